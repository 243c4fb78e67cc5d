/*
 * Forwards ad readiness checks, rewarded shows and event subscriptions to the static AdsManager,
 * keeping no state of its own; AdManager.Bridge creates one when no other bridge is set.
 */
using Zendri.Media.Ads;
using Zendri.Media.Ads.StandIn;

namespace Scalo.Game.Shell.Ads;

/// <summary>The framework's ad manager as the game's wrapper uses it.</summary>
public sealed class ZendriAdBridge : IAdBridge
{
    /// <inheritdoc />
    public bool IsAdReady(AdKind kind) => AdsManager.IsAdReady(kind == AdKind.Rewarded ? AdType.Rewarded : AdType.Interstitial);

    /// <inheritdoc />
    public void ShowRewardedAd(Action success, Action failure) => AdsManager.ShowRewardedAd(success, failure);

    /// <inheritdoc />
    public event Action RewardedComplete
    {
        // The handler is held by AdsManager, not by this object, so dropping the bridge does not
        // unhook it.
        add => AdsManager.OnRewardedComplete += value;
        remove => AdsManager.OnRewardedComplete -= value;
    }

    /// <inheritdoc />
    public event Action InterstitialClosed
    {
        add => AdsManager.OnInterstitialClosed += value;
        // Takes effect only for a delegate equal to the added one: same method, same target.
        remove => AdsManager.OnInterstitialClosed -= value;
    }
}
