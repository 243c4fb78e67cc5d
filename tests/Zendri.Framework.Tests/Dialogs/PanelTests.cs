/*
 * Tests the warning panel with its presets, its closing and its rank among other views, and two
 * smaller pieces: the quality selector and the service message. Show and the presets return the
 * panel, whose calls can be chained. Closing has two stages: disposed is set first and the object
 * goes half a second later, which is why several tests run 0.6 seconds before looking again. Real
 * time and game time are told apart by setting the time scale to 0.
 */
using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.UI;
using Zendri.Framework.Dialogs;
using Zendri.Framework.Tests.Scenes;
using Zendri.Framework.Views;
using Zendri.Media.Localization;

namespace Zendri.Framework.Tests.Dialogs;

/// <summary>The warning panel's presets and closing, its place among the ordered views, and the quality selector.</summary>
public sealed class PanelTests : IDisposable
{
    private readonly SceneBed bed = new SceneBed().Start();

    public void Dispose() => bed.Dispose();

    /// <summary>
    /// Dutch stands for a language without a text of its own, so the English one is expected.
    /// </summary>
    [Theory]
    [InlineData(Languages.Language.German, "Warten Sie mal")]
    [InlineData(Languages.Language.Dutch, "Please wait")]
    [InlineData(Languages.Language.Russian, "Пожалуйста, подождите")]
    public void Please_wait_speaks_the_language_or_falls_back_to_english(Languages.Language language, string text) =>
        Assert.Equal(text, WarningPanel.PleaseWaitText(language));

    [Fact]
    public void Please_wait_runs_the_endless_progress_and_closes_on_a_background_tap()
    {
        var p = WarningPanel.ShowPleaseWait();
        Assert.Equal("Please wait", p.warning_text!.Value);
        Assert.True(p.endless_process_enabled);
        // The fill is compared with a range because it keeps moving; it only has to be somewhere
        // in the middle after 25 frames.
        bed.Step(25);
        Assert.InRange(p.process_indicator!.FillAmount, 0.3f, 0.7f);
        Assert.Single(p.click_on_fade);
        p.click_on_fade[0]();
        Assert.True(p.disposed);
        Assert.False(WarningPanel.IsShown);
    }

    [Fact]
    public void Fade_clicks_given_twice_keep_one_closing_step_and_run_it_last()
    {
        var order = new List<string>();
        // Both calls ask for closing after the click, yet the list has 3 entries and not 4: two
        // actions and one shared closing step.
        var p = WarningPanel.Show("x").OnFadeClick(() => order.Add("a"), true).OnFadeClick(() => order.Add("b"), true);
        Assert.Equal(3, p.click_on_fade.Count);
        // Iterates over a copy, since a List that is changed during foreach throws and a click
        // step might change it. Only the last step closes, so both actions still see an open
        // panel.
        foreach (var a in p.click_on_fade.ToArray())
        {
            a();
            order.Add(p.disposed ? "closed" : "open");
        }
        Assert.Equal(["a", "open", "b", "open", "closed"], order);
    }

    [Fact]
    public void A_delayed_close_counts_real_time_also_at_time_scale_zero_and_the_panel_goes_half_a_second_later()
    {
        // With the time scale at 0 game time stands still, so the delay can only run out by real
        // time.
        bed.Host.Time.TimeScale = 0;
        var p = WarningPanel.Show("bye").HideMessage(2f);
        double shown = bed.Now;
        bed.StepUntil(() => p.disposed, what: "the close");
        // The upper bound leaves room for a few frames. The removal below is measured from the
        // same start: 2 seconds of delay plus 0.5 until the object is gone.
        Assert.InRange(bed.Now - shown, 2.0, 2.06);
        bed.StepUntil(() => !EngineObject.IsAlive(p), what: "the removal");
        Assert.InRange(bed.Now - shown, 2.5, 2.6);
    }

    [Fact]
    public void A_panel_beneath_the_fade_goes_above_every_view_and_a_linked_dialogue_panel_returns_when_it_closes()
    {
        var dialog = NewDialog(disableOnOverlap: false);
        dialog.ShowPannel(true, false);
        Assert.True(dialog.pannel!.GameObject.ActiveSelf);
        var p = WarningPanel.Show("over it");
        // Index 0 puts the warning panel first among its siblings, so its rank over the dialog
        // comes from the view order: 2 here, against a single view left after closing.
        Assert.Equal(0, p.Transform.GetSiblingIndex());
        Assert.False(dialog.pannel.GameObject.ActiveSelf);
        Assert.Equal(2, OrderedViewsManager.topNode!.order);
        p.HideMessage();
        // Waits beyond the half second of closing; then the dialog is shown again and is the only
        // view still registered.
        bed.Run(0.6);
        Assert.True(dialog.pannel.GameObject.ActiveSelf);
        Assert.Equal(1, OrderedViewsManager.Count);
    }

