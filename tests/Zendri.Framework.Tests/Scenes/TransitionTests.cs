/*
 * Drives scene switches from the first frame to the activated scene through a SceneBed, which owns
 * the engine host and advances it step by step. A test starts the bed, asks SceneLoaderBase for a
 * switch, then steps until a condition holds and calls Finish before it checks the active scene.
 * The loader, the fade, the ad flag and the panels are reached through static members, so
 * handlers, loadables and listeners must be in place before the step that uses them. Waits are
 * measured with bed.Now, and refusals and fall-backs are recognised by counting their log
 * messages.
 */
using Scalo.Engine;
using Zendri.Framework.Dialogs;
using Zendri.Framework.Fade;
using Zendri.Framework.Loading;
using Zendri.Framework.Scenes;
using Zendri.Media.Ads;

namespace Zendri.Framework.Tests.Scenes;

/// <summary>Scene switches on the engine's asynchronous loads: start-up, refusals, fall-backs, the activation check, the loadables and the ad wait.</summary>
public sealed class TransitionTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the bed and the report list
    /// start fresh and Dispose ends the bed with the case.
    /// </summary>
    private readonly SceneBed bed = new();
    /// <summary>
    /// Stays empty unless a test calls ListenProgress, and then holds the load progress values in
    /// the order they were raised.
    /// </summary>
    private readonly List<float> reports = new();

    public void Dispose() => bed.Dispose();

    private void ListenProgress() => SceneLoaderBase.OnLoadProgressChange += reports.Add;

    [Fact]
    public void A_start_in_the_bootstrap_scene_switches_to_the_first_scene_at_the_end_of_the_first_frame_with_half_second_fades()
    {
        // Starting does not begin the switch: the loader is still idle here, and the handler
        // exists only after the first step.
        bed.Start("InitScene");
        Assert.False(SceneLoaderBase.IsLoadingLevel());
        bed.Step();
        var handler = SceneLoaderBase.transition_handler;
        Assert.NotNull(handler);
        Assert.Equal("MainMenu", handler.target_scene);
        Assert.Equal(0.5f, handler.fade_in_duration);
        Assert.Equal(0.5f, handler.fade_out_duration);

        // The value -1 stands for "not covered yet". The listener is attached before any further
        // step, so the moment of full cover cannot be missed.
        double coveredAt = -1;
        SceneLoaderBase.OnScreenObscured += () => coveredAt = bed.Now;
        double started = bed.Now;
        bed.StepUntil(() => coveredAt >= 0, what: "the screen covered");
        // The cover should take the 0.5 s fade-in. Time moves in whole frames, so the range leaves
        // a little room below and more above.
        Assert.InRange(coveredAt - started, 0.48, 0.6);
        Assert.Equal(1f, ServiceFade.CurrentAlpha);
        bed.Finish();
        Assert.Equal("MainMenu", bed.Active);
        Assert.Equal(1, bed.Count("Complete TransitionHandlerMain: MainMenu"));
    }

    [Fact]
    public void A_second_switch_in_the_same_frame_is_refused_and_answers_the_first_handler()
    {
        bed.Start();
        // No step runs between the two calls, so the first transition is still pending when the
        // second is asked for. The second call returns the first handler and its own target, Shop,
        // is dropped.
        var first = SceneLoaderBase.SwitchToScene("Level", 0.1f);
        var second = SceneLoaderBase.SwitchToScene("Shop", 0.1f);
        Assert.NotNull(first);
        Assert.Same(first, second);
        Assert.Equal(1, bed.Count("There is still a transition to the scene, so the next transition is impossible!"));
        bed.Finish();
        Assert.Equal("Level", bed.Active);
        // A handler serves one transition: applying it again after completion gives null and its
        // own message, different from the one for a running transition.
        Assert.Null(SceneLoaderBase.ApplyTransition(first));
        Assert.Equal(1, bed.Count("The current transition is considered completed and cannot be reused."));
    }

    /// <summary>
    /// Both the word None and an empty name count as no scene. The call returns null and leaves the
    /// loader idle, so no stepping is needed.
    /// </summary>
    [Theory]
    [InlineData("None")]
    [InlineData("")]
    public void A_switch_to_no_scene_is_refused_and_nothing_loads(string target)
    {
        bed.Start();
        Assert.Null(SceneLoaderBase.SwitchToScene(target));
        Assert.False(SceneLoaderBase.IsLoadingLevel());
        Assert.Equal(1, bed.Count("Switch to Null scene is impossible!"));
    }

    /// <summary>
    /// Names are matched with their letter case: "level" is not the scene "Level", so it goes to
    /// MainMenu just as "Nowhere" does. The Shop row is the counter-check, a known scene that must
    /// be reached and not replaced.
    /// </summary>
    [Theory]
    [InlineData("Nowhere", "MainMenu")]
    [InlineData("level", "MainMenu")]
    [InlineData("Shop", "Shop")]
    public void Targets_that_are_not_in_the_build_fall_back_to_the_first_scene_and_complete(string target, string expected)
    {
        bed.Start("Level");
        SceneLoaderBase.SwitchToScene(target, 0.1f);
        bed.Finish();
        Assert.Equal(expected, bed.Active);
        Assert.False(SceneLoaderBase.IsLoadingLevel());
    }

    [Fact]
    public void A_target_in_other_letter_case_than_the_active_scene_still_completes()
    {
        // The handler is built with the real name, so the lookup succeeds, and it changes the name
        // only once the load is running.
        var h = new CaseHandler("MainMenu");
        bed.Start("Level");
        SceneLoaderBase.ApplyTransition(h);
        bed.Finish();
        Assert.Equal("MainMenu", bed.Active);
        Assert.Equal("MAINMENU", h.target_scene);
    }

    /// <summary>
    /// Runs the base load by hand and passes on what it yields, which gives a place to change
    /// target_scene between two of its steps.
    /// </summary>
    private sealed class CaseHandler(string scene) : TransitionHandlerMain(scene, 0.1f, FadeType.Standard)
    {
        public override System.Collections.IEnumerator LoadAction()
        {
            var inner = base.LoadAction();
            // Makes the rename happen once, at the first step where the base has set its
            // operation.
            bool renamed = false;
            while (inner.MoveNext())
            {
                // Once the load is under way, ask for the active scene in capitals: activation ignores case.
                if (!renamed && operation is not null)
                {
                    target_scene = "MAINMENU";
                    renamed = true;
                }
                // Yielding the inner value unchanged keeps the waits of the base load; yielding
                // something else would alter its timing.
                yield return inner.Current;
            }
        }
    }

    [Fact]
    public void An_animation_duration_holds_the_load_for_that_much_real_time()
    {
        bed.Start();
        var h = SceneLoaderBase.SwitchToScene("Level", 0.1f)!;
        // Set after the switch was accepted but before the next step, early enough for the load to
        // honour it.
        h.animation_duration = 2f;
        double loadStart = -1;
        // The first report of 0.01 marks the start of loading. The check for a negative loadStart
        // keeps that first time if the value is reported again.
        SceneLoaderBase.OnLoadProgressChange += p => { if (p == 0.01f && loadStart < 0) loadStart = bed.Now; };
        bed.StepUntil(() => !SceneLoaderBase.IsLoadingLevel());
        Assert.True(loadStart > 0);
        // The small tolerance absorbs rounding in the summed frame times, so a wait of exactly 2 s
        // still passes.
        Assert.True(bed.Now - loadStart >= 2.0 - 1e-6, $"completed {bed.Now - loadStart:0.00} s after loading began");
        Assert.Equal("Level", bed.Active);
    }

    [Fact]
    public void Without_loadables_the_load_starts_a_frame_later_and_says_so()
    {
        bed.Start();
        ListenProgress();
        SceneLoaderBase.SwitchToScene("Level", 0.1f);
        bed.Finish();
        Assert.Equal(1, bed.Count("Not found waiting respurces for target scene"));
        // With no loadable to wait for, the reports still begin at 0.01 and end at 1, and none
        // falls outside that range.
        Assert.Equal(0.01f, reports[0]);
        Assert.Equal(1f, reports[^1]);
        Assert.All(reports, p => Assert.InRange(p, 0.01f, 1f));
    }

    [Fact]
    public void Two_loadables_ease_the_progress_toward_a_half_then_one_by_at_most_the_frame_delta()
    {
        bed.Start();
        var a = new ManualLoadable("first");
        var b = new ManualLoadable("second");
        SceneLoaderBase.AddLoadable(a);
        SceneLoaderBase.AddLoadable(b);
        ListenProgress();
        SceneLoaderBase.SwitchToScene("Level", 0.1f);
        // The loadables run one after the other. Waiting for Runs makes sure the first is being
        // waited on before its progress jumps.
        bed.StepUntil(() => a.Runs > 0);
        a.Progress = 1f;
        // The jump to 1 is not shown at once. With at most 0.02 per report, ten steps lift 0.01 to
        // about 0.21, inside the range and still short of a half.
        bed.Step(10);
        Assert.InRange(reports[^1], 0.15f, 0.45f);
        // One finished share out of two gives (1 + 0) / 2 = 0.5, the value the eased progress
        // settles at.
        bed.StepUntil(() => reports[^1] >= 0.5f - 1e-4f, what: "progress at a half");
        a.Done = true;
        bed.StepUntil(() => b.Runs > 0);
        // Full progress without Done keeps the loader waiting, which gives the eased value time to
        // climb from 0.5 to 1 before the phase ends.
        b.Progress = 1f;
        b.Done = false;
        bed.StepUntil(() => reports[^1] >= 1f - 1e-4f, what: "progress at one");
        b.Done = true;
        bed.Finish();

        // The loadables' phase: from the first report (0.01) to the first report of one.
        int loadStart = reports.IndexOf(0.01f);
        int loadEnd = reports.FindIndex(p => p >= 1f - 1e-4f);
        // The largest change between neighbouring reports must not exceed 0.02, and the lower
        // bound proves that the progress moved at all.
        float max = 0;
        for (int i = loadStart + 1; i <= loadEnd; i++)
            max = Math.Max(max, Math.Abs(reports[i] - reports[i - 1]));
        Assert.InRange(max, 0.0001f, 0.02f + 1e-4f);
        // The static list is emptied by the transition, so a later switch does not wait for these
        // two again.
        Assert.Empty(SceneLoaderBase.loaddable_list);
        Assert.Equal("Level", bed.Active);
    }

    [Fact]
    public void A_loadable_with_a_size_text_shows_it_at_the_lower_centre_and_hides_it_when_the_text_empties()
    {
        bed.Start();
        var l = new ManualLoadable("update") { Bytes = "1.5/10 Mb" };
        SceneLoaderBase.AddLoadable(l);
        SceneLoaderBase.SwitchToScene("Level", 0.1f);
        // The message object is created on demand, so the condition tests for the instance before
        // it asks whether it is active.
        bed.StepUntil(() => ServiceMessage.Instance is { } m && m.GameObject.ActiveSelf, what: "the message");
        var message = ServiceMessage.Instance!;
        Assert.Equal("1.5/10 Mb Please wait, the update is downloading.", message.message!.Value);
        var rt = message.GetComponent<Scalo.Engine.UI.RectTransform>()!;
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0f), rt.AnchorMin);
        Assert.Equal(Scalo.Engine.UI.TextAnchor.UpperRight, message.message.Alignment);
        // The loadable is still not done here, so it is the empty text that hides the message, not
        // the end of the wait.
        l.Bytes = "";
        bed.Step(2);
        Assert.False(message.GameObject.ActiveSelf);
        l.Done = true;
        bed.Finish();
    }

    [Fact]
    public void A_loadable_that_stops_moving_is_given_up_after_thirty_seconds_but_one_that_advances_keeps_its_time()
    {
        bed.Start();
        var l = new ManualLoadable("stuck download");
        SceneLoaderBase.AddLoadable(l);
        SceneLoaderBase.SwitchToScene("Level", 0.1f);
        bed.StepUntil(() => l.Runs > 0);
        // 40 s of moving progress: still waiting.
        for (int i = 0; i < 40; i++)
        {
            bed.Bed.Bed.Run(1.0);
            l.Progress += 0.01f;
        }
        Assert.True(SceneLoaderBase.IsLoadingLevel());
        Assert.NotEqual("Level", bed.Active);
        // Taken right after the last change of progress, so the measured time is the stall alone
        // and not the 40 s before it.
        double still = bed.Now;
        bed.StepUntil(() => bed.Active == "Level", 3000, "the scene loaded after the stall");
        Assert.InRange(bed.Now - still, 29.9, 31);
        Assert.Equal(1, bed.Count("Loadable \"stuck download\" made no progress for 30 s"));
        // The loadable never finished: the scene loaded because the loader gave up on it.
        Assert.False(l.Done);
        bed.Finish();
    }

    /// <summary>
    /// An offer that accepts any pair of scenes and counts how often it is asked. The delegate
    /// supplies the reply and can set the ad flag at the same moment, as if the ad had opened
    /// during the call.
    /// </summary>
    private sealed class AdOffer(Func<OfferReply> show) : ISceneOffer
    {
        public int Asked;
        public bool IsEmpty() => false;
        public bool IsValid() => true;
        public int priority => -300;
        public OfferReply TryShow(string current_scene, string? target_scene) { Asked++; return show(); }
        public bool CanBeShown(string current_scene, string? target_scene) => true;
        public string? OfferScene() => null;
        public bool type => true;
    }

    [Fact]
    public void An_offer_that_shows_an_ad_keeps_the_screen_covered_until_the_ad_reports_hidden()
    {
        var offer = new AdOffer(() => { AdsInterop.isFullscreenAdVisible = true; return OfferReply.ShowWithAds; });
        SceneOfferTable.Register(() => offer);
        bed.Start();
        SceneLoaderBase.SwitchToScene("Level", 0.1f);
        bed.StepUntil(() => offer.Asked == 1);
        bed.Step(100);
        AdsInterop.isFullscreenAdVisible = true;
        bed.Step(10);
        // More than a hundred steps after the ad opened, the old scene is still active under a
        // full cover. Clearing the flag is what lets the switch go on.
        Assert.Equal("MainMenu", bed.Active);
        Assert.Equal(1f, ServiceFade.CurrentAlpha);
        AdsInterop.isFullscreenAdVisible = false;
        bed.Finish();
        Assert.Equal("Level", bed.Active);
        Assert.Equal(1, bed.Count("Continue transition after all offers done"));
    }

    [Fact]
    public void An_ad_that_already_closed_goes_on_at_once_and_one_that_never_reports_is_left_after_two_minutes()
    {
        // The delegate captures this variable, so the one registered offer plays both cases: an ad
        // already closed at the first switch, and one that stays open at the second.
        bool open = false;
        var offer = new AdOffer(() => { AdsInterop.isFullscreenAdVisible = open; return OfferReply.ShowWithAds; });
        SceneOfferTable.Register(() => offer);
        bed.Start();
        SceneLoaderBase.SwitchToScene("Level", 0.1f);
        bed.Finish(200);
        Assert.Equal("Level", bed.Active);

        open = true;
        SceneLoaderBase.SwitchToScene("Shop", 0.1f);
        bed.StepUntil(() => offer.Asked == 2);
        double asked = bed.Now;
        bed.StepUntil(() => bed.Active == "Shop", 8000, "the switch after the ad bound");
        // Nothing clears the flag during this wait, so the switch goes on only when the 120 s
        // bound runs out.
        Assert.InRange(bed.Now - asked, 119.9, 121);
        Assert.Equal(1, bed.Count("did not report closing within 120 s"));
        AdsInterop.isFullscreenAdVisible = false;
        bed.Finish();
    }

    [Fact]
    public void A_missing_first_scene_keeps_the_cover_offers_retry_and_quit_and_accepts_the_retry()
    {
        // Names a first scene that is not in the build, so the fall-back for "Nowhere" fails too.
        // The bed is local because its settings must be given before the start.
        using var local = new SceneBed("{\"first_scene_name\":\"Lobby\"}");
        local.Start("Level");
        SceneLoaderBase.SwitchToScene("Nowhere", 0.1f);
        local.StepUntil(() => WarningPanel.Instance is not null, what: "the no-connection panel");
        local.Step(5);
        Assert.Equal(1, local.Count("First scene Lobby are not found."));
        // The transition has ended although the cover is still up, which is why the retry below is
        // not refused as a second switch.
        Assert.False(SceneLoaderBase.IsLoadingLevel());
        Assert.True(ServiceFade.IsCoverShown);
        var panel = WarningPanel.Instance!;
        Assert.Equal("Retry", panel.accept_button!.GetComponentInChildren<Scalo.Engine.UI.Text>()!.Value);
        Assert.Equal("Quit", panel.cancel_button!.GetComponentInChildren<Scalo.Engine.UI.Text>()!.Value);
        Assert.True(panel.image!.GameObject.ActiveSelf);
        // Above the cover: the panel is the service canvas's last child, after the fade.
        Assert.True(panel.Transform.GetSiblingIndex() > ServiceFade.Instance!.Transform.GetSiblingIndex());

        panel.accept_button.OnClick.Invoke();
        local.Step();
        // The retry asks for the first scene, Lobby, and not for the target that was missing at
        // the beginning.
        Assert.True(SceneLoaderBase.IsLoadingLevel());
        Assert.Equal("Lobby", SceneLoaderBase.GetTargetSceneName());

        // The retry fails in the same way and opens a new panel. Comparing references keeps the
        // wait from being satisfied by the panel already answered.
        local.StepUntil(() => WarningPanel.Instance is { } p && !ReferenceEquals(p, panel), what: "the second panel");
        WarningPanel.Instance!.cancel_button!.OnClick.Invoke();
        local.Step();
        Assert.True(local.Host.Application.QuitRequested);
        Assert.Equal(0, local.Host.Application.ExitCode);
    }
}
