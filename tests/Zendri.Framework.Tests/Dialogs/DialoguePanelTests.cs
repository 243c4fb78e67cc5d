/*
 * Runs dialog panels on a hand-built canvas and checks when they open, close and change the pause.
 * NewPanel supplies the scene objects a panel needs; taps on the blocker are made by calling its
 * handler, and Escape comes from scripted input. Both need frames or time to pass between steps,
 * since opening and closing are animated and input is read per frame.
 */
using Scalo.Engine;
using Scalo.Engine.UI;
using Zendri.Framework.Dialogs;
using Zendri.Framework.Input;
using Zendri.Framework.Tests.Scenes;
using Zendri.Media.Ads;

namespace Zendri.Framework.Tests.Dialogs;

/// <summary>Dialog panels: the blocker's grace time, the pause panel following the pause, and the quit question.</summary>
public sealed class DialoguePanelTests : IDisposable
{
    private readonly SceneBed bed = new SceneBed().Start();

    public void Dispose() => bed.Dispose();

    /// <summary>
    /// The root is kept inactive until pannel and blocker are assigned, so that the component
    /// starts with both in place. The step afterwards lets it hide its body.
    /// </summary>
    private T NewPanel<T>(T panel) where T : DialoguePanel
    {
        var canvas = UiBuilder.Canvas(bed.Host, "Scene");
        var root = UiBuilder.Node("Dialog", canvas);
        var blocker = UiBuilder.Panel("Blocker", root, new Color(0, 0, 0, 0.5f));
        var body = UiBuilder.Panel("Body", root, Color.White);
        root.GameObject.SetActive(false);
        panel.pannel = body.RectTransform;
        panel.blocker = blocker.GameObject;
        root.GameObject.AddComponent(panel);
        root.GameObject.SetActive(true);
        bed.Step();
        return panel;
    }

    [Fact]
    public void A_blocker_tap_during_the_opening_and_one_frame_is_ignored_and_a_later_one_closes()
    {
        var d = NewPanel(new DialoguePanel());
        Assert.False(d.pannel!.GameObject.ActiveSelf);
        var shown = new List<bool>();
        d.OnVisibleChanged += shown.Add;
        d.ShowPannel(true, true);
        // Ten frames are still within the opening, so the tap is ignored; two frames more and the
        // same tap closes the panel.
        bed.Step(10);
        d.blocker_handler!.Click(null!);
        Assert.True(d.isVisible);
        bed.Step(2);
        d.blocker_handler.Click(null!);
        Assert.False(d.isVisible);
        // isVisible drops at once, but the body shrinks first and is switched off only when that
        // is over.
        bed.Run(0.3);
        Assert.False(d.pannel.GameObject.ActiveSelf);
        Assert.InRange(d.pannel.Transform.LocalScale.X, 0f, 1e-4f);
        // One event per real change: the ignored tap must not add an entry.
        Assert.Equal([true, false], shown);
    }

    [Fact]
    public void The_pause_panel_follows_the_pause_stays_closed_under_an_ad_and_disabling_it_resumes()
    {
        var p = NewPanel(new PausePanel());
        PauseManager.SetPause(true);
        Assert.True(p.isVisible);
        Assert.Equal(-1, bed.Host.Application.SleepTimeout);
        PauseManager.SetPause(false);
        Assert.False(p.isVisible);

        // With an ad on screen the pause still takes effect and only the panel is held back, hence
        // the two separate checks.
        AdsInterop.isFullscreenAdVisible = true;
        PauseManager.SetPause(true);
        Assert.False(p.isVisible);
        Assert.True(PauseManager.IsPaused());
        AdsInterop.isFullscreenAdVisible = false;

        // The panel is not visible at this point, yet disabling its object must still lift the
        // pause, or the game would stay frozen without a way to resume.
        p.GameObject.SetActive(false);
        Assert.False(PauseManager.IsPaused());
        Assert.Equal(1f, bed.Host.Time.TimeScale);
    }

    [Fact]
    public void Escape_toggles_the_pause_panel_and_a_blocker_tap_resumes()
    {
        var p = NewPanel(new PausePanel());
        var script = Scalo.Engine.InputDevices.InputSystem.For(bed.Host).Script;
        script.Tap(KeyCode.Escape);
        bed.Step(3);
        Assert.True(PauseManager.IsPaused());
        Assert.True(p.isVisible);
        // Gives the opening time to finish; an earlier tap on the blocker would be ignored and the
        // pause would stay.
        bed.Run(0.5);
        p.blocker_handler!.Click(null!);
        Assert.False(PauseManager.IsPaused());
    }

    [Fact]
    public void Escape_asks_the_quit_question_Escape_again_closes_it_and_accept_quits_with_code_zero()
    {
        var menu = new GameObject("menu").AddComponent<QuitMenu>();
        var script = Scalo.Engine.InputDevices.InputSystem.For(bed.Host).Script;
        script.Tap(KeyCode.Escape);
        bed.Step(3);
        var panel = WarningPanel.Instance!;
        Assert.Same(panel, menu.panel);
        Assert.Equal("Do you want to quit ?", panel.warning_text!.Value);
        script.Tap(KeyCode.Escape);
        bed.Step(3);
        Assert.True(panel.disposed);
        // Lets the closed panel go away before Escape is tapped again, so that the third tap asks
        // with a new panel.
        bed.Run(0.6);
        script.Tap(KeyCode.Escape);
        bed.Step(3);
        Assert.NotSame(panel, menu.panel);
        menu.panel!.accept_button!.OnClick.Invoke();
        Assert.True(bed.Host.Application.QuitRequested);
        Assert.Equal(0, bed.Host.Application.ExitCode);
        // Accepting requests the quit but leaves the question on screen, unlike Escape, which
        // disposes it.
        Assert.False(menu.panel.disposed);
    }
}
