using Scalo.Engine;
using Scalo.Game.Player.Core;

namespace Scalo.Game.Player.Abilities;

/// <summary>
/// Where the abilities ask for a rewarded ad: whether one is ready and how to show one with its reward. The game's
/// ad wrapper fills it per host; until then no ad is ever ready. Main thread.
/// </summary>
public sealed class RewardedAdAccess
{
    /// <summary>The access of <paramref name="host"/>.</summary>
    public static RewardedAdAccess For(EngineHost host) => PerHost<RewardedAdAccess>.For(host);

    /// <summary>Answers whether a rewarded ad is ready.</summary>
    public Func<bool>? Ready { get; set; }

    /// <summary>Shows a rewarded ad; the action runs once it was watched to the end.</summary>
    public Action<Action>? Show { get; set; }

    /// <summary>A rewarded ad is ready now.</summary>
    public bool IsReady => Ready?.Invoke() ?? false;

    /// <summary>Shows a rewarded ad whose end runs <paramref name="reward"/>; without a wrapper nothing happens.</summary>
    public void ShowRewarded(Action reward)
    {
        if (Show is null)
            EngineHost.Current?.Log.Warning("No rewarded ad can be shown: the ad wrapper is not set.");
        else
            Show(reward);
    }
}
