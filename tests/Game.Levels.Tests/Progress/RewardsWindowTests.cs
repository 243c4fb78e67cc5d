using System.Numerics;
using Scalo.App;
using Scalo.Engine;
using Scalo.Engine.Testing;
using Scalo.Engine.UI;
using Scalo.Engine.Window.Tests.Window;
using Scalo.Game.Levels.Building;
using Scalo.Game.Levels.Progress;
using Scalo.Game.Levels.Triggers.Pickup;
using Scalo.Game.Player.Character;
using Scalo.Game.Shell.Rewards;
using Scalo.Game.Shell.Save;
using Scalo.Game.Shell.Wallet;

namespace Scalo.Game.Levels.Tests.Progress;

/// <summary>The Course's pickups and chests in a real window on the device, with its save record; the pictures are kept for a look.</summary>
[Collection("window")]
public sealed class RewardsWindowTests : IDisposable
{
    private readonly WindowedBed rig = new(o => AppScenes.Register(o.BuildList));

    private EngineTestBed bed => rig.Bed;

    public void Dispose() => rig.Dispose();

    private Vector3 Ground(string id)
    {
        var at = bed.Host.FindObjectOfType<LevelMap>()!.Get(id).Transform.Position;
        Assert.True(bed.Host.Physics.Raycast(at + Vector3.UnitY * 0.5f, -Vector3.UnitY, out var hit, 10f), $"no ground under {id}");
        return hit.Point;
    }

    [WindowFact]
    public void The_pump_meter_the_cannon_card_the_carried_ticket_and_the_chests_open_and_locked_show_in_the_level()
    {
        var player = CourseOnDevice.Start(rig);
        var save = bed.Host.CreateObject("SaveSystem").AddComponent<SaveSystem>();
        save.LoadData();
        bed.Step(10);
        var map = bed.Host.FindObjectOfType<LevelMap>()!;
        var selector = BankDisplay.instance!;

        // The pump: a press over a meter at 60% shows 80% over the grown balloon.
        var pump = map.Get("pump-zone").GetComponent<BallonTrigger>()!;
        pump.value = 0.6f;
        player.Teleport(Ground("pump-zone"), false);
        Assert.True(rig.StepUntil(() => pump.pressed, 30), "the pump was not pressed");
        bed.Step(15);
        Assert.StartsWith("80%", pump.addText!.Value);
        Assert.True(pump.addText.GameObject.ActiveInHierarchy);
        rig.Save("rewards-pump.png");

        // The cannon's card before any ad.
        player.Teleport(Ground("cannon-zone"), false);
        Assert.True(rig.StepUntil(() => selector.IsSelectorOpen, 30), "the cannon offered no card");
        bed.Step(20);
        Assert.Equal("AD: 0/2", selector.ticketItems[0].GetCardItem()!.GetHeadingSmall());
        rig.Save("rewards-cannon-card.png");
        selector.CloseTicketsShop(false);

        // The ticket by flag 4 in hand, with the delivery hint.
        player.Teleport(Ground("quest-ticket"), false);
        Assert.True(rig.StepUntil(() => player.selectedItemTrigger is not null, 30), "the ticket was not taken");
        bed.Step(20);
        Assert.True(selector.ticketDeliverUI!.ActiveInHierarchy);
        rig.Save("rewards-ticket.png");

        // Flag 7's chest: the offer, then the opening with its "+15" and the coins flying to the counter.
        player.Teleport(map.Get("flag7").Transform.Position + new Vector3(0, -1, 0), false);
        Assert.True(rig.StepUntil(() => player.CheckpointIndex.Value == 7, 50), "flag 7 not reached");
        var chest = map.Get("chest7").GetComponent<Chest>()!;
        Assert.True(chest.GameObject.ActiveInHierarchy && chest.CanOpen);
        player.Teleport(chest.Transform.Position + chest.Transform.Right * 0.85f - Vector3.UnitY, false);
        var reward = RewardUI.Instance!;
        Assert.True(rig.StepUntil(() => reward.window!.ActiveSelf, 30), "the chest offered nothing");
        bed.Step(10);
        Assert.Equal("15<sprite=2>", reward.text!.Value);
        rig.Save("rewards-chest-offer.png");
        int before = BankManager.Coins;
        reward.GetIt();
        Assert.Equal(before + 15, BankManager.Coins);
        Assert.True(rig.StepUntil(() => chest.addText!.GameObject.ActiveInHierarchy && chest.ShownPaid > 0, 200), "the payout never showed");
        bed.Step(4);
        Assert.Equal("+15<sprite=0>", chest.addText!.Value);
        rig.Save("rewards-chest-open.png");

        // A chest opened a second ago elsewhere, as a reload finds it: locked with its countdown.
        var locked = map.Get("chest4").GetComponent<Chest>()!;
        save.Data.AddChestData(bed.Host.Scenes.ActiveSceneName, 4, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + locked.secondsToUnlock - 1);
        locked.utcNow = static () => DateTimeOffset.UtcNow;
        locked.EnableChest(4, false);
        player.Teleport(map.Get("flag4").Transform.Position + new Vector3(0, -1, -3), false);
        bed.Step(40);
        Assert.False(locked.CanOpen);
        Assert.Matches(@"^23 : 5\d$", locked.timerText!.Value);
        rig.Save("rewards-chest-locked.png");
    }
}
