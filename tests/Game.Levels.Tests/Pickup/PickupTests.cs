/*
 * Checks coins, the pump with its lift, and ability removal, with attention to what differs
 * between the local player and another player's copy. Peer() without an argument is client 0,
 * whose player does the acting; client 1 supplies the second player and a second view of the same
 * events. Some tests raise OnTriggerEnter by hand to isolate a rule, others move the player and
 * let the steps raise it. Coin balances belong to the current host, so the matching MakeCurrent
 * precedes a read.
 */
using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Physics;
using Scalo.Game.Levels.Building;
using Scalo.Game.Levels.Triggers.Pickup;
using Scalo.Game.Player.Abilities;
using Scalo.Game.Player.Core;
using Scalo.Game.Shell.Wallet;

namespace Scalo.Game.Levels.Tests.Pickup;

/// <summary>Coins, the balloon pump and the ability removal zone on the Course with two clients on the manual clock.</summary>
public sealed class PickupTests : IDisposable
{
    /// <summary>
    /// The second client is needed for CopyOf, which finds one player's copy on another player's
    /// host.
    /// </summary>
    private readonly CourseRig rig = new(clients: 2);

    public void Dispose() => rig.Dispose();

    private Vector3 Beside => rig.At("flag0") + new Vector3(4, 1, 0);

    /// <summary>
    /// Places a coin at the same spot on the chosen client's host. The coins of two clients are
    /// separate objects, so one can be collected or destroyed while the other is not.
    /// </summary>
    private CoinTrigger Coin(int peer, bool canPickOther = false, bool dontRemove = false) =>
        PickupKit.Box(rig.Peer(peer).Host, Beside, new CoinTrigger { CanPickOtherPlayer = canPickOther, dontRemoveOnPick = dontRemove }, name: "coin");

    /// <summary>
    /// Teleports to one unit below the given point. Beside lies one unit above flag0, so the player
    /// arrives at the flag's height, and ten steps give physics time to report the entry.
    /// </summary>
    private void Enter(Vector3 where)
    {
        rig.Peer().Host.MakeCurrent();
        rig.Local().Teleport(where - Vector3.UnitY, false);
        rig.Step(10);
    }

    /// <summary>
    /// Client 0's player walks into the coin and is paid in both cases. On client 1 the same walk
    /// is made by a copy: with false its coin stays, with true the coin counts as collected, yet
    /// client 1's balance does not move.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_local_player_takes_a_coin_for_one_coin_and_another_players_pick_only_hides_it_when_allowed(bool canPickOther)
    {
        var mine = Coin(0, canPickOther);
        // Kept on pick-up, so that its collected flag can still be checked long after the copy has
        // passed.
        var theirs = Coin(1, canPickOther, dontRemove: true);
        rig.Peer(1).Host.MakeCurrent();
        var theirBalance = BankManager.Coins;
        rig.Peer().Host.MakeCurrent();
        var balance = BankManager.Coins;

        Enter(Beside);
        rig.Peer().Host.MakeCurrent();
        Assert.True(mine.collected);
        Assert.Equal(balance + 1, BankManager.Coins);
        // A second entry of the same coin pays nothing more; the coin object goes half a second after the pick-up.
        mine.OnTriggerEnter(rig.Local().characterController!);
        Assert.Equal(balance + 1, BankManager.Coins);
        rig.Run(0.6);
        Assert.True(mine.IsDestroyed);

        // On the other client the coin saw player 0's copy arrive (its player stayed at the start).
        Assert.True(rig.StepUntil(() => Vector3.Distance(rig.CopyOf(0, rig.Peer(1)).Transform.Position, Beside) < 2f, 100));
        rig.Step(5);
        Assert.Equal(canPickOther, theirs.collected);
        Assert.False(theirs.IsDestroyed);
        rig.Peer(1).Host.MakeCurrent();
        Assert.Equal(theirBalance, BankManager.Coins);
    }

    /// <summary>
    /// The total of 3 is made up of one for the kept coin, one for the destroyed coin and one for
    /// the kept coin again after the respawn.
    /// </summary>
    [Fact]
    public void A_respawner_brings_back_kept_coins_which_pay_again_and_leaves_destroyed_ones_alone()
    {
        var kept = Coin(0, dontRemove: true);
        var gone = PickupKit.Box(rig.Peer().Host, Beside + new Vector3(0, 0, 3), new CoinTrigger(), name: "coin2");
        var respawner = rig.Peer().Host.CreateObject("respawner").AddComponent(new CoinRespawner { coins = [kept, gone] });
        var me = rig.Local().characterController!;
        var balance = BankManager.Coins;
        kept.OnTriggerEnter(me);
        gone.OnTriggerEnter(me);
        // Runs past the half second after which a picked coin is removed, so the respawner meets a
        // destroyed entry in its array.
        rig.Run(0.6);
        Assert.True(gone.IsDestroyed);
        rig.Peer().Host.MakeCurrent();
        respawner.RespawnCoins();
        Assert.False(kept.collected);
        kept.OnTriggerEnter(me);
        Assert.Equal(balance + 3, BankManager.Coins);
    }

