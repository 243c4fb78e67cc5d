/*
 * Checks which scenes may show a banner or an interstitial, and pins the offer's priority and the
 * scene numbers.
 */
using Scalo.Game.Shell.Boot;

namespace Scalo.Game.Shell.Tests.Boot;

public class GlueTests
{
    [Fact]
    public void The_rate_scene_gets_no_banner_and_no_interstitial_and_the_keep_awake_offer_is_empty()
    {
        using var bed = new ShellBed();
        var banner = new SmallBannerLifecycle();
        Assert.False(banner.IsVisibleOnScene("RateMeScene"));
        Assert.True(banner.IsVisibleOnScene("MainMenu"));

        var offer = new InterstitialAdsOffer();
        Assert.Equal(-300, offer.priority);
        Assert.False(offer.CanBeShown("RateMeScene"));
        Assert.False(offer.CanBeShown("InitScene"));
        Assert.True(new SleeplessSceneOffer().IsEmpty());
        // The casts tie 2 and 4 to their scenes, so reordering the enum fails here.
        Assert.Equal(("MainMenu", "RateMeScene", "NewAdsDemo"), (Scenes.MainMenu.ToString(), ((Scenes)2).ToString(), ((Scenes)4).ToString()));
    }
}
