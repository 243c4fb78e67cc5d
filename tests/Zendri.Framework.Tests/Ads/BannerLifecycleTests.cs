using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Physics;
using Scalo.Engine.Rendering;
using Zendri.Framework.Fade;
using Zendri.Framework.Scenes;
using Zendri.Framework.Views;
using Zendri.Media.Ads;
using Zendri.Media.Ads.StandIn;

namespace Zendri.Framework.Tests.Ads;

/// <summary>The banner per scene on a mobile platform: scene rules, forces until the scene ends, fades, ordered views, replacement, listeners.</summary>
public sealed class BannerLifecycleTests
{
    /// <summary>A product's lifecycle that keeps the banner off "Level".</summary>
    private sealed class NoLevelLifecycle : SmallBannerAdLifecycle
    {
        /// <summary>
        /// Constructing this class is enough to install it as AdsManager.bannerLifecycle. Its rule
        /// covers only the scene's name, so a force can still show the banner on "Level".
        /// </summary>
        public override bool IsVisibleOnScene(string scene_name) => scene_name != "Level";
    }

    /// <summary>A lifecycle made without a predecessor.</summary>
    private sealed class Orphan : SmallBannerAdLifecycle
    {
        /// <summary>
        /// The null predecessor leaves this lifecycle unconnected: it does not replace the current
        /// one, and its Show has no effect on the strip.
        /// </summary>
        public Orphan() : base(null) { }
    }

    /// <summary>
    /// Only the order it is registered with matters, so the callback does nothing.
    /// </summary>
    private sealed class CoveringView : IOrderedView
    {
        public void OnVisibilityChanged(bool visible) { }
    }

    private sealed class Recorder : BannerListener
    {
        /// <summary>
        /// Holds the reports in the order they arrive; the checks read the last one, as one action
        /// may send several.
        /// </summary>
        public readonly List<(Vector2 Size, Vector2 Anchor)> Updates = new();
        public override void BannerUpdated(Vector2 size, Vector2 anchor) => Updates.Add((size, anchor));
    }

    /// <summary>
    /// Tells what is drawn, whereas GetBannerVisible tells what was decided. The two can differ
    /// while a banner is still loading.
    /// </summary>
    private static bool StripShown => AdsStandIn.Overlay.BannerStrip!.ActiveSelf;

    [Fact]
    public void On_the_bootstrap_scene_the_banner_shows_only_when_forced_and_the_next_scene_applies_its_rule()
    {
        using var bed = new AdsBed(mobile: true).Start("InitScene");
        AdsManager.CreateManager();
        Assert.False(AdsManager.GetBannerVisible());
        Assert.Equal(1, bed.Count("Banner not visible: Scene InitScene in lifecycle black list"));
        AdsManager.ShowSmallBanner();
        Assert.True(AdsManager.GetBannerVisible());
        // The value 1 is a forced show, 2 a forced hide and 0 leaves the choice to the scene's
        // rule.
        Assert.True(AdsManager.bannerLifecycle!.visibleByAPI == 1);

        bed.Step();
        bed.Scenes.Finish();
        Assert.Equal("MainMenu", bed.Active);
        // Leaving the scene clears the force, so the banner is visible on "MainMenu" by that
        // scene's rule alone.
        Assert.Equal(0, AdsManager.bannerLifecycle.visibleByAPI);
        Assert.True(AdsManager.GetBannerVisible());
        bed.Run(1.1);
        Assert.True(StripShown, "the strip appears once the banner has loaded");
        Assert.Equal("LocalTestNetwork(card-7)", AdsManager.GetInfoLastActiveAd(AdType.Banner));
    }

    [Fact]
    public void A_hide_holds_until_the_next_fade_and_a_show_during_a_fade_shows_when_it_ends()
    {
        using var bed = new AdsBed(mobile: true).StartWithManager();
        var mine = new NoLevelLifecycle();
        Assert.Same(mine, AdsManager.bannerLifecycle);
        Assert.True(AdsManager.GetBannerVisible());
        Assert.True(StripShown);

        AdsManager.HideSmallBanner();
        Assert.False(AdsManager.GetBannerVisible());
        // Restoring the impression does not undo a forced hide; only the next fade or a refresh
        // does.
        mine.RestoreImpression();
        Assert.False(AdsManager.GetBannerVisible());
        Assert.False(StripShown);

        SceneLoaderBase.SwitchToScene("Shop", 0.1f);
        bed.StepUntil(() => mine.screenIsFaded, what: "the fade");
        // The force is already cleared while the screen is faded, before the next scene becomes
        // active. That order lets a call made later in the same fade survive into the new scene.
        Assert.Equal(0, mine.visibleByAPI);
        bed.Scenes.Finish();
        Assert.Equal("Shop", bed.Active);
        Assert.True(AdsManager.GetBannerVisible());

        SceneLoaderBase.SwitchToScene("Level", 0.1f);
        bed.StepUntil(() => mine.screenIsFaded, what: "the fade");
        Assert.False(AdsManager.GetBannerVisible());
        // The show is recorded but stays without effect while the screen is faded. It comes after
        // the clearing, so it outlives the switch and overrides the rule for "Level".
        AdsManager.ShowSmallBanner();
        Assert.False(AdsManager.GetBannerVisible());
        bed.Scenes.Finish();
        Assert.Equal("Level", bed.Active);
        Assert.True(AdsManager.GetBannerVisible(), "the force made during the fade holds on a scene whose rule hides the banner");
        // A refresh drops the force and applies the scene's rule again, which hides the banner on
        // "Level".
        AdsManager.RefreshSmallBannerForCurrentScene();
        Assert.False(AdsManager.GetBannerVisible());
    }