    /// <summary>
    /// Starting at 0, two presses give exactly 0.4 because a meter of 0.2 does not drain between
    /// them. Starting at 0.9, the first press would reach 1.1 but stops at 1, and the second finds
    /// the pump full.
    /// </summary>
    [Theory]
    // start meter, character presses, other presses → meter after them, text of the last press, completed
    [InlineData(0f, 1, 0, 0.2f, "20%", false)]
    [InlineData(0f, 2, 0, 0.4f, "40%", false)]
    [InlineData(0.8f, 1, 0, 1f, "100%", true)]
    [InlineData(0.333f, 1, 0, 0.533f, "53%", false)]
    [InlineData(0.9f, 2, 0, 1f, "100%", true)]
    [InlineData(0.4f, 0, 1, 0.4f, "40%", false)]
    public void Each_character_press_fills_the_pump_by_a_fifth_up_to_full(float start, int presses, int otherPresses, float after, string text, bool completed)
    {
        var host = rig.Peer().Host;
        var pump = Pump(host);
        pump.value = start;
        var me = rig.Local().characterController!;
        var box = host.CreateObject("crate").AddComponent<BoxCollider>();
        for (var i = 0; i < presses + otherPresses; i++)
        {
            // The character's presses come first, then the crate's. A crate does push the button
            // but adds nothing, which is why the last row stays at 0.4.
            pump.OnTriggerEnter(i < presses ? me : box);
            if (pump.isCompleted)
            {
                Assert.False(pump.pressed);
                continue;
            }
            // A press in progress ignores entries.
            pump.OnTriggerEnter(me);
            Assert.True(pump.pressed);
            // Read right after the press, before the meter can drain while the button moves back.
            if (i == presses + otherPresses - 1)
                Assert.Equal(after, pump.value, 3);
            Assert.True(rig.StepUntil(() => !pump.pressed, 40));
            rig.Step();
        }
        // Some steps have passed since the press, so the text must still show what the last press
        // wrote, even if the meter has drained since.
        Assert.Equal(text + " <color=#03d4fd> O<size=15>2", pump.addText!.Value);
        Assert.Equal(completed, pump.isCompleted);
        Assert.Equal(completed, pump.behaviourToEnable!.Enabled);
        Assert.Equal(0.5f, pump.buttonObject!.LocalPosition.Y, 3);
    }

    /// <summary>
    /// The meter loses about 0.1 a second: 0.6 falls to about 0.4 in two seconds, and ten more
    /// would pass zero but stop at the floor. An empty pump is below the floor already and is not
    /// raised to it.
    /// </summary>
    [Fact]
    public void The_pump_drains_to_a_fifth_never_lower_and_a_full_pump_stays_full()
    {
        var pump = Pump(rig.Peer().Host);
        rig.Run(2);
        Assert.Equal(0f, pump.value);
        pump.value = 0.6f;
        rig.Run(2);
        Assert.InRange(pump.value, 0.39f, 0.41f);
        rig.Run(10);
        Assert.Equal(BallonTrigger.Floor, pump.value);
        Assert.InRange(pump.outputObject!.LocalScale.X, 0.19f, 0.21f);

        pump.value = 1f;
        rig.Step(2);
        Assert.True(pump.isCompleted);
        rig.Run(5);
        // An uncompleted pump would have lost about 0.5 by now.
        Assert.True(pump.value > 0.95f);
        pump.OnTriggerEnter(rig.Local().characterController!);
        Assert.False(pump.pressed);
    }

