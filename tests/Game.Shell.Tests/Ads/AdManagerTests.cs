/*
 * Checks the game's ad wrapper against a recording ad layer that the test answers by hand, so
 * completion, failure and closing come exactly when a test asks for them. `Ads` installs that
 * layer and creates the wrapper; the tests then follow rewards, the interstitial countdown,
 * duplicate wrappers and the in-game ads that stay closed.
 */
using Scalo.Engine;
using Scalo.Engine.UI;
using Scalo.Game.Shell.Ads;
using Scalo.Game.Shell.Analytics;
using Scalo.Game.Shell.Widgets;

namespace Scalo.Game.Shell.Tests.Ads;

public class AdManagerTests
{
    /// <summary>
    /// The bridge is set before `Ensure`, so the manager finds the recording layer when it
    /// subscribes. It must be called once the bed exists, as it steps it.
    /// </summary>
    private static (RecordingAdBridge ads, AdManager manager) Ads(ShellBed bed)
    {
        var ads = new RecordingAdBridge();
        AdManager.Bridge = ads;
        var manager = AdManager.Ensure();
        bed.Step();
        return (ads, manager);
    }

    [Fact]
    public void A_menu_reward_is_granted_once_and_a_failed_ad_grants_nothing()
    {
        using var bed = new ShellBed();
        var (ads, manager) = Ads(bed);
        Assert.True(manager.subscribed);
        int rewards = 0;

        AdManager.ShowRewardedAd(() => rewards++);
        Assert.Single(ads.Shown); // in the menu the ad shows at once
        ads.Complete();
        ads.RaiseRewardedComplete(); // a later completion, another caller's or repeated
        Assert.Equal(1, rewards);

        // Adds 10 so that a wrongly paid reward is told apart from a repeat of the first. The
        // completion after the failure must find no callback left to run.
        AdManager.ShowRewardedAd(() => rewards += 10);
        ads.Fail();
        ads.RaiseRewardedComplete();
        Assert.Equal(1, rewards);
    }

    [Fact]
    public void Without_a_ready_ad_the_popup_says_so_and_nothing_is_shown()
    {
        using var bed = new ShellBed();
        var (ads, _) = Ads(bed);
        ads.RewardedReady = false;
        var canvas = UiBuilder.Canvas(bed.Host, "Canvas");
        var popup = PopupUI.Build(canvas);
        Assert.False(popup.panel!.ActiveSelf);

        AdManager.ShowRewardedAd(() => throw new InvalidOperationException("no reward without an ad"));
        Assert.Empty(ads.Shown);
        Assert.True(popup.panel.ActiveSelf);
        Assert.Equal(AdManager.NotReadyText, popup.description!.Value);
    }

    [Fact]
    public void The_interstitial_timer_opens_after_its_interval_and_runs_the_one_shot_close_action_once()
    {
        using var bed = new ShellBed();
        var (ads, _) = Ads(bed);
        Assert.True(AdManager.GetInterstitialAccess(40));
        int closed = 0;
        AdManager.OnInterstitialClosed = () => closed++;

        ads.CloseInterstitial();
        ads.CloseInterstitial();
        Assert.Equal(1, closed);
        Assert.Equal(60f, AdManager.instance!.interstitialFrequency);
        Assert.False(AdManager.GetInterstitialAccess(40));
        // Closing set the countdown to 60, and access is granted once no more than the given 40 s
        // remain. After 990 steps 40.2 s remain and it is refused; 20 steps later it is 39.8 s and
        // it opens.
        bed.Step(990); // 19.8 s of game time
        Assert.False(AdManager.GetInterstitialAccess(40));
        bed.Step(20);
        Assert.True(AdManager.GetInterstitialAccess(40));
        AdManager.ResetInterTimer();
        // Even an allowance of 0 passes after the reset, so the countdown has run out; the next
        // check shows that an ad which is not ready is refused whatever the time.
        Assert.True(AdManager.GetInterstitialAccess(0));
        ads.InterstitialReady = false;
        Assert.False(AdManager.GetInterstitialAccess(100));
    }

    [Fact]
    public void A_second_wrapper_destroys_its_own_object_and_the_first_survives_scene_loads()
    {
        using var bed = new ShellBed();
        var (_, first) = Ads(bed);
        var analytics = AnalyticsManager.Ensure();
        // The first pair already exists, so these are duplicates and must destroy themselves
        // without replacing the static instances. The start message counted below shows that the
        // second analytics object did not start again.
        var second = new GameObject("again").AddComponent<AdManager>();
        var secondAnalytics = new GameObject("again").AddComponent<AnalyticsManager>();
        bed.Host.Scenes.LoadScene("Level");
        bed.Step(3);
        Assert.True(second.IsDestroyed && secondAnalytics.IsDestroyed);
        Assert.Same(first, AdManager.instance);
        Assert.Same(analytics, AnalyticsManager.instance);
        Assert.Equal(1, bed.Count("Game analytics started"));
    }

    [Fact]
    public void The_in_game_interstitials_and_the_coffee_break_stay_closed()
    {
        using var bed = new ShellBed();
        Ads(bed);
        var pause = new GameObject("pause");
        pause.SetActive(false);
        var coffee = new GameObject("coffee").AddComponent<CoffeBreakAd>();
        coffee.pauseUI = pause;
        // An allowance of 1000 s is far above the countdown's 60, so the refusal cannot be a
        // matter of waiting.
        Assert.False(AdManager.InterstitialIsPrepared(1000));
        CoffeBreakAd.ShowCoffeBreak(1000);
        bed.Step(5);
        Assert.Equal((false, false, 1f), (coffee.isCoffeBreak, pause.ActiveSelf, bed.Host.Time.TimeScale));
    }
}
