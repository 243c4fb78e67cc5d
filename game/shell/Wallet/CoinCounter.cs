using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.UI;
using Scalo.Game.Shell.Panels;

namespace Scalo.Game.Shell.Wallet;

/// <summary>Builds the coin counter (a coin and the balance, which grows and settles back on a gain) with its wallet component.</summary>
public static class CoinCounter
{
    /// <summary>Builds the counter at the top-right corner of <paramref name="parent"/>.</summary>
    public static BankManager Build(RectTransform parent)
    {
        var back = UiBuilder.Panel("CoinCounter", parent, new Color(0f, 0f, 0f, 0.55f));
        back.RectTransform.SetFixed(new Vector2(1, 1), new Vector2(-20, -20), new Vector2(200, 64), new Vector2(1, 1));
        back.GameObject.SetActive(false);
        PanelKit.Coin("Coin", back.RectTransform, 10, 12, 40);
        var text = PanelKit.Label("Coins", back.RectTransform, "0", 60, 2, 100, 44, 30);
        text.Color = Color.White;
        var gain = text.GameObject.AddComponent<FeedbackPlayer>();
        // Up on the gain, back to normal size after it: the player ends where it began.
        gain.Feedbacks.Add(new ScaleFeedback(text.Transform) { To = new Vector3(1.35f, 1.35f, 1f), Duration = 0.15f });
        gain.Feedbacks.Add(new ScaleFeedback(text.Transform) { To = Vector3.One, Duration = 0.2f, Delay = 0.15f });
        var wallet = back.GameObject.AddComponent<BankManager>();
        wallet.moneyTexts.Add(text);
        back.GameObject.SetActive(true);
        wallet.OnCoinsUpdate(false);
        return wallet;
    }
}
