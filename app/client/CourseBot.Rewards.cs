using System.Numerics;
using Scalo.Engine;
using Scalo.Game.Levels.Building;
using Scalo.Game.Levels.Progress;
using Scalo.Game.Levels.Triggers.Pickup;
using Scalo.Game.Player.Abilities;
using Scalo.Game.Player.Character;
using Scalo.Game.Player.Core;
using Scalo.Game.Shell.Ads;
using Scalo.Game.Shell.Rewards;
using Scalo.Game.Shell.Save;
using Scalo.Game.Shell.Wallet;

namespace Scalo.App.Client;

public sealed partial class CourseBot
{
    /// <summary>The part that plays the Course's pickups and the flag-7 chest through the level HUD.</summary>
    public const string RewardsPart = "rewards";

    /// <summary>The part that, after a restart over the same data folder, reads back what the rewards part kept.</summary>
    public const string AgainPart = "rewards-again";

    private void PlanRewards()
    {
        steps.Enqueue(HudReady);
        if (part == AgainPart)
        {
            // The chest's label refreshes every second from the loaded record.
            steps.Enqueue(() => Chest7() is { CanOpen: false, timerText: not null } c && c.timerText.Value.Length > 0);
            steps.Enqueue(Log(() =>
            {
                var chest = Chest7()!;
                var record = SaveSystem.Instance!.Data.GetLevelData("Course").GetChestData(7);
                return $"Again: coins {BankManager.Coins}; chest 7 can open {chest.CanOpen}, countdown \"{chest.timerText!.Value}\", "
                       + $"{record?.dateOpen - DateTimeOffset.UtcNow.ToUnixTimeSeconds()} s left by the record";
            }));
            steps.Enqueue(Do(() => Host.Application.Quit(0)));
            return;
        }

        steps.Enqueue(() => Controller.Players.Count >= 2);
        int start = 0;
        steps.Enqueue(Do(() => start = BankManager.Coins));
        steps.Enqueue(Log(() => $"Rewards start with {start} coins, {ProgressMenu.instance!.Pins.Count} pins on the bar"));
        for (int i = 1; i <= 4; i++)
            IntoFlag(i);

        // The quest ticket lies by flag 4.
        steps.Enqueue(() => StandIn("quest-ticket") && me!.selectedItemTrigger is not null);
        steps.Enqueue(Log(() => $"Carries the ticket; delivery hint {BankDisplay.instance!.ticketDeliverUI?.ActiveSelf}"));
        IntoFlag(5);
        IntoFlag(6);

        for (int i = 1; i <= 4; i++)
        {
            string coin = "coin-" + i;
            steps.Enqueue(() => StandIn(coin) && Map().Get(coin).GetComponent<CoinTrigger>()!.collected);
        }
        steps.Enqueue(Log(() => $"Took the coins: {BankManager.Coins - start} coins more"));

        // The cannon: two stand-in ads, then the ride over the pit.
        steps.Enqueue(() => StandIn("cannon-zone") && BankDisplay.instance!.IsSelectorOpen);
        for (int ad = 1; ad <= 2; ad++)
        {
            int watched = ad;
            steps.Enqueue(Log(() => "Cannon card " + Card()));
            steps.Enqueue(Do(UseCard));
            steps.Enqueue(() => CannonTrigger.adCount == watched && !me!.BlockInput);
        }
        steps.Enqueue(Log(() => "Cannon card " + Card()));
        steps.Enqueue(Do(UseCard));
        steps.Enqueue(() => me!.inCannon);
        steps.Enqueue(Log(() => $"In the cannon; ads left {CannonTrigger.adCount}"));
        // Off the cannon, through the air, down on the far side.
        steps.Enqueue(() => !me!.inCannon && !me.isGrounded);
        steps.Enqueue(() => me!.isGrounded);
        steps.Enqueue(Log(() => $"Landed from the cannon on the landing {OnLanding()}, dead {me!.isDead}, sitting {me.isSitting}"));
        // The shot ends in free sitting: a jump stands the player up.
        steps.Enqueue(Do(() => me!.Jump(true)));
        steps.Enqueue(() => !me!.isSitting);

        // The ticket's destination in the last stretch gives the jetpack card.
        string offered = "";
        steps.Enqueue(Log(() => $"Before the delivery carries a ticket {me!.selectedItemTrigger is not null}"));
        steps.Enqueue(() => StandIn("quest-home") && BankDisplay.instance!.IsSelectorOpen && (offered = Card()).Length > 0);
        steps.Enqueue(Log(() => $"Delivered the ticket: card {offered}, a frame later {Card()}"));
        steps.Enqueue(Do(UseCard));
        steps.Enqueue(() => AbilityManager.HasAbbility(AbilityTuning.Jetpack));
        steps.Enqueue(Log(() => $"Took the jetpack card; carries a ticket {me!.selectedItemTrigger is not null}"));

        IntoFlag(7);
        int before = 0;
        steps.Enqueue(() => StandBeside(Chest7()!) && RewardUI.Instance!.window is { ActiveSelf: true });
        steps.Enqueue(Log(() => $"Chest 7 offers \"{RewardUI.Instance!.text?.Value}\""));
        steps.Enqueue(Do(() =>
        {
            before = BankManager.Coins;
            RewardUI.Instance!.GetIt();
        }));
        steps.Enqueue(() => Chest7()!.ShownPaid == BankManager.Coins - before && Chest7()!.addText is { } t && t.GameObject.ActiveInHierarchy);
        steps.Enqueue(Log(() => $"Opened chest 7: {BankManager.Coins - before} coins at once, label \"{Chest7()!.addText!.Value}\""));

        IntoFlag(8);
        steps.Enqueue(Log(() =>
        {
            var menu = ProgressMenu.instance!;
            return $"At flag 8 the bar reads {menu.levelSliderUI.progressText?.Value}, checkpoint {ProgressMenu.GetCheckpointNumber()}, "
                   + $"{menu.Pins.Count} pins";
        }));
        steps.Enqueue(Do(() => SaveSystem.Instance!.SaveData()));
        steps.Enqueue(Log(() => $"Saved with {BankManager.Coins} coins"));
        steps.Enqueue(Do(() => Host.Application.Quit(0)));
    }

