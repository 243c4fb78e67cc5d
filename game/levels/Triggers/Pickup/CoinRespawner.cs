using Scalo.Engine;
using Scalo.Game.Levels.Building;

namespace Scalo.Game.Levels.Triggers.Pickup;

/// <summary>Brings a row of kept coins back at once (a lever or another scene event calls it). Main thread.</summary>
[LevelKind]
public sealed class CoinRespawner : Component
{
    /// <summary>The coins it re-arms.</summary>
    public CoinTrigger[] coins = [];

    /// <summary>Re-arms every listed coin that was picked up.</summary>
    public void RespawnCoins()
    {
        foreach (var coin in coins)
            if (coin is { IsDestroyed: false })
                coin.RespawnCoin();
    }
}
