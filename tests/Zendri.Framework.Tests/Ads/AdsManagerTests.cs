using Scalo.Engine;
using Zendri.Framework.Diagnostics;
using Zendri.Media.Ads;
using Zendri.Media.Ads.StandIn;
using Zendri.Media.Audio;

namespace Zendri.Framework.Tests.Ads;

/// <summary>The ad facade over the stand-in: every request answered once, the build's extras, impressions stored, the ad-sound mute.</summary>
public sealed class AdsManagerTests
{
    /// <summary>
    /// Tallies for one test case. S and F are handed over as the success and fail callbacks, while
    /// Closed and Complete are raised by handlers on the manager's events.
    /// </summary>
    private sealed class Counts
    {
        public int Success, Fail, Closed, Complete;
        public Action S => () => Success++;
        public Action F => () => Fail++;
    }

    /// <summary>
    /// The three numbers are the final tallies. OnRewardedComplete has no column because it follows
    /// from success: one when any request succeeded, otherwise none.
    /// </summary>
    public static TheoryData<string, int, int, int> RewardedCases => new()
    {
        // case, success, fail, OnRewardedClosed
        { "completed then closed", 1, 0, 1 },
        { "failed to show", 0, 1, 1 },
        { "closed before the countdown ends", 0, 1, 1 },
        { "two requests during one ad", 2, 0, 1 },
        { "before the manager exists", 0, 1, 1 },
        { "during an interstitial", 0, 1, 0 },
    };

    [Theory]
    [MemberData(nameof(RewardedCases))]
    public void Every_rewarded_request_is_answered_once(string @case, int success, int fail, int closed)
    {
        using var bed = new AdsBed();
        // Only this case may start without a manager, and only "failed to show" needs another
        // readiness; the rest begin with a loaded ad.
        if (@case == "before the manager exists")
            bed.Start();
        else
            bed.StartWithManager(readiness: @case == "failed to show" ? AdsStandIn.ReadinessFailShow : AdsStandIn.ReadinessReady);
        var c = new Counts();
        AdsManager.OnRewardedClosed += () => c.Closed++;
        AdsManager.OnRewardedComplete += () => c.Complete++;

        switch (@case)
        {
            case "completed then closed":
                AdsManager.ShowRewardedAd(c.S, c.F);
                Assert.True(AdsInterop.isFullscreenAdVisible);
                // Just past the preset's rewarded_seconds of 5, so the reward is earned before the
                // close.
                bed.Run(5.1);
                bed.ClickClose();
                break;
            case "failed to show":
                AdsManager.ShowRewardedAd(c.S, c.F);
                // No click here: a failed show has no card to close, and the answer comes by
                // stepping alone.
                bed.Step(2);
                break;
            case "closed before the countdown ends":
                AdsManager.ShowRewardedAd(c.S, c.F);
                // 2 s of the 5 s countdown: the close then counts as a failure, yet still raises
                // OnRewardedClosed.
                bed.Run(2);
                bed.ClickClose();
                break;
            case "two requests during one ad":
                AdsManager.ShowRewardedAd(c.S, c.F);
                // The second pair shares the same counters, so both requests answered give Success
                // 2, while the single ad gives Closed 1.
                AdsManager.ShowRewardedAd(() => c.Success++, () => c.Fail++);
                Assert.Equal(1, bed.Count("Rewarded video ad already displayed, subscribed to current shown."));
                bed.Run(5.1);
                bed.ClickClose();
                break;
            case "before the manager exists":
                AdsManager.ShowRewardedAd(c.S, c.F);
                // The log line is written during the call, but the fail callback waits for the
                // next frame, so the count is still 0 here.
                Assert.Equal(0, c.Fail);
                Assert.Equal(1, bed.Count("Show Rewarded failed: Ads Manager bridge not created"));
                bed.Step();
                break;
            case "during an interstitial":
                AdsManager.ShowInterstitial();
                Assert.True(AdsInterop.isFullscreenAdVisible);
                AdsManager.ShowRewardedAd(c.S, c.F);
                bed.Step(3);
                // The request stays unanswered while the interstitial is open and fails only after
                // its close. No rewarded close is reported, hence the 0 in this row.
                Assert.Equal(0, c.Fail);
                bed.ClickClose();
                break;
        }
        bed.Step(2);
        Assert.Equal((success, fail, closed), (c.Success, c.Fail, c.Closed));
        // Completion is counted per ad and not per request: two successes from one ad still give
        // 1.
        Assert.Equal(success > 0 ? 1 : 0, c.Complete);
        Assert.False(AdsInterop.isFullscreenAdVisible);

        // Nothing is left queued for a later, unrelated ad.
        if (AdsManager.current is not null && AdsStandIn.Readiness == AdsStandIn.ReadinessReady)
        {
            // Gives the next rewarded ad its 1 s load delay.
            bed.Run(1.1);
            // Null callbacks, so a change in Success or Fail could come only from a request left
            // over from the first ad.
            AdsManager.ShowRewardedAd(null, null);
            bed.Run(5.1);
            bed.ClickClose();
            bed.Step();
            // Closed and Complete are left out, since their handlers are still attached and this
            // second ad raises them as well.
            Assert.Equal((success, fail), (c.Success, c.Fail));
        }
    }

