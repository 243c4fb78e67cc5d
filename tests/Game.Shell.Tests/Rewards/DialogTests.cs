/*
 * Drives the reward popup, the rating dialog and the store page switch through the calls their
 * buttons and the command line would make, then checks what is shown, run, opened and stored. The
 * rating tests share the Rate helper, which builds the dialog on its own bed and steps it once
 * before a test calls TryOpenRating. Answers are read back from the settings on disk, so a value
 * held only in memory would not pass.
 */
using Scalo.Engine;
using Scalo.Engine.UI;
using Scalo.Game.Shell.Rewards;
using Scalo.Game.Shell.Widgets;

namespace Scalo.Game.Shell.Tests.Rewards;

public class DialogTests
{
    [Fact]
    public void The_reward_popup_runs_only_the_pressed_buttons_action_once_and_a_new_opening_replaces_them()
    {
        using var bed = new ShellBed();
        var popup = DialogsScreen.BuildReward(UiBuilder.Canvas(bed.Host, "Canvas"));
        var ran = new List<string>();
        popup.OpenUI(() => ran.Add("take"), () => ran.Add("double"), "25<sprite=2>", null);
        Assert.True(popup.window!.ActiveSelf);
        Assert.Equal("25<sprite=2>", popup.text!.Value);
        // The doubled button is pressed first and uses up the opening: the GetIt right after it
        // finds no action left, so the list holds "double" alone.
        popup.GetItx2();
        popup.GetIt();
        Assert.Equal(["double"], ran);
        Assert.False(popup.window.ActiveSelf);

        popup.OpenUI(() => ran.Add("first"), null, "10", null);
        // The second opening comes before any press, so it must drop "first"; the press that only
        // hides then drops "second" too, and the list stays as it was.
        popup.OpenUI(() => ran.Add("second"), null, "20", null);
        popup.GetItx2(); // no doubled action: only hides
        popup.GetIt();
        Assert.Equal(["double"], ran);
        popup.OpenUI(() => ran.Add("third"), null, "30", null);
        popup.GetIt();
        Assert.Equal(["double", "third"], ran);
    }

    /// <summary>
    /// Owns the bed that its dialog lives on, so disposing it ends both. The optional callback
    /// seeds the stored settings before the dialog is built.
    /// </summary>
    private sealed class Rate : IDisposable
    {
        public readonly ShellBed Bed;
        public readonly RateUs Dialog;

        public Rate(Action<StoredSettings>? before = null)
        {
            Bed = new ShellBed(before);
            Dialog = DialogsScreen.BuildRate(UiBuilder.Canvas(Bed.Host, "Canvas"));
            Bed.Step();
        }

        public void Dispose() => Bed.Dispose();
    }

    [Fact]
    public void The_rate_dialog_counts_down_before_it_can_be_left()
    {
        using var rate = new Rate();
        rate.Dialog.TryOpenRating();
        var seen = new List<(string, bool)>();
        for (int i = 0; i < 6; i++)
        {
            rate.Bed.Step();
            seen.Add((rate.Dialog.countdownText!.Value, rate.Dialog.exitButton!.Interactable));
            // The 49 steps of 0.02 s and the single one after them make 1.00 s, so each reading
            // falls on the next number: 5 down to 1, then "x" on the sixth. The last turn has no
            // reading after it and skips the extra step.
            rate.Bed.Step(49, 0.02);
            if (i < 5)
                rate.Bed.Step(1, 0.02);
        }
        Assert.Equal([("5", false), ("4", false), ("3", false), ("2", false), ("1", false), ("x", true)], seen);
        Assert.True(rate.Dialog.uiGroup!.ActiveSelf);
    }

    [Fact]
    public void Five_stars_by_default_open_the_store_once_store_the_answer_and_the_dialog_never_asks_again()
    {
        string settingsFile;
        using (var rate = new Rate())
        {
            rate.Dialog.TryOpenRating();
            // No star is selected first, so this confirms the dialog's default choice.
            rate.Dialog.OpenStore();
            rate.Dialog.OpenStoreAction(); // a later confirmation opens nothing more
            Assert.Equal([GameSwitches.DefaultStorePage], rate.Bed.Host.Application.OpenedUrls);
            Assert.True(rate.Dialog.thanks!.ActiveSelf);
            Assert.False(rate.Dialog.rate!.ActiveSelf);
            Assert.Equal(1, rate.Bed.OnDisk().GetInt(RateUs.RatedKey));
            // Hidden by hand, so that the next TryOpenRating would visibly show it again if the
            // stored answer were ignored.
            rate.Dialog.uiGroup!.SetActive(false);
            rate.Dialog.TryOpenRating();
            Assert.False(rate.Dialog.uiGroup.ActiveSelf);
            settingsFile = rate.Bed.SettingsPath;
        }

        // The next start of the game reads the answer from the same file.
        int stored = StoredSettings.Open(settingsFile).GetInt(RateUs.RatedKey);
        using var next = new Rate(s => s.SetInt(RateUs.RatedKey, stored));
        next.Dialog.TryOpenRating();
        Assert.False(next.Dialog.uiGroup!.ActiveSelf);
        Assert.False(next.Dialog.opened);
    }

    [Fact]
    public void Three_stars_thank_and_open_nothing_and_the_stars_show_up_to_the_chosen_one()
    {
        using var rate = new Rate();
        rate.Dialog.TryOpenRating();
        // Stars are counted from zero: index 2 lights the first three of five.
        rate.Dialog.SelectStar(2);
        Assert.Equal([true, true, true, false, false], rate.Dialog.stars.Select(s => s.ActiveSelf));
        rate.Dialog.OpenStore();
        Assert.Empty(rate.Bed.Host.Application.OpenedUrls);
        Assert.True(rate.Dialog.thanks!.ActiveSelf);
        // A low rating is stored as an answer too, although no page was opened.
        Assert.True(rate.Bed.OnDisk().HasKey(RateUs.RatedKey));
    }

    [Theory]
    [InlineData("http://example.com/game")]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("not a url")]
    public void The_store_page_setting_takes_only_https_addresses(string url)
    {
        using var bed = new ShellBed();
        // StorePage is static and each case ends by changing it, so this test needs the default to
        // be back in force before the next case asserts it.
        Assert.Throws<ArgumentException>(() => GameSwitches.ApplySwitches(["-scaloStorePage", url]));
        Assert.Equal(GameSwitches.DefaultStorePage, GameSwitches.StorePage);
        GameSwitches.ApplySwitches(["-scaloStorePage", "https://example.com/scalo"]);
        Assert.Equal("https://example.com/scalo", GameSwitches.StorePage);
    }
}