    // The level HUD's panel, card selector and reward window, the record's load and the chest at flag 7; what is
    // still missing goes in the log once the wait grows long.
    private bool HudReady()
    {
        // A first run finds no stored record: the load has run all the same.
        bool loadRan = SaveSystem.IsLoaded || SaveSystem.ErrorLoading;
        bool ready = loadRan && ProgressMenu.instance is not null && BankDisplay.instance is not null
                     && RewardUI.Instance is not null && Chest7() is not null;
        if (!ready && stepTime > StepTimeout / 2 && !reportedHud)
        {
            reportedHud = true;
            Host.Log.Warning($"Bot waits for the HUD: record load ran {loadRan}, panel {ProgressMenu.instance is not null}, "
                             + $"selector {BankDisplay.instance is not null}, reward window {RewardUI.Instance is not null}, chest 7 {Chest7() is not null}");
        }
        return ready;
    }

    private bool reportedHud;

    private void IntoFlag(int index)
    {
        steps.Enqueue(() => Into("flag" + index, index));
        steps.Enqueue(Log(() => $"Reached flag {index}"));
    }

    // Over the landing across the portal pit, where the cannon's shot ends.
    private bool OnLanding()
    {
        var landing = level!.Get("portal-landing").WorldPosition;
        var at = me!.Transform.Position;
        return Math.Abs(at.Z - landing.Z) <= 1.1f && Math.Abs(at.X - landing.X) <= 3f && at.Y > 1.5f;
    }

    private LevelMap Map() => Host.FindObjectOfType<LevelMap>()!;

    private Chest? Chest7() => Host.FindObjectOfType<LevelMap>()?.Find("chest7")?.GetComponent<Chest>();

    // Stands on the ground under a trigger's centre, placed once per step: a second placement would leave the
    // trigger and enter it again.
    private bool StandIn(string id)
    {
        var at = level!.Get(id).WorldPosition;
        PlaceOnce(new Vector3(at.X, GroundUnder(at), at.Z));
        return true;
    }

    // Stands inside a chest's touch volume, clear of its body.
    private bool StandBeside(Chest chest)
    {
        PlaceOnce(chest.Transform.Position + chest.Transform.Right * 0.85f);
        return true;
    }

    private void PlaceOnce(Vector3 at)
    {
        if (placedInStep == stepNumber)
            return;
        placedInStep = stepNumber;
        me!.Teleport(at, false);
    }

    private int placedInStep = -1;

    private float GroundUnder(Vector3 at)
    {
        return Host.Physics.Raycast(at + Vector3.UnitY * 0.5f, -Vector3.UnitY, out var hit, 10f) ? hit.Point.Y : at.Y - 1f;
    }

    private string Card()
    {
        var card = BankDisplay.instance!.ticketItems[0].GetCardItem();
        return card is null ? "none" : $"\"{card.GetName()}\" \"{card.GetHeading()}\" \"{card.GetHeadingSmall()}\"";
    }

    private static void UseCard()
    {
        var selector = BankDisplay.instance!;
        selector.SelectTicket(selector.ticketItems[0]);
    }

    /// <summary>The bot's ad layer: an ad is always ready and watched to the end at once.</summary>
    private sealed class WatchedAds : IAdBridge
    {
        public bool IsAdReady(AdKind kind) => kind == AdKind.Rewarded;

        public void ShowRewardedAd(Action success, Action failure)
        {
            success();
            RewardedComplete?.Invoke();
        }

        public event Action? RewardedComplete;

        public event Action? InterstitialClosed { add { } remove { } }
    }
}