    /// <summary>
    /// The references are set in the initializer and the root is inactive meanwhile, so the panel
    /// wakes up complete. contains_external_links is on, as the overlap test needs a linked dialog.
    /// </summary>
    private DialoguePanel NewDialog(bool disableOnOverlap)
    {
        var canvas = UiBuilder.Canvas(bed.Host, "Scene");
        var root = UiBuilder.Node("Dialog", canvas);
        var blocker = UiBuilder.Panel("Blocker", root, new Color(0, 0, 0, 0.5f));
        var body = UiBuilder.Panel("Body", root, Color.White);
        root.GameObject.SetActive(false);
        var d = root.GameObject.AddComponent(new DialoguePanel
        {
            pannel = body.RectTransform, blocker = blocker.GameObject, contains_external_links = true, disable_on_overlap_view = disableOnOverlap,
        });
        root.GameObject.SetActive(true);
        bed.Step();
        return d;
    }

    [Fact]
    public void The_quality_selector_fills_by_level_stops_at_the_top_and_stores_the_level()
    {
        bed.Host.Application.QualityLevels = ["Low", "Medium", "High", "Ultra"];
        bed.Host.Application.QualityLevel = 1;
        var go = new GameObject("quality");
        go.SetActive(false);
        var bar = go.AddComponent<RectTransform>();
        var label = new GameObject("label", go.Transform).AddComponent<Text>();
        var menu = go.AddComponent(new QualitySettingsMenu { fillProgress = bar, levelName = label });
        go.SetActive(true);
        // Four levels give a levelCount of 3, the highest index, so level 1 fills a third of the
        // bar.
        Assert.Equal(3, menu.levelCount);
        Assert.Equal(1 / 3f, bar.AnchorMax.X, 4);
        Assert.Equal("Medium", label.Value);
        menu.IncreaseLevel();
        menu.IncreaseLevel();
        // One step too many on purpose: from 1 the level goes to 2, then 3, and stays at 3.
        menu.IncreaseLevel();
        Assert.Equal(3, menu.targetLevel);
        Assert.Equal(new Vector2(1, 1), bar.AnchorMax);
        Assert.Equal(3, bed.Host.Settings.GetInt("QualitySettingsLevel"));
        // The level is stored already; the engine's own quality level is checked once the menu has
        // been disabled.
        go.SetActive(false);
        Assert.Equal(3, bed.Host.Application.QualityLevel);
    }

    [Fact]
    public void The_service_message_pins_to_a_grid_place_and_hides_after_game_time()
    {
        var m = ServiceMessage.Show("hello", 1f)!;
        Assert.Equal("hello", m.message!.Value);
        // Places are counted from 0 in rows of three from the top left: 2 is the top right corner
        // (1, 1), and 7 is the middle of the bottom row (0.5, 0).
        m.SetPosition(2);
        Assert.Equal(new Vector2(1, 1), m.GetComponent<RectTransform>()!.Pivot);
        m.SetPosition(7);
        Assert.Equal(new Vector2(0.5f, 0), m.GetComponent<RectTransform>()!.AnchorMax);
        bed.Host.Time.TimeScale = 0;
        // Two seconds at time scale 0 do not use up the message's one second; it hides only after
        // game time runs again.
        bed.Run(2);
        Assert.True(m.GameObject.ActiveSelf);
        bed.Host.Time.TimeScale = 1;
        bed.Run(1.1);
        Assert.False(m.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_presets_fill_their_parts_and_a_missing_template_gives_a_stand_by_panel()
    {
        var none = WarningPanel.ShowNoConnection();
        Assert.True(none.image!.GameObject.ActiveSelf);
        Assert.NotNull(none.image.Sprite);
        int accepted = 0;
        // The false keeps the panel open after accepting, so the next preset call returns this
        // same panel instead of building another.
        none.OnAccept(() => accepted++, false);
        none.image.GetComponent<PointerClickHandler>()!.Click(null!);
        Assert.Equal(1, accepted);
        Assert.Same(none, WarningPanel.ShowWarningTryLater());
        none.HideMessage();
        // Once the first panel is closed a new one is made, without waiting for the old object to
        // be removed; asking again then returns the new one.
        var later = WarningPanel.ShowWarningTryLater();
        Assert.NotSame(none, later);
        Assert.Same(later, WarningPanel.ShowWarningTryLater());
        Assert.Equal("Oh, something broken. Please try again later.", later.warning_text!.Value);
        var update = WarningPanel.ShowUpdateApplication();
        Assert.Equal("Update is available!", update.tigle_text!.Value);
        update.accept_button!.OnClick.Invoke();
        Assert.True(update.disposed);

        using var bare = new FrameworkBed(startFramework: false);
        bare.Start("A");
        Zendri.Framework.Runtime.CoroutineHandler.CheckAgent();
        var standBy = WarningPanel.Show("ignored");
        Assert.True(standBy.is_empty_template);
        // Each chained call on the stand-by returns the panel itself and accepts even a null
        // action, so callers need no check of their own.
        Assert.Same(standBy, standBy.SetTitle("t").OnAccept(null).SetEndlessProgress(true));
        standBy.HideMessage();
        Assert.Equal(1, bare.Count("Prefab not found to path WarningPanel"));
    }
}
