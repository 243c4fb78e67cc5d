/*
 * Drives Tweener, view syncing, the key handler, the panel and the base tweener on a host whose
 * clock moves only when the bed steps it. A tween therefore delivers one value per stepped frame,
 * and a test can list the exact values it expects. Tweens are started through static calls that
 * work on the current host, which the bed sets, and their start, finish, cancel and failure
 * messages are read from the bed's captured log. The view tests need no frames except where key
 * input is involved.
 */
using Corvenet.Core.Tests.Support;
using Corvenet.Views;
using Scalo.Engine;
using Scalo.Engine.InputDevices;
using Scalo.Engine.UI;

namespace Corvenet.Core.Tests.Views;

[Collection(ConsoleCollection.Name)]
public sealed class TweensTests : IDisposable
{
    private readonly ViewsBed bed = new();

    public void Dispose() => bed.Dispose();

    /// <summary>
    /// The returned list stays attached to the tween as its callback, so it keeps growing if the
    /// caller steps more frames while the tween still runs.
    /// </summary>
    private List<float> Run(float from, float to, float time, double frame, int frames, out TweenerActionInfo info)
    {
        var got = new List<float>();
        info = Tweener.Float(from, to, time, got.Add);
        bed.Step(frames, frame);
        return got;
    }

    /// <summary>
    /// Steps are not clamped: with 0.3 s frames a 1 s tween gives 0.3, 0.6, 0.9 and 1.2, then one
    /// extra call with exactly 1. Equal ends, or a duration of zero or less, give a single call
    /// with the end value.
    /// </summary>
    [Theory]
    // from, to, duration, frame length, values delivered (the last one exactly the end)
    [InlineData(0f, 1f, 1f, 0.25, new[] { 0.25f, 0.5f, 0.75f, 1f, 1f })]
    [InlineData(0f, 1f, 1f, 0.3, new[] { 0.3f, 0.6f, 0.9f, 1.2f, 1f })]
    [InlineData(1f, 0f, 0.5f, 0.25, new[] { 0.5f, 0f, 0f })]
    [InlineData(2f, 2f, 1f, 0.25, new[] { 2f })]
    [InlineData(0f, 1f, 0f, 0.25, new[] { 1f })]
    [InlineData(0f, 1f, -1f, 0.25, new[] { 1f })]
    public void A_float_tween_steps_linearly_each_frame_and_ends_on_exactly_its_end_value(float from, float to, float time, double frame, float[] expected)
    {
        // Ten frames outlast the longest row, which needs five, so a callback after the end would
        // show up in the count.
        var got = Run(from, to, time, frame, 10, out var info);

        Assert.Equal(expected.Length, got.Count);
        for (int i = 0; i < expected.Length; i++)
            Assert.Equal(expected[i], got[i], 4);
        // Compared without the tolerance used in the loop, because the last value has to be the
        // end itself and not a sum of frames.
        Assert.Equal(expected[^1], got[^1]);
        Assert.False(Tweener.Shared.IsRunning(info.Id));
        Assert.Single(bed.Log.Entries, l => l is { Level: LogLevel.Debug, Text: var t } && t == $"Tween action {info.Id} has started");
        Assert.Single(bed.Log.Entries, l => l is { Level: LogLevel.Debug, Text: var t } && t == $"Tween action {info.Id} has completed");
    }

    [Fact]
    public void A_cancelled_tween_stops_where_it_was_and_a_second_cancel_says_nothing()
    {
        var got = Run(0, 1, 1, 0.25, 2, out var info);
        info.Cancel();
        // The second cancel goes through the static overload and the third passes null; neither
        // may log or throw, so a single message remains.
        Tweener.Cancel(info);
        Tweener.Cancel((TweenerActionInfo?)null);
        // Six more frames carry the clock to 2 s, well past the tween's end, so a tween still
        // running would add values and log its completion.
        bed.Step(6, 0.25);

        Assert.Equal([0.25f, 0.5f], got);
        Assert.Single(bed.Log.Entries, l => l.Text == $"Tween action {info.Id} has canceled");
        Assert.DoesNotContain(bed.Log.Entries, l => l.Text == $"Tween action {info.Id} has completed");
    }

