using Scalo.Game.Shell.Ads;
using Zendri.Framework.Runtime;
using Zendri.Media.Ads;
using Zendri.Media.Ads.StandIn;

namespace Scalo.Game.Shell.Tests.Ads;

/// <summary>The game's ad wrapper over the framework's ad manager and its local stand-in: a menu reward paid once, only for a watched ad.</summary>
public sealed class ZendriAdBridgeTests
{
    [Theory]
    [InlineData(5.1, 1)]
    [InlineData(2.0, 0)]
    public void A_menu_reward_is_paid_once_for_an_ad_watched_to_its_end_and_not_for_one_closed_early(double watched, int paid)
    {
        using var bed = new ShellBed(options: o => ZendriStartup.Register(o.StartupHooks));
        Assert.IsType<ZendriAdBridge>(AdManager.Bridge);
        var wrapper = AdManager.Ensure();
        Assert.False(AdManager.GetRewardAccess());
        AdsManager.CreateManager();
        for (int i = 0; i < 60; i++)
            bed.Step();
        Assert.True(AdManager.GetRewardAccess());

        int rewards = 0, closes = 0;
        AdsManager.OnInterstitialClosed += () => closes++;
        AdManager.ShowRewardedAd(() => rewards++);
        Assert.True(AdsInterop.isFullscreenAdVisible);
        for (int i = 0; i < (int)(watched / 0.02); i++)
            bed.Step();
        AdsStandIn.Overlay.closeButton!.OnClick.Invoke();
        bed.Step();
        Assert.Equal(paid, rewards);
        Assert.False(AdsInterop.isFullscreenAdVisible);

        // The wrapper's interstitial hook hears the manager's close (here: the one answered when nothing is ready).
        AdsManager.ShowInterstitial();
        bed.Step(2);
        Assert.Equal(1, closes);
        Assert.Equal(AdManager.DefaultInterstitialFrequency, wrapper.interstitialFrequency);
    }
}