    /// <summary>
    /// The player stands on the lift before it is switched on, so the ride has to carry it and not
    /// merely pass by.
    /// </summary>
    [Fact]
    public void The_courses_full_pump_switches_on_the_lift_which_carries_a_standing_player_up_to_the_ledge_once()
    {
        var host = rig.Peer().Host;
        var map = host.FindObjectOfType<LevelMap>()!;
        var pump = map.Get("pump-zone").GetComponent<BallonTrigger>()!;
        var lift = map.Get("pump-lift").GetComponent<Scalo.Game.Levels.Movers.Rotation>()!;
        Assert.Same(lift, pump.behaviourToEnable);
        Assert.False(lift.Enabled);
        float bottom = lift.Transform.Position.Y;

        host.MakeCurrent();
        rig.Local().Teleport(rig.At("pump-lift") + new Vector3(0, 0.2f, 0), false);
        // Settles the player on the lift and shows that the lift does not move while disabled.
        rig.Step(30);
        Assert.Same(lift.GameObject, rig.Local().groundObject);
        Assert.Equal(bottom, lift.Transform.Position.Y, 3);

        // The other player's copy gives the last press: any character fills the pump.
        pump.value = 0.8f;
        pump.OnTriggerEnter(rig.CopyOf(1, rig.Peer()).characterController!);
        Assert.True(rig.StepUntil(() => pump.isCompleted, 5), "the pump did not complete");
        Assert.True(lift.Enabled);
        // The file gives the pump no text: its meter shows over the balloon.
        Assert.Equal(BallonTrigger.MeterText(1f), pump.addText!.Value);
        Assert.True(pump.addText.GameObject.ActiveInHierarchy);
        float ledge = rig.File.Get("pump-ledge").WorldPosition.Y + 0.5f;
        Assert.True(rig.StepUntil(() => rig.Local().Transform.Position.Y > ledge - 0.3f, 600), $"the player was not carried up: {rig.Local().Transform.Position}");
        // The lift switches itself off at the end of a round trip, back at its starting height, so
        // it does not set out a second time.
        Assert.True(rig.StepUntil(() => !lift.Enabled, 1200), "the lift did not stop after its trip");
        Assert.Equal(bottom, lift.Transform.Position.Y, 3);
    }

    /// <summary>
    /// Ids -1 and 99 match no ability, so entering those zones must neither throw nor touch the
    /// active balloon.
    /// </summary>
    [Fact]
    public void The_removal_zone_switches_off_only_an_ability_that_exists_for_the_local_player()
    {
        var (abilities, _, _) = PickupKit.Hud(rig.Peer().Host);
        rig.Step(2);
        rig.Peer().Host.MakeCurrent();
        AbilityManager.AddAbilityGlobal(AbilityTuning.Balloon, 60);
        rig.Step(2);
        rig.Peer().Host.MakeCurrent();
        var balloon = AbilityManager.GetAbility(AbilityTuning.Balloon)!;
        Assert.True(balloon.Activated);
        var me = rig.Local().characterController!;
        foreach (var id in new[] { -1, 99 })
            rig.Peer().Host.CreateObject("zone" + id).AddComponent(new AbillityTrigger { disableAbillity = id }).OnTriggerEnter(me);
        // Another player's copy in the zone does nothing here.
        var zone = rig.Peer().Host.CreateObject("zone").AddComponent(new AbillityTrigger { disableAbillity = AbilityTuning.Balloon });
        zone.OnTriggerEnter(rig.CopyOf(1, rig.Peer()).characterController!);
        Assert.True(balloon.Activated);
        zone.OnTriggerEnter(me);
        Assert.False(balloon.Activated);
        Assert.NotNull(abilities);
    }

    /// <summary>
    /// Builds a pump 4 units away from Beside, with its parts assigned before the step in which it
    /// first runs. It starts empty, with the button resting at a height of 0.5.
    /// </summary>
    private BallonTrigger Pump(EngineHost host)
    {
        host.MakeCurrent();
        var pump = PickupKit.Box(host, Beside + new Vector3(0, 0, -4), new BallonTrigger(), name: "pump");
        pump.outputObject = host.CreateObject("balloon").Transform;
        pump.buttonObject = host.CreateObject("button").Transform;
        pump.buttonObject.LocalPosition = new Vector3(0, 0.5f, 0);
        pump.pressedButtonPosition = new Vector3(0, 0.2f, 0);
        // Goes from 0 to 1 and back to 0, so a press moves the button down to 0.2 at half time and
        // returns it to rest.
        pump.pressAnimationCurve = new LevelCurve(new Vector2(0, 0), new Vector2(0.5f, 1), new Vector2(1, 0));
        pump.addText = host.CreateObject("text").AddComponent<Scalo.Engine.UI.Text>();
        // Any component with an Enabled flag serves here; it starts disabled so that completion is
        // seen to switch it on.
        var lift = host.CreateObject("lift").AddComponent<CoinRespawner>();
        lift.Enabled = false;
        pump.behaviourToEnable = lift;
        rig.Step();
        return pump;
    }
}
