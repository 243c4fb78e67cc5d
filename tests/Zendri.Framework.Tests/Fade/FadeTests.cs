/*
 * Checks the screen cover's two kinds of fade, by alpha and by fill amount, together with the
 * receivers and loading widgets that follow them. The fades run through the static ServiceFade, so
 * the tests start one, step the bed's manual clock and read the alpha, the fill or the callback
 * counters. The main rules are that a callback runs once even when its fade is interrupted, that
 * fades ignore the game's time scale, and that a fade without duration or without a cover
 * completes inside the call.
 */
using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.UI;
using Zendri.Framework.Fade;
using Zendri.Framework.Scenes;
using Zendri.Framework.Tests.Scenes;

namespace Zendri.Framework.Tests.Fade;

/// <summary>The cover's alpha and fill fades in unscaled time, its receivers and the loading widgets.</summary>
public sealed class FadeTests : IDisposable
{
    private readonly SceneBed bed = new SceneBed().Start();

    public void Dispose() => bed.Dispose();

    /// <summary>
    /// Counts the notifications instead of setting flags, so that a repeated one is noticed.
    /// </summary>
    private sealed class Receiver : IFadeCallbackReceiver
    {
        public int Dark, Visible;
        public void OnScreenBeganToGetDark() => Dark++;
        public void OnScreenBecameFullyVisible() => Visible++;
    }

    [Fact]
    public void A_new_fade_finishes_the_running_one_whose_callback_runs_and_starts_from_the_current_transparency()
    {
        int firstDone = 0, secondDone = 0;
        ServiceFade.FadeScreen(1, 0.5f, () => firstDone++);
        bed.Step(10);
        float mid = ServiceFade.CurrentAlpha;
        // Ten frames into a linear fade of 0.5 s, an alpha of 0.3 to 0.5 corresponds to 0.15 to
        // 0.25 s elapsed.
        Assert.InRange(mid, 0.3f, 0.5f);
        ServiceFade.FadeScreen(0, 0.5f, () => secondDone++);
        // No frame has passed since the second call, so the first callback ran inside it. The
        // alpha did not jump to the first fade's target of 1; the small margin below mid leaves
        // room for the new fade's first step.
        Assert.Equal(1, firstDone);
        Assert.Equal(1, bed.Count("The current dimming operation is interrupted to start a new one."));
        Assert.InRange(ServiceFade.CurrentAlpha, mid - 0.05f, mid);
        bed.StepUntil(() => secondDone == 1);
        Assert.Equal(0f, ServiceFade.CurrentAlpha);
        Assert.False(ServiceFade.IsCoverShown);
        Assert.Equal(1, firstDone);
    }

    [Fact]
    public void A_fade_of_no_duration_hides_the_cover_and_tells_everyone_in_the_same_call()
    {
        var r = new Receiver();
        ServiceFade.AddReceiver(r);
        // The second registration of the same object is ignored; otherwise the counts below would
        // be 2.
        ServiceFade.AddReceiver(r);
        Assert.Single(ServiceFade.fade_receivers);
        ServiceFade.FadeScreen(1, 0, null);
        Assert.Equal(1, r.Dark);
        Assert.True(ServiceFade.IsCoverShown);
        int called = 0;
        Assert.Null(ServiceFade.FadeScreen(0, 0, () => called++));
        Assert.Equal(1, called);
        Assert.Equal(1, r.Visible);
        Assert.False(ServiceFade.IsCoverShown);
    }

    [Fact]
    public void A_fill_fade_rises_at_most_a_fiftieth_a_frame_shows_the_loading_ui_when_full_and_calls_back_a_quarter_second_later()
    {
        int done = 0;
        // A negative time marks that the full cover has not been seen yet, as zero could be a real
        // reading.
        double doneAt = 0, fullAt = -1;
        ServiceFade.FadeScreenFillAmount(1, 0.5f, () => { done++; doneAt = bed.Now; }, true);
        var fill = ServiceFade.Instance!.imageFillAmount!;
        float last = fill.FillAmount, maxStep = 0;
        Assert.Equal(0f, last);
        while (done == 0)
        {
            bed.Step();
            maxStep = Math.Max(maxStep, fill.FillAmount - last);
            last = fill.FillAmount;
            if (fullAt < 0 && ServiceFade.Instance.children[1].ActiveSelf)
            {
                fullAt = bed.Now;
                Assert.Equal(1f, fill.FillAmount);
            }
            // Bounds the loop in case the callback does not come.
            Assert.True(bed.Now < 10, "the fill fade ends");
        }
        // The lower bound shows that the limit of 0.02 is really reached, the upper one allows for
        // float error. At that rate a full fill needs at least 1 / 0.02 = 50 frames, however short
        // the requested duration.
        Assert.InRange(maxStep, 0.019f, 0.0201f);
        // The wait of 0.25 s can only end on a frame, so the measured time may lie slightly above
        // it.
        Assert.InRange(doneAt - fullAt, 0.24, 0.27);
    }