    [Fact]
    public void An_interstitial_asked_for_before_the_manager_exists_reports_its_close_on_the_next_frame()
    {
        using var bed = new AdsBed().Start();
        int closed = 0;
        AdsManager.OnInterstitialClosed += () => closed++;
        AdsManager.ShowInterstitial();
        Assert.Equal(1, bed.Count("Show Interstitial failed: Ads Manager bridge not created"));
        // The close is not raised inside the call; a caller can rely on ShowInterstitial returning
        // first.
        Assert.Equal(0, closed);
        bed.Step();
        Assert.Equal(1, closed);
        Assert.False(AdsManager.IsAdReady(AdType.Interstitial));
        Assert.False(AdsManager.IsAdReady(AdType.Banner));
    }

    [Theory]
    [InlineData("Denied", "0")]
    [InlineData("Undefined", "0")]
    [InlineData("Accepted", "1")]
    public void Tracking_is_passed_only_with_the_users_consent(string consent, string track)
    {
        // A given preset replaces the default one whole, so consent is the only key set here.
        using var bed = new AdsBed("{\"consent\":\"" + consent + "\"}").StartWithManager();
        var extras = AdsStandIn.Manager!.MediationExtras;
        Assert.Equal(track, extras["FB_track"]);
        // The same in all three rows: this extra does not depend on consent.
        Assert.Equal("LDU", extras["FB_dp"]);
    }

    [Theory]
    [InlineData("Children", true)]
    [InlineData("Mixed", false)]
    [InlineData("NotChildren", false)]
    public void A_children_audience_is_tagged_and_gets_no_app_return_ads(string audience, bool children)
    {
        using var bed = new AdsBed("{\"audience\":\"" + audience + "\"}").StartWithManager();
        Assert.Equal(children, AdsInterop.isChildrenAudience);
        Assert.Equal(!children, AdsStandIn.Settings.isAppReturnAdsEnabled);
        Assert.True(AdsStandIn.Settings.allowInterstitialAdsWhenVideoCostAreLower);
    }

    /// <summary>
    /// With an empty creative the parentheses are dropped too, leaving the bare network name.
    /// </summary>
    [Theory]
    [InlineData("card-7", "LocalTestNetwork(card-7)")]
    [InlineData("", "LocalTestNetwork")]
    public void An_impression_stores_its_network_and_creative_in_the_settings_file(string creative, string stored)
    {
        using var bed = new AdsBed("{\"interstitial_interval\":0,\"creative_id\":\"" + creative + "\"}").StartWithManager();
        Assert.Equal("", AdsManager.GetInfoLastActiveAd(AdType.Interstitial));
        AdsManager.ShowInterstitial();
        bed.ClickClose();
        bed.Step();
        Assert.Equal(stored, AdsManager.GetInfoLastActiveAd(AdType.Interstitial));
        // The value is kept per ad type, so an interstitial leaves the rewarded entry empty.
        Assert.Equal("", AdsManager.GetInfoLastActiveAd(AdType.Rewarded));

        // The path is read while the host is up; the file is opened again after the shutdown to
        // check what was stored.
        string path = bed.Host.Settings.Path;
        bed.Host.Shutdown();
        Assert.Equal(stored, StoredSettings.Open(path).GetString("LastActiveNetworkInterstitial"));
    }

