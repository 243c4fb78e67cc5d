using Zendri.Framework.Fade;
using Zendri.Framework.Loading;
using Zendri.Framework.Scenes;
using Zendri.Media.Ads;
using Zendri.Media.Ads.StandIn;

namespace Zendri.Framework.Tests.Ads;

/// <summary>The interstitial offer at transitions: the next scene waits for the close; the bootstrap and listed scenes, and no fill, show none.</summary>
public sealed class InterstitialOfferTests
{
    private sealed class Offer : InterstitialAdsBaseOffer
    {
        public int Shown;
        /// <summary>
        /// Leaving a scene in this set shows no interstitial; "Shop" is the listed scene in the
        /// rows below.
        /// </summary>
        public override ISet<string>? ScenesList() => new HashSet<string> { "Shop" };
        public override void OnShow(string current_scene) => Shown++;
    }

    /// <summary>
    /// The factory returns the same instance each time so that the caller can read its counter.
    /// With build false the manager is left to the caller and readiness is not used.
    /// </summary>
    private static (AdsBed Bed, Offer Offer) Make(string start = "MainMenu", string readiness = AdsStandIn.ReadinessReady, bool build = true, string? preset = null)
    {
        var bed = new AdsBed(preset);
        var offer = new Offer();
        SceneOfferTable.Register(() => offer);
        if (build)
            bed.StartWithManager(start, readiness);
        else
            bed.Start(start);
        return (bed, offer);
    }

    [Fact]
    public void Leaving_a_scene_with_an_interstitial_ready_activates_the_next_one_only_after_the_close()
    {
        var (bed, offer) = Make();
        using var _ = bed;
        SceneLoaderBase.SwitchToScene("Level", 0.1f);
        bed.StepUntil(() => AdsStandIn.Overlay.Screen!.ActiveSelf, what: "the test ad");
        Assert.Equal(1, offer.Shown);
        // The long run shows that the switch waits for the close and not for a timeout, with the
        // screen fully faded meanwhile.
        bed.Run(10);
        Assert.Equal("MainMenu", bed.Active);
        Assert.Equal(1f, ServiceFade.CurrentAlpha);
        bed.ClickClose();
        bed.Scenes.Finish();
        Assert.Equal("Level", bed.Active);
        Assert.False(AdsInterop.isFullscreenAdVisible);
    }

    /// <summary>
    /// Each row has one reason for showing nothing: the bootstrap scene, a listed scene, or no ad
    /// to show.
    /// </summary>
    [Theory]
    [InlineData("InitScene", "ready")]
    [InlineData("Shop", "ready")]
    [InlineData("MainMenu", "none")]
    public void No_interstitial_starts_from_the_bootstrap_or_a_listed_scene_or_without_fill_and_the_switch_is_not_held(string from, string readiness)
    {
        // Formats load on the first frame, before the bootstrap scene's own switch asks the offers.
        var (bed, offer) = Make(from, build: false, preset: "{\"interstitial_interval\":0,\"load_delay\":0}");
        using var _ = bed;
        AdsStandIn.SetReadiness(readiness);
        AdsManager.CreateManager();
        bed.Step();
        // Confirms that an ad was ready in the first two rows, so its absence later is due to the
        // scene.
        Assert.Equal(readiness == "ready", AdsManager.IsAdReady(AdType.Interstitial));
        // The bootstrap scene starts its own switch, so only the other rows ask for one.
        if (from != "InitScene")
            SceneLoaderBase.SwitchToScene("Level", 0.1f);
        int frames = bed.StepUntil(() => !SceneLoaderBase.IsLoadingLevel(), 200, "the switch's end");
        Assert.True(frames < 60, $"the switch took {frames} frames");
        Assert.NotEqual(from, bed.Active);
        Assert.Equal(0, offer.Shown);
        Assert.DoesNotContain("Show Interstitial", AdsStandIn.Calls);
    }

    [Fact]
    public void With_an_ad_already_on_screen_the_offer_answers_show_with_ads_and_the_switch_waits_for_that_ad()
    {
        var (bed, offer) = Make();
        using var _ = bed;
        AdsManager.ShowRewardedAd(null, null);
        // The offer reports an ad on screen without starting another, which the single "Show "
        // call below confirms.
        Assert.Equal(OfferReply.ShowWithAds, offer.TryShow("MainMenu", "Level"));
        SceneLoaderBase.SwitchToScene("Level", 0.1f);
        bed.Run(3);
        Assert.Equal("MainMenu", bed.Active);
        Assert.Single(AdsStandIn.Calls, c => c.StartsWith("Show ", StringComparison.Ordinal));
        bed.ClickClose();
        bed.Scenes.Finish();
        Assert.Equal("Level", bed.Active);
    }
}
