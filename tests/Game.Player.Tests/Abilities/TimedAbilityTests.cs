/*
 * Puts a local player through the timed abilities in a simulated room and checks its movement,
 * jumps and worn objects, with a second client where the others' view matters. A test builds an
 * AbilityRig, grants an ability by id through AbilityManager.AddAbilityGlobal, advances the clock
 * by hand and reads the player or its copy on the other client. Local effects are asserted at once
 * or after a fixed number of steps, while replicated state is polled with StepUntil. Speeds are
 * judged against a measurement taken in the same test before the grant, so that measurement has to
 * come first.
 */
using System.Numerics;
using Scalo.Game.Player.Abilities;
using Scalo.Game.Player.Core;
using Scalo.Game.Player.Sync;

namespace Scalo.Game.Player.Tests.Abilities;

/// <summary>What the balloon, double jump, speed, hoverboard and jetpack do to the local player, and what the others see.</summary>
public sealed class TimedAbilityTests
{
    private const int Scarf = 6; // an accessory of the cosmetics list

    /// <summary>
    /// Both counters run on over the two rounds, so round 0 must end at 2 jumps and 1 flip, and
    /// round 1 at 4 and 2. A third jump let through would make 3 in round 0, and a landing that
    /// restored nothing would leave round 1 short.
    /// </summary>
    [Fact]
    public void The_double_jump_allows_one_air_jump_with_a_flip_and_a_landing_allows_two_again()
    {
        using var a = new AbilityRig();
        a.Rig.Settle();
        var p = a.Player;
        int flips = 0, jumps = 0;
        p.animatorSync!.TriggerApplied += t =>
        {
            if (t == AnimationTrigger.flip) flips++;
            if (t == AnimationTrigger.jump) jumps++;
        };
        AbilityManager.AddAbilityGlobal(AbilityTuning.DoubleJump, 60f);

        for (int round = 0; round < 2; round++)
        {
            p.Jump(true);                       // from the ground
            // The player has to be off the ground before the next call, or the second jump would
            // count as another ground jump.
            a.Step(8);
            Assert.False(p.isGrounded);
            p.Jump(true);                       // in the air, with the flip
            a.Step(4);
            p.Jump(true);                       // a third: refused
            Assert.Equal(2 * (round + 1), jumps);
            Assert.Equal(round + 1, flips);
            a.Rig.Settle();
        }
    }

    [Fact]
    public void Without_the_double_jump_an_air_jump_is_refused()
    {
        using var a = new AbilityRig();
        a.Rig.Settle();
        int jumps = 0;
        a.Player.animatorSync!.TriggerApplied += t => { if (t == AnimationTrigger.jump) jumps++; };
        a.Player.Jump(true);
        a.Step(8);
        a.Player.Jump(true);
        Assert.Equal(1, jumps);
    }

    /// <summary>
    /// Drops the player from height 14 and returns how far it falls in the given number of steps,
    /// leaving out the first five. Results compare only for equal frame counts, because a free fall
    /// gathers speed.
    /// </summary>
    private static float FallOver(AbilityRig a, int frames)
    {
        var p = a.Player;
        p.Teleport(new Vector3(0, 14, -10), false);
        a.Step(5);
        float y0 = p.Transform.Position.Y;
        a.Step(frames);
        return y0 - p.Transform.Position.Y;
    }

    [Fact]
    public void The_balloon_makes_the_player_fall_at_a_fifth_and_every_copy_shows_it_in_the_hand()
    {
        using var a = new AbilityRig(clients: 2);
        float free = FallOver(a, 20);
        a.Rig.Settle();
        AbilityManager.AddAbilityGlobal(AbilityTuning.Balloon, 30f);
        float slow = FallOver(a, 20);
        // Both sides are rounded to two decimals, so a ratio from about 0.195 to 0.205 passes.
        Assert.Equal(0.2f, slow / free, 2);

        var other = a.Rig.CopyOf(0, a.Rig.Bed.Clients[1]).GetComponentInChildren<Ballon>(true)!;
        Assert.True(a.Rig.Bed.StepUntil(() => other.ballon!.GameObject.ActiveSelf, 50), "the other client never showed the balloon");
        a.Rig.Place(Vector3.Zero);
        a.Seconds(2f);
        var hand = other.leftHands[0].Position;
        Assert.InRange(other.ballon!.Position.Y - hand.Y, 1f, 2f); // it floats above the hand it hangs from
        // Ends the ability by its timer instead of stepping through the 30 seconds it was granted
        // for.
        AbilityManager.instance!.StopAbbility(a.TimerOf(AbilityTuning.Balloon)!);
        Assert.True(a.Rig.Bed.StepUntil(() => !other.ballon!.GameObject.ActiveSelf, 50));
    }