    [Fact]
    public void A_master_volume_below_one_hundredth_mutes_ad_sounds_and_raising_it_unmutes_them()
    {
        using var bed = new AdsBed().StartWithManager();
        Assert.False(AdsStandIn.Settings.isMutedAdSounds);
        // 0.005 lies below the 0.01 threshold and 0.5 above it.
        AudioControllerBase.SetVolume(0.005f, true);
        Assert.True(AdsStandIn.Settings.isMutedAdSounds);
        AudioControllerBase.SetVolume(0.5f, true);
        Assert.False(AdsStandIn.Settings.isMutedAdSounds);
        // The exact list also shows that building the manager recorded no mute call and that each
        // change was passed on once.
        Assert.Equal(["MutedAdSounds True", "MutedAdSounds False"], AdsStandIn.Calls.Where(c => c.StartsWith("MutedAdSounds", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_manager_is_built_five_seconds_of_game_time_after_the_hook_and_tells_its_listeners_once()
    {
        using var bed = new AdsBed().Start();
        var before = new List<InitializationResult>();
        AdsManager.onMediationManagerInitialized += before.Add;
        AdsManager.AwakeManager();
        // 4.9 s is just short of the five-second delay; the next 0.2 s brings the total to 5.1 s.
        bed.Run(4.9);
        Assert.Null(AdsManager.current);
        bed.Run(0.2);
        Assert.NotNull(AdsManager.current);
        bed.Step();
        Assert.Single(before);
        Assert.True(before[0].IsSuccess);

        // A listener added after the build must still get the result, by the next frame, without
        // the earlier listener being told again.
        var after = new List<InitializationResult>();
        AdsManager.onMediationManagerInitialized += after.Add;
        bed.Step();
        Assert.Single(after);
        Assert.Same(AdsManager.current, after[0].Manager);
        Assert.Single(before);
        Assert.Single(AdsStandIn.Calls, c => c.StartsWith("Initialize scalo-main formats", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("{\"allowed_formats\":[]}", "The ad manager needs at least one enabled ad format.")]
    [InlineData("{\"banner_size\":9}", "Unknown banner size 9.")]
    public void A_build_that_is_not_supported_logs_its_reason_and_leaves_no_manager(string preset, string message)
    {
        using var bed = new AdsBed(preset).Start();
        AdsManager.CreateManager();
        Assert.Null(AdsManager.current);
        Assert.Null(AdsManager.bannerView);
        // Only the end of the message is compared, so text logged ahead of the reason does not
        // matter.
        Assert.Contains(bed.Scenes.Logged(LogKind.Error), e => e.Message.EndsWith(message, StringComparison.Ordinal));
        int closed = 0;
        AdsManager.OnInterstitialClosed += () => closed++;
        // Without a manager the close is still reported, so a game waiting for it can go on.
        AdsManager.ShowInterstitial();
        bed.Step();
        Assert.Equal(1, closed);
    }

    [Fact]
    public void Interstitials_are_paced_from_the_start_and_from_each_close_and_a_restart_begins_the_interval_again()
    {
        using var bed = new AdsBed("{\"interstitial_interval\":30,\"load_delay\":1}").StartWithManager();
        // The start-up delay restarted the interval when the manager was built.
        Assert.False(AdsManager.IsAdReady(AdType.Interstitial));
        // The interval holds back interstitials only; the rewarded ad is ready as soon as it has
        // loaded.
        Assert.True(AdsManager.IsAdReady(AdType.Rewarded));
        // 1.1 s from the start plus 29 s makes 30.1 s, just over the interval of 30 s.
        bed.Run(29);
        Assert.True(AdsManager.IsAdReady(AdType.Interstitial));
        AdsManager.ShowInterstitial();
        bed.ClickClose();
        // 20 s after the close is too early; another 10.1 s makes 30.1 s.
        bed.Run(20);
        Assert.False(AdsManager.IsAdReady(AdType.Interstitial));
        bed.Run(10.1);
        Assert.True(AdsManager.IsAdReady(AdType.Interstitial));
        AdsManager.ResetLastInterstitialTime();
        Assert.False(AdsManager.IsAdReady(AdType.Interstitial));
        // A rewarded close restarts it too.
        bed.Run(30.1);
        // The interval has run out again by now, so the refusal below comes from this ad's close.
        AdsManager.ShowRewardedAd(null, null);
        bed.ClickClose();
        // Only 1.1 s of the new 30 s has passed, though the load delay of 1 s is over.
        bed.Run(1.1);
        Assert.False(AdsManager.IsAdReady(AdType.Interstitial));
    }

    [Fact]
    public void A_rewarded_card_counts_down_five_seconds_of_real_time_and_nothing_is_ready_without_fill()
    {
        using (var bed = new AdsBed().StartWithManager())
        {
            AdsManager.ShowRewardedAd(null, null);
            bed.Step();
            Assert.Equal("Reward in 5 s", AdsStandIn.Overlay.CountdownText);
            Assert.True(AdsStandIn.Overlay.Screen!.ActiveSelf);
            // Stops game time; the countdown must go on regardless.
            bed.Host.Time.TimeScale = 0;
            bed.Run(2.5);
            // About 2.5 s remain and the text rounds up to 3. The next 2.6 s brings the total past
            // 5 s.
            Assert.Equal("Reward in 3 s", AdsStandIn.Overlay.CountdownText);
            bed.Run(2.6);
            Assert.Equal("Reward earned: close the ad", AdsStandIn.Overlay.CountdownText);
            bed.ClickClose();
            Assert.False(AdsStandIn.Overlay.Screen!.ActiveSelf);
        }
        using (var bed = new AdsBed().StartWithManager(readiness: AdsStandIn.ReadinessNone))
        {
            // Well past the load delay, so the formats are not ready for want of fill and not
            // because they are still loading.
            bed.Run(3);
            Assert.False(AdsManager.IsAdReady(AdType.Interstitial));
            Assert.False(AdsManager.IsAdReady(AdType.Rewarded));
            Assert.False(AdsManager.IsAdReady(AdType.Banner));
            // Exactly one line: the banner's failure is not logged again while time runs on.
            Assert.Equal(1, bed.Count("Callback Banner Ad Failed to Show with error: No fill"));
        }
    }
}