    [Fact]
    public void A_second_fill_fade_finishes_the_first_at_its_target_with_its_callback()
    {
        int first = 0, second = 0;
        ServiceFade.FadeScreenFillAmount(1, 2f, () => first++, false);
        bed.Step(5);
        ServiceFade.FadeScreenFillAmount(0, 0.5f, () => second++, false);
        // Five frames are far from the two seconds asked for, so only the second call can have
        // completed the first fade.
        Assert.Equal(1, first);
        bed.StepUntil(() => second == 1);
        Assert.Equal(0f, ServiceFade.Instance!.imageFillAmount!.FillAmount);
        Assert.False(ServiceFade.IsCoverShown);
    }

    [Fact]
    public void Fades_complete_while_the_game_is_paused_and_receivers_hear_each_edge_once()
    {
        var r = new Receiver();
        ServiceFade.AddReceiver(r);
        // With game time stopped, only a fade driven by unscaled time can reach its callback.
        bed.Host.Time.TimeScale = 0;
        int done = 0;
        ServiceFade.FadeScreen(1, 0.3f, () => done++);
        bed.StepUntil(() => done == 1);
        ServiceFade.FadeScreen(0, 0.3f, () => done++);
        bed.StepUntil(() => done == 2);
        Assert.Equal((1, 1), (r.Dark, r.Visible));
        ServiceFade.RemoveReceiver<Receiver>();
        Assert.Null(ServiceFade.FindReceiver<Receiver>());
    }

    [Fact]
    public void The_loading_widgets_follow_the_reports_while_shown()
    {
        ServiceFade.FadeScreen(1, 0, null);
        ServiceFade.ShowLoadingUI();
        var cover = ServiceFade.Instance!.GameObject;
        var bar = cover.GetComponentInChildren<LoadingProgressRect>(true)!;
        var percent = cover.GetComponentInChildren<LoadingPercent>(true)!;
        Assert.Equal(new Vector2(0, 1), bar.transform!.AnchorMax);
        // Until the first report the bar has no width and the text stays empty, rather than
        // showing 0 %.
        Assert.Equal("", percent.percent_field!.Value);
        SceneLoaderBase.ChangeLoadProgress(0.01f);
        SceneLoaderBase.ChangeLoadProgress(0.6f);
        // The bar's width is its right anchor, a fraction of the track, so a report of 0.6 needs
        // no pixel arithmetic.
        Assert.Equal(new Vector2(0.6f, 1), bar.transform.AnchorMax);
        Assert.Equal("60.0 %", percent.percent_field.Value);
        Assert.Equal("42.0 %", LoadingPercent.Format(0.42f));
        ServiceFade.HideLoadingUI();
        SceneLoaderBase.ChangeLoadProgress(0.9f);
        // Hidden widgets no longer listen: the report of 0.9 leaves the bar at 0.6.
        Assert.Equal(new Vector2(0.6f, 1), bar.transform.AnchorMax);
    }

    [Fact]
    public void Without_a_cover_template_fades_complete_at_once_through_the_receivers()
    {
        // A host whose resources have no cover: the framework is started here without its templates.
        using var local = new FrameworkBed(startFramework: false);
        local.Start("A");
        // The startup hooks are not registered on this bed, so the coroutine agent is requested by
        // hand.
        Zendri.Framework.Runtime.CoroutineHandler.CheckAgent();
        var r = new Receiver();
        ServiceFade.AddReceiver(r);
        int done = 0;
        Assert.Null(ServiceFade.FadeScreen(1, 0.5f, () => done++));
        Assert.Null(ServiceFade.FadeScreenFillAmount(0.05f, 0.5f, () => done++, true));
        // The fade to 1 gives the dark notice. The fill fade to 0.05 gives the visible one, so a
        // target that is merely close to zero already counts as clear.
        Assert.Equal((1, 1, 2), (r.Dark, r.Visible, done));
        Assert.Equal(2, local.Count("Prefab not found to path FadeScreen"));
    }

    [Fact]
    public void The_spinner_turns_by_its_speed_every_frame()
    {
        var go = new GameObject("spin");
        var spin = go.AddComponent<EndlessRotation>();
        spin.speed = new Vector3(0, 0, 3);
        bed.Step(30);
        float z = Scalo.Engine.Mathematics.MathUtil.ToEulerDegrees(go.Transform.LocalRotation).Z;
        // The speed is in degrees per frame, not per second: 30 frames of 3 degrees make 90.
        Assert.InRange(z, 89.5f, 90.5f);
    }
}
