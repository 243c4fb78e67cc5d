using Scalo.Game.Shell.Ads;

namespace Scalo.Game.Shell.Tests.Ads;

/// <summary>An ad layer the test drives: readiness per kind, the rewarded requests kept for the test to answer.</summary>
public sealed class RecordingAdBridge : IAdBridge
{
    public bool RewardedReady = true;
    public bool InterstitialReady = true;
    public readonly List<(Action Success, Action Failure)> Shown = new();

    public bool IsAdReady(AdKind kind) => kind == AdKind.Rewarded ? RewardedReady : InterstitialReady;

    public void ShowRewardedAd(Action success, Action failure) => Shown.Add((success, failure));

    public event Action? RewardedComplete;
    public event Action? InterstitialClosed;

    /// <summary>The last shown ad completes: its success callback, then the layer's event.</summary>
    public void Complete()
    {
        Shown[^1].Success();
        RewardedComplete?.Invoke();
    }

    public void Fail() => Shown[^1].Failure();

    public void RaiseRewardedComplete() => RewardedComplete?.Invoke();

    public void CloseInterstitial() => InterstitialClosed?.Invoke();
}