    [Fact]
    public void The_jetpack_rises_while_jump_is_held_and_released_while_falling_sinks_slowly()
    {
        using var a = new AbilityRig();
        float free = FallOver(a, 25);
        a.Rig.Settle();
        var p = a.Player;
        AbilityManager.AddAbilityGlobal(AbilityTuning.Jetpack, 60f);
        p.InputJump(true);
        a.Step(120);
        Assert.True(p.Transform.Position.Y > 3f, $"rose only to {p.Transform.Position.Y}");
        var jet = a.Ability<JetpackAbillity>(AbilityTuning.Jetpack);
        Assert.True(jet.smoothFall < 0);
        Assert.True(jet.jetpackBoosters[0].StartSpeed > 0.8f * jet.startParticleSpeed);

        p.InputJump(false);
        // The upward speed has to run out before sinking can be measured. A missing controller
        // reads as 0, which is not below 0, so the wait would then use up its 200 steps and fail.
        Assert.True(a.Rig.Bed.StepUntil(() => (p.characterController?.Velocity.Y ?? 0) < 0, 200), "never fell");
        a.Step(60);
        float y0 = p.Transform.Position.Y;
        a.Step(25);
        float slow = y0 - p.Transform.Position.Y;
        // Covers 25 steps like the free fall, but begins after 60 more steps of falling, when an
        // unbraked player would be much faster than in the first drop. The lower bound rules out
        // hovering.
        Assert.InRange(slow, 0.01f, 0.45f * free);
        Assert.Equal(0.2f, jet.smoothFall, 1);
    }

    [Fact]
    public void The_jetpack_is_worn_while_it_runs_and_ending_it_keeps_an_accessory_chosen_meanwhile()
    {
        using var a = new AbilityRig(clients: 2);
        var skin = a.Player.GetComponent<SkinSync>()!;
        var jet = a.Ability<JetpackAbillity>(AbilityTuning.Jetpack);
        AbilityManager.AddAbilityGlobal(AbilityTuning.Jetpack, 60f);
        // The accessory id changes within the grant call, before any step; only the other client's
        // view has to be waited for.
        Assert.Equal(AbilityTuning.JetpackAccessory, skin.selectedAccessoritesID.Value);
        var otherJet = a.Rig.CopyOf(0, a.Rig.Bed.Clients[1]).GetComponentInChildren<JetpackAbillity>(true)!;
        Assert.True(a.Rig.Bed.StepUntil(() => otherJet.jetpackObject!.ActiveSelf, 50), "the other client never showed the jetpack");

        AbilityManager.instance!.StopAbbility(a.TimerOf(AbilityTuning.Jetpack)!);
        Assert.Equal(AbilityTuning.NoAccessory, skin.selectedAccessoritesID.Value);
        // The id is already reset when StopAbbility returns, but the worn object gets two steps to
        // disappear.
        a.Step(2);
        Assert.False(jet.jetpackObject!.ActiveSelf);

        AbilityManager.AddAbilityGlobal(AbilityTuning.Jetpack, 60f);
        skin.SelectAccessories(6);           // the player dresses something else meanwhile (the scarf)
        // The same call that set NoAccessory above must leave 6 alone here, because the jetpack is
        // no longer the selected accessory.
        AbilityManager.instance!.StopAbbility(a.TimerOf(AbilityTuning.Jetpack)!);
        Assert.Equal(6, skin.selectedAccessoritesID.Value);
    }

