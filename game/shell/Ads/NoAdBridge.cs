using Scalo.Engine;

namespace Scalo.Game.Shell.Ads;

/// <summary>
/// The ad layer of a host without one: nothing is ever ready and a rewarded request fails on the next frame, so
/// no caller waits for an answer that never comes.
/// </summary>
public sealed class NoAdBridge : IAdBridge
{
    private readonly EngineHost host;

    /// <summary>A bridge whose failures are answered on <paramref name="host"/>'s next frame.</summary>
    public NoAdBridge(EngineHost host) => this.host = host;

    /// <inheritdoc />
    public bool IsAdReady(AdKind kind) => false;

    /// <inheritdoc />
    public void ShowRewardedAd(Action success, Action failure) => host.Post(failure);

    /// <inheritdoc />
    public event Action RewardedComplete { add { } remove { } }

    /// <inheritdoc />
    public event Action InterstitialClosed { add { } remove { } }
}