    [Fact]
    public void Paused_time_holds_the_value_and_ids_count_up_from_zero_on_each_host()
    {
        // At zero scale each frame adds no time, yet the callback still runs, giving the start
        // value three times.
        bed.Host.Time.TimeScale = 0;
        var first = Run(0, 1, 1, 0.25, 3, out var a);
        // A null callback is accepted, and value tweens and plain step functions draw their ids
        // from one counter.
        var b = Tweener.Float(0, 1, 1, null);
        var c = Tweener.Start(() => true);

        Assert.Equal([0f, 0f, 0f], first);
        Assert.Equal([0, 1, 2], new[] { a.Id, b.Id, c.Id });
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_dropped_while_the_other_tweens_go_on()
    {
        var before = new List<float>();
        var after = new List<float>();
        Tweener.Float(0, 1, 1, before.Add);
        // Placed between two healthy tweens, so an exception escaping the walk would starve the
        // later one.
        var bad = Tweener.Float(0, 1, 1, _ => throw new InvalidOperationException("broken bar"));
        Tweener.Float(0, 1, 1, after.Add);
        // A step that cancels another tween mid-walk: the walk keeps its place.
        TweenerActionInfo? victim = null;
        Tweener.Start(() => { victim?.Cancel(); return false; });
        var cancelled = new List<float>();
        // Started after the step that cancels it, so that step runs first in the frame and this
        // tween delivers nothing.
        victim = Tweener.Float(0, 1, 1, cancelled.Add);

        bed.Step(2, 0.25);

        Assert.Equal([0.25f, 0.5f], before);
        Assert.Equal([0.25f, 0.5f], after);
        Assert.Empty(cancelled);
        Assert.False(Tweener.Shared.IsRunning(bad.Id));
        // Two frames ran but one error is logged, so the failing tween was dropped at its first
        // throw.
        Assert.Single(bed.Log.At(LogLevel.Error), t => t.Contains("broken bar", StringComparison.Ordinal));
    }

    [Fact]
    public void Synced_views_follow_their_view_and_a_key_toggles_its_view_and_raises_its_event()
    {
        var one = bed.View<RecordingView>("One");
        var two = bed.View<RecordingView>("Two");
        var main = bed.View<RecordingView>("Main");
        // The null entry has to be skipped, with the view after it still following.
        var sync = main.GameObject.AddComponent(new UIViewSync { syncedViews = [one, null, two] });

        main.Show(false);
        Assert.True(one.IsVisible && two.IsVisible);
        main.Hide(false);
        Assert.False(one.IsVisible || two.IsVisible);
        // Only hides stop being passed on: the next show still reaches both views, and they stay
        // visible when main hides.
        sync.listenToHideEvent = false;
        main.Show(false);
        main.Hide(false);
        Assert.True(one.IsVisible && two.IsVisible);

        int pressed = 0;
        // The main view is hidden at this point, so the first tap shows it. With toggleUIView off,
        // the second tap raises the event but leaves the view as it is.
        var keys = main.GameObject.AddComponent(new UIViewKeyInputHandler { key = KeyCode.Tab });
        keys.OnInputEvent.AddListener(() => pressed++);
        var input = InputSystem.For(bed.Host).Script;
        input.Tap(KeyCode.Tab);
        bed.Step(3);
        Assert.Equal((1, true), (pressed, main.IsVisible));
        keys.toggleUIView = false;
        input.Tap(KeyCode.Tab);
        bed.Step(3);
        Assert.Equal((2, true), (pressed, main.IsVisible));
    }

    [Fact]
    public void A_panel_starts_off_and_stays_as_set_and_the_base_tweener_finishes_at_once()
    {
        var view = bed.View<RecordingView>("Panelled");
        var panelObject = UiBuilder.Node("PanelObject", view.Rect!).GameObject;
        var panel = view.GameObject.AddComponent(new UIViewPanel { panel = panelObject });
        Assert.False(panel.IsVisible);
        // Showing the owning view does not switch the panel object on; the panel keeps its own
        // state.
        view.Show(false);
        Assert.False(panelObject.ActiveSelf);

        var tweener = view.GameObject.AddComponent<UIViewBaseTweener>();
        view.uiViewTweener = tweener;
        view.Hide(false);
        Assert.Equal((0f, false), (view.canvasGroup.Alpha, view.IsVisible));
        view.Seen.Clear();
        // The whole sequence up to "shown" happens inside this call, with no frame stepped.
        view.Show(false);
        Assert.Equal(["show", "OnShow", "shown"], view.Seen);
        Assert.Equal(1f, view.canvasGroup.Alpha);
    }
}
