using Zendri.Framework.Loading;
using Zendri.Media.Ads.StandIn;

namespace Zendri.Media.Ads;

/// <summary>
/// The scene offer that shows an interstitial at a transition, with the lowest priority of the offers, so it only
/// shows when no other offer took the transition. A product derives it, names the scenes on which no interstitial
/// may start and registers it with the scene loader. Main thread.
/// </summary>
public abstract class InterstitialAdsBaseOffer : ISceneOffer
{
    /// <summary>The bootstrap scene, which never starts an interstitial.</summary>
    public const string InitSceneName = "InitScene";

    /// <summary>The scenes on which no interstitial may start; null for none.</summary>
    public abstract ISet<string>? ScenesList();

    /// <inheritdoc />
    public virtual bool IsEmpty() => false;

    /// <inheritdoc />
    public virtual bool IsValid() => true;

    /// <inheritdoc />
    public virtual int priority => -300;

    /// <inheritdoc />
    public virtual bool type => true;

    /// <inheritdoc />
    public virtual string? OfferScene() => null;

    /// <inheritdoc />
    public virtual bool CanBeShown(string current_scene, string? target_scene) => CanBeShown(current_scene);

    /// <summary>Whether an interstitial may start on leaving <paramref name="current_scene"/>: not the bootstrap scene, not a listed one, and one is ready.</summary>
    public virtual bool CanBeShown(string current_scene)
    {
        if (current_scene == InitSceneName)
            return false;
        if (ScenesList() is { } list && list.Contains(current_scene))
            return false;
        return AdsManager.IsAdReady(AdType.Interstitial);
    }

    /// <summary>Shows the interstitial: ShowWithAds (the transition waits for the ad to close), or Skipped.</summary>
    public virtual OfferReply TryShow(string current_scene, string? target_scene)
    {
        if (!AdsManager.ShowInternal(AdType.Interstitial, AdsManager.current))
            return OfferReply.Skipped;
        OnShow(current_scene);
        return OfferReply.ShowWithAds;
    }

    /// <summary>Told when the offer showed an ad (base: nothing).</summary>
    public virtual void OnShow(string current_scene) { }
}