    /// <summary>
    /// The stick stays forward from beginning to end, so standing still comes from the ability and
    /// not from missing input. Each 25-step distance is taken after 20 steps of getting up to
    /// speed.
    /// </summary>
    [Theory]
    [InlineData(AbilityTuning.Speed)]
    [InlineData(AbilityTuning.Hoverboard)]
    public void Speed_and_hoverboard_hold_the_player_still_for_two_seconds_once_then_run_faster(int id)
    {
        using var a = new AbilityRig();
        a.Rig.Place(new Vector3(0, 0, -15));
        var p = a.Player;
        a.Rig.Stick().Direction = new Vector2(0, 1);
        a.Step(20);
        var start = p.Transform.Position;
        a.Step(25);
        float plain = (p.Transform.Position - start).Length();

        AbilityManager.AddAbilityGlobal(id, 30f);
        var ability = a.Ability<SpeedAbillity>(id);
        var at = p.Transform.Position;
        a.Seconds(1f);
        AbilityManager.AddAbilityGlobal(id, 30f); // a grant during the start does not restart it
        ability.Activate();                       // nor does activating again
        // 1 s and 0.96 s make 1.96 s, just inside the hold, and the 0.1 s below makes 2.06 s. Had
        // the second grant restarted the hold, it would last until about 3 s and isStarting would
        // still be true.
        a.Seconds(0.96f);
        // Height is left out, so only movement along the ground counts.
        Assert.True(new Vector2(p.Transform.Position.X - at.X, p.Transform.Position.Z - at.Z).Length() < 0.01f, "moved during the start");
        a.Seconds(0.1f);
        Assert.False(ability.isStarting);
        a.Step(20);
        start = p.Transform.Position;
        a.Step(25);
        float fast = (p.Transform.Position - start).Length();
        Assert.Equal(ability.m_Speed, fast / plain, 1);
    }

    [Fact]
    public void The_hoverboard_shows_its_board_to_the_others_and_puts_it_away_when_it_ends()
    {
        using var a = new AbilityRig(clients: 2);
        var onOther = a.Rig.CopyOf(0, a.Rig.Bed.Clients[1]).hoverboardSync!;
        AbilityManager.AddAbilityGlobal(AbilityTuning.Hoverboard, 30f);
        Assert.True(a.Rig.Bed.StepUntil(() => onOther.IsHoverboardEnabled, 50));
        Assert.Equal(0, onOther.GetHoverboardID);
        Assert.True(onOther.hoverboardObject!.ActiveSelf);
        AbilityManager.instance!.StopAbbility(a.TimerOf(AbilityTuning.Hoverboard)!);
        Assert.True(a.Rig.Bed.StepUntil(() => !onOther.IsHoverboardEnabled, 50));
        Assert.False(onOther.hoverboardObject!.ActiveSelf);
    }

    [Fact]
    public void The_second_hoverboard_ends_the_first_and_the_board_stays_out_with_the_new_skin()
    {
        using var a = new AbilityRig(clients: 2);
        var onOther = a.Rig.CopyOf(0, a.Rig.Bed.Clients[1]).hoverboardSync!;
        AbilityManager.AddAbilityGlobal(AbilityTuning.Hoverboard, 30f);
        AbilityManager.AddAbilityGlobal(AbilityTuning.Hoverboard2, 30f);
        // The first ability is off as soon as the second is granted, without a step; its timer is
        // looked for only after the step below.
        Assert.False(a.Ability<HoverboardAbillity>(AbilityTuning.Hoverboard).Activated);
        Assert.True(a.Player.hoverboardSync!.IsHoverboardEnabled);
        a.Step();
        Assert.Null(a.TimerOf(AbilityTuning.Hoverboard));
        // The first hoverboard shows id 0 and the second id 1, so this waits for the new skin and
        // not merely for a board being out.
        Assert.True(a.Rig.Bed.StepUntil(() => onOther.GetHoverboardID == 1, 50));
        Assert.True(onOther.IsHoverboardEnabled);
        // Asked again after the steps, since a late clean-up of the first ability could put away
        // the board that the second one uses.
        Assert.True(a.Player.hoverboardSync!.IsHoverboardEnabled);
    }
}