    [Fact]
    public void A_higher_ordered_view_hides_the_banner_until_it_is_removed_and_an_orphan_lifecycle_never_shows()
    {
        using var bed = new AdsBed(mobile: true).StartWithManager();
        int shown = 0, hidden = 0;
        AdsManager.OnBannerShown += () => shown++;
        AdsManager.OnBannerHidden += () => hidden++;
        var cover = new CoveringView();
        OrderedViewsManager.AddView(cover, 5);
        Assert.False(AdsManager.GetBannerVisible());
        // The counters are shown first, hidden second. The view causes exactly one hidden event,
        // and its removal below exactly one shown event.
        Assert.Equal((0, 1), (shown, hidden));
        Assert.False(StripShown);
        Assert.Equal(1, bed.Count("Banner not visible: found view with higher order"));
        OrderedViewsManager.RemoveView(cover);
        Assert.True(AdsManager.GetBannerVisible());
        Assert.Equal((1, 1), (shown, hidden));
        Assert.True(StripShown);

        var first = AdsManager.bannerLifecycle!;
        // The banner is hidden first so that a visible strip afterwards could only come from the
        // orphan's Show.
        AdsManager.HideSmallBanner();
        var orphan = new Orphan();
        orphan.Show();
        Assert.Same(first, AdsManager.bannerLifecycle);
        Assert.False(orphan.IsAllowedToShow());
        Assert.False(orphan.IsVisible());
        Assert.False(StripShown);
        GC.KeepAlive(cover);
    }

    [Fact]
    public void A_new_lifecycle_takes_over_the_forced_state_and_the_fade_place_of_the_old_one()
    {
        using var bed = new AdsBed(mobile: true).StartWithManager();
        var old = AdsManager.bannerLifecycle!;
        AdsManager.HideSmallBanner();
        AdsManager.SetBannerPosition(AdPosition.TopLeft);
        var mine = new NoLevelLifecycle();
        // Constructing the new lifecycle copies the forced hide (2) and the chosen position from
        // the old one, so replacing it does not make the banner reappear or jump.
        Assert.Equal((2, AdPosition.TopLeft, false), (mine.visibleByAPI, mine.positionByAPI, mine.visibleNow));
        // Receivers are compared by reference because lifecycles define their own equality: as the
        // last check shows, two separate instances of one class are equal.
        Assert.DoesNotContain(ServiceFade.fade_receivers, r => ReferenceEquals(r, old));
        Assert.Contains(ServiceFade.fade_receivers, r => ReferenceEquals(r, mine));
        Assert.True(mine.Equals(new NoLevelLifecycle()) && !mine.Equals(old));
    }

    [Fact]
    public void On_desktop_the_banner_never_shows()
    {
        using var bed = new AdsBed().StartWithManager();
        // A forced show overrides a scene's rule but not the platform check.
        AdsManager.ShowSmallBanner();
        Assert.False(AdsManager.GetBannerVisible());
        Assert.False(StripShown);
        Assert.True(bed.Count("Banner not visible: current runtime platform not supported!") >= 2);
    }

    [Fact]
    public void Listeners_hear_the_size_and_anchor_and_a_bottom_collider_sits_half_a_banner_above_the_edge()
    {
        using var bed = new AdsBed(mobile: true).Start();
        var camObject = new GameObject("Main Camera");
        var cam = camObject.AddComponent<Camera>();
        cam.Orthographic = true;
        // An orthographic size of 5 is half the view's height, so the view spans 10 world units,
        // from y = -5 to y = 5 around the camera.
        cam.OrthographicSize = 5;
        camObject.Transform.Position = new Vector3(0, 0, -10);

        var listener = new GameObject("listener").AddComponent<Recorder>();
        // A listener gets a report before any manager exists: zero size at the bottom centre,
        // which stands for no banner.
        Assert.Equal((Vector2.Zero, new Vector2(0.5f, 0)), listener.Updates[^1]);

        var colliderObject = new GameObject("collider");
        var box = colliderObject.AddComponent<BoxCollider>();
        colliderObject.AddComponent<BannerPannelCollider>();

        AdsStandIn.SetReadiness(AdsStandIn.ReadinessReady);
        AdsManager.CreateManager();
        Assert.Equal((new Vector2(320, 50), new Vector2(0.5f, 0)), listener.Updates[^1]);

        // Converts the banner's 50 pixels to world units, as 10 units fill the screen's height. On
        // a screen 1000 pixels high h would be 0.5, which puts the collider's centre at 0.25 and
        // makes it 0.6 high.
        float h = 50 * 10f / bed.Host.Application.ScreenHeight;
        Assert.Equal(h / 2, box.Center.Y, 3);
        Assert.Equal(0, box.Center.X, 3);
        Assert.Equal(1.2f * h, box.Size.Y, 3);
        Assert.Equal(-5, colliderObject.Transform.Position.Y, 3);

        AdsManager.SetBannerPosition(AdPosition.TopRight);
        AdsManager.HideSmallBanner();
        // While hidden, the report falls back to zero size and the bottom centre anchor, although
        // the position is already top right.
        Assert.Equal((Vector2.Zero, new Vector2(0.5f, 0)), listener.Updates[^1]);
        AdsManager.ShowSmallBanner();
        Assert.Equal((new Vector2(320, 50), new Vector2(1, 1)), listener.Updates[^1]);
        // At the top the object sits on the upper edge, y = 5, and the centre's offset turns
        // negative so that the collider still reaches into the view.
        Assert.Equal(-h / 2, box.Center.Y, 3);
        Assert.Equal(5, colliderObject.Transform.Position.Y, 3);
    }
}
