namespace Scalo.Game.Shell.Ads;

/// <summary>The two ad formats the game asks about (the ad layer's numbering).</summary>
public enum AdKind
{
    /// <summary>A full-screen ad between scenes.</summary>
    Interstitial = 1,

    /// <summary>An ad the player watches for a reward.</summary>
    Rewarded = 2,
}

/// <summary>
/// The framework ad layer as the game's <see cref="AdManager"/> sees it: readiness, the rewarded show with its two
/// callbacks, and the two events the wrapper hooks. All calls and events on the main thread.
/// </summary>
public interface IAdBridge
{
    /// <summary>Whether an ad of <paramref name="kind"/> can be shown now.</summary>
    bool IsAdReady(AdKind kind);

    /// <summary>
    /// Shows a rewarded ad; <paramref name="success"/> runs once on completion, <paramref name="failure"/> once when
    /// it cannot be shown or is closed before completion.
    /// </summary>
    void ShowRewardedAd(Action success, Action failure);

    /// <summary>A rewarded ad completed (reward earned). Main thread.</summary>
    event Action RewardedComplete;

    /// <summary>An interstitial closed or failed to show. Main thread.</summary>
    event Action InterstitialClosed;
}
