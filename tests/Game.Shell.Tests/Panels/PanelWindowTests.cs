/*
 * Opens one prepared scene per test, for the settings, tasks, coin counter and card selector, and
 * checks the panel through its singleton and its widgets. The base class supplies the bed, the
 * window and the path for pictures. Each test starts its scene and steps a few frames before
 * reading anything, because the singletons and the widgets' values come from the running scene.
 * The pictures are saved for people to look at and are not compared.
 */
using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Engine.Testing;
using Scalo.Engine.UI;
using Scalo.Engine.Window.Tests.Window;
using Scalo.Game.Shell.Panels;
using Scalo.Game.Shell.Settings;
using Scalo.Game.Shell.Tasks;
using Scalo.Game.Shell.Wallet;

namespace Scalo.Game.Shell.Tests.Panels;

/// <summary>Each shell panel's test scene in a real window, driven a little and photographed.</summary>
[Collection("window")]
public sealed class PanelWindowTests() : WindowTestBase(ShellTestScenes.Register)
{
    [WindowFact]
    public void The_settings_panel_shows_its_toggles_quality_markers_and_language_and_saves_a_click()
    {
        bed.Start(ShellTestScenes.Settings);
        bed.Step(3);
        var manager = SettingsManager.Instance!;
        manager.SetQuality(2);
        manager.musicToggle!.IsOn = false;
        bed.Step(2);
        window.CaptureFrame().SavePng(ShotPath("settings-panel.png"));
        Assert.True(manager.QualityCheckmarks[2].ActiveSelf);
        Assert.Equal("English", manager.languageText!.Value);

        manager.SaveSettings();
        // Switching music off must end as -80 dB on the mixer, not merely as a toggle state.
        // Quality 2 shows up as a render scale of 0.9, compared to three decimals.
        Assert.True(SoundManager.Mixer.GetFloat("Music", out float db) && db == -80f);
        Assert.Equal(0.9f, bed.Host.Application.RenderScale, 3);
    }

    [WindowFact]
    public void The_tasks_window_shows_a_ready_an_unfinished_and_a_collected_row_in_that_order()
    {
        bed.Start(ShellTestScenes.Tasks);
        bed.Step(3);
        Assert.NotNull(TaskManager.Instance);
        var form = TaskManager.Instance!.form;
        // If the form is missing, the logged errors and their stack traces become the failure
        // message, since the cause lies in an earlier frame.
        Assert.True(form is not null, string.Join("\n", bed.Logged.Where(e => e.Kind >= LogKind.Error).Select(e => e.Message + e.StackTrace)));
        var byTrigger = form.Rows.ToDictionary(r => r.GetCurrentUnit()!.Template.LocalizedTitleID, r => r);
        // A larger Y is higher on screen, so the two comparisons below put ready above unfinished
        // and unfinished above collected.
        float Y(string key) => byTrigger[key].GetComponent<RectTransform>()!.AnchoredPosition.Y;
        Assert.True(Y("task_playcourse") > Y("task_playmin5"));
        Assert.True(Y("task_playmin5") > Y("task_opengame"));
        Assert.Equal(0.5f, byTrigger["task_opengame"].Group!.Alpha);
        Assert.Equal("Completed", byTrigger["task_opengame"].TextCollectedButton!.Value);
        Assert.Equal("2/5", byTrigger["task_playmin5"].TextProgress!.Value);
        Assert.True(byTrigger["task_playcourse"].ButtonCollect!.Interactable);
        Assert.False(byTrigger["task_playmin5"].ButtonCollect!.Interactable);
        Assert.False(form.ButtonConvert!.Interactable);
        window.CaptureFrame().SavePng(ShotPath("tasks-window.png"));
    }

    [WindowFact]
    public void The_coin_counter_grows_on_a_gain()
    {
        bed.Start(ShellTestScenes.Counter);
        // Six frames land in the middle of the gain effect: the feedback is still playing and the
        // text is more than 5% enlarged. Many more steps could miss it.
        bed.Step(6);
        var wallet = BankManager.Instance!;
        var text = wallet.moneyTexts[0];
        Assert.Equal("150", text.Value);
        Assert.True(text.GameObject.GetComponent<FeedbackPlayer>()!.IsPlaying);
        Assert.True(text.Transform.LocalScale.X > 1.05f);
        window.CaptureFrame().SavePng(ShotPath("coin-counter-gain.png"));
    }

    [WindowFact]
    public void The_card_selector_offers_three_cards_and_a_click_uses_one()
    {
        bed.Start(ShellTestScenes.Cards);
        bed.Step(3);
        var display = BankDisplay.instance!;
        Assert.True(display.IsSelectorOpen);
        Assert.Equal(new[] { "Jump", "Balloon", "Cannon" }, display.ticketItems.Select(s => s.CardName!.Value));
        window.CaptureFrame().SavePng(ShotPath("card-selector.png"));

        // Choosing the middle card hides another one at once, while the selector itself closes
        // some frames later, hence the steps before the last check.
        display.ticketItems[1].SelectTicket();
        Assert.False(display.ticketItems[0].GameObject.ActiveSelf);
        bed.Step(15);
        Assert.False(display.IsSelectorOpen);
    }
}
