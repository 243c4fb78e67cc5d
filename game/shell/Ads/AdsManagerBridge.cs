using Zendri.Media.Ads;
using Zendri.Media.Ads.StandIn;

namespace Scalo.Game.Shell.Ads;

/// <summary>
/// The framework's ad manager as the game's wrapper sees it: readiness, the rewarded show with its two callbacks,
/// the rewarded completion and the interstitial close. Main thread; the events come on it.
/// </summary>
public sealed class AdsManagerBridge : IAdBridge
{
    /// <inheritdoc />
    public bool IsAdReady(AdKind kind) => AdsManager.IsAdReady((AdType)(int)kind);

    /// <inheritdoc />
    public void ShowRewardedAd(Action success, Action failure) => AdsManager.ShowRewardedAd(success, failure);

    /// <inheritdoc />
    public event Action RewardedComplete
    {
        add => AdsManager.OnRewardedComplete += value;
        remove => AdsManager.OnRewardedComplete -= value;
    }

    /// <inheritdoc />
    public event Action InterstitialClosed
    {
        add => AdsManager.OnInterstitialClosed += value;
        remove => AdsManager.OnInterstitialClosed -= value;
    }
}
