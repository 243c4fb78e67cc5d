using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.UI;
using Scalo.Game.Shell.Rewards;
using Scalo.Game.Shell.Wallet;

namespace Scalo.Game.Shell.Hud;

/// <summary>
/// The level HUD's wallet: the coin counter under the flag count, the card selector with the ticket count and
/// hint, and the reward window that chests and pickups open.
/// </summary>
public static class WalletHudPiece
{
    /// <summary>Adds the wallet to the HUD's main canvas (a <see cref="HudPiece"/>).</summary>
    public static void Build(PlayerConnector hud, RectTransform canvas)
    {
        var wallet = CoinCounter.Build(canvas);
        var counter = wallet.GetComponent<RectTransform>()!;
        counter.SetFixed(new Vector2(0, 1), new Vector2(20, -84), new Vector2(200, 64), new Vector2(0, 1));
        CardSelectorPanel.Build(canvas, counter.Transform);
        DialogsScreen.BuildReward(canvas);
    }
}
