using System.Numerics;
using Scalo.Engine.Animation;
using Scalo.Engine.Animation.Figures;
using static Scalo.Engine.Animation.Figures.FigureAngles;
using Scalo.Game.Player.Core;
using R = Scalo.Engine.Animation.Figures.FigureRig;

namespace Scalo.Game.Player.Template;

/// <summary>
/// The player figure's animator controller: a pose for every main state the animation sync sets (idle, run,
/// sprint, fall, sit, climbing up, down and hanging, the rail and hoverboard stance), for every trigger (jump,
/// flip, into and out of a cannon, the ultimate, a shot) and for each of <see cref="PlayerEmotes.Count"/> emotes,
/// with the two holding poses on arm layers. Built once and shared by every figure.
/// </summary>
public static class PlayerAnimations
{
    private const float Tau = MathF.PI * 2f;

    /// <summary>Sprinting: a longer stride, deeper lean and wider arm swing than the run (0.55 s, loops).</summary>
    public static readonly AnimationClip Sprint = new("sprint", 0.55f, true, (p, pose) =>
    {
        float a = Tau * p, s = MathF.Sin(a);
        pose.SetOffset(R.Hips, new Vector3(0, 0.06f * MathF.Abs(MathF.Cos(a)) - 0.05f, 0));
        pose.SetRotation(R.Hips, Yaw(-8f * s));
        pose.SetRotation(R.Spine, Pitch(22f));
        pose.SetRotation(R.Chest, Yaw(14f * s));
        pose.SetRotation(R.Head, Pitch(-16f));
        pose.SetRotation(R.UpperLegL, Forward(62f * s));
        pose.SetRotation(R.UpperLegR, Forward(-62f * s));
        pose.SetRotation(R.LowerLegL, Knee(20f + 95f * MathF.Max(0f, -MathF.Sin(a - 0.6f))));
        pose.SetRotation(R.LowerLegR, Knee(20f + 95f * MathF.Max(0f, MathF.Sin(a - 0.6f))));
        pose.SetRotation(R.UpperArmL, OutL(12f) * Forward(-70f * s));
        pose.SetRotation(R.UpperArmR, OutR(12f) * Forward(70f * s));
        pose.SetRotation(R.LowerArmL, Elbow(95f));
        pose.SetRotation(R.LowerArmR, Elbow(95f));
    });

    /// <summary>Climbing down: the climb played backwards (1 s, loops).</summary>
    public static readonly AnimationClip ClimbDown = new("climbDown", 1f, true, static (p, pose) => FigureAnimations.Climb.SampleAt(1f - p, pose));

    /// <summary>Hanging still on a climb: both hands up holding, legs dangling a little bent (2 s, loops).</summary>
    public static readonly AnimationClip Hang = new("hang", 2f, true, (p, pose) =>
    {
        float s = MathF.Sin(Tau * p);
        pose.SetRotation(R.Head, Pitch(-12f));
        pose.SetRotation(R.UpperArmL, Forward(160f) * OutL(22f));
        pose.SetRotation(R.UpperArmR, Forward(160f) * OutR(22f));
        pose.SetRotation(R.LowerArmL, Elbow(15f));
        pose.SetRotation(R.LowerArmR, Elbow(15f));
        pose.SetRotation(R.UpperLegL, Forward(18f + 3f * s));
        pose.SetRotation(R.UpperLegR, Forward(8f - 3f * s));
        pose.SetRotation(R.LowerLegL, Knee(30f));
        pose.SetRotation(R.LowerLegR, Knee(40f));
    });

    /// <summary>Riding a rail or a hoverboard: side-on, knees bent, arms out for balance (1.6 s, loops).</summary>
    public static readonly AnimationClip Rail = new("rail", 1.6f, true, (p, pose) =>
    {
        float s = MathF.Sin(Tau * p);
        pose.SetOffset(R.Hips, new Vector3(0, -0.12f, 0));
        pose.SetRotation(R.Hips, Yaw(65f));
        pose.SetRotation(R.Spine, Pitch(10f) * Roll(4f * s));
        pose.SetRotation(R.Head, Yaw(-60f));
        pose.SetRotation(R.UpperArmL, OutL(80f + 8f * s));
        pose.SetRotation(R.UpperArmR, OutR(80f - 8f * s));
        pose.SetRotation(R.LowerArmL, Elbow(15f));
        pose.SetRotation(R.LowerArmR, Elbow(15f));
        pose.SetRotation(R.UpperLegL, OutL(14f) * Forward(35f));
        pose.SetRotation(R.UpperLegR, OutR(14f) * Forward(35f));
        pose.SetRotation(R.LowerLegL, Knee(55f));
        pose.SetRotation(R.LowerLegR, Knee(55f));
    });

    /// <summary>Into a cannon: rolled into a ball, arms round the knees (1 s, loops until the shot).</summary>
    public static readonly AnimationClip CannonIn = new("jumpInCannon", 1f, true, (p, pose) =>
    {
        float s = MathF.Sin(Tau * p);
        pose.SetOffset(R.Hips, new Vector3(0, -0.35f, 0));
        pose.SetRotation(R.Spine, Pitch(38f + 3f * s));
        pose.SetRotation(R.Chest, Pitch(20f));
        pose.SetRotation(R.Head, Pitch(25f));
        pose.SetRotation(R.UpperLegL, Forward(125f));
        pose.SetRotation(R.UpperLegR, Forward(125f));
        pose.SetRotation(R.LowerLegL, Knee(140f));
        pose.SetRotation(R.LowerLegR, Knee(140f));
        pose.SetRotation(R.UpperArmL, Forward(70f) * OutL(-10f));
        pose.SetRotation(R.UpperArmR, Forward(70f) * OutR(-10f));
        pose.SetRotation(R.LowerArmL, Elbow(100f));
        pose.SetRotation(R.LowerArmR, Elbow(100f));
    });

    /// <summary>Out of a cannon: flying flat, arms stretched ahead, legs together behind (1.2 s, once).</summary>
    public static readonly AnimationClip CannonOut = new("exitCannon", 1.2f, false, (p, pose) =>
    {
        float s = MathF.Sin(Tau * 2f * p);
        pose.SetRotation(R.Hips, Pitch(75f));
        pose.SetRotation(R.Head, Pitch(-55f));
        pose.SetRotation(R.UpperArmL, Forward(170f) * OutL(8f));
        pose.SetRotation(R.UpperArmR, Forward(170f) * OutR(8f));
        pose.SetRotation(R.UpperLegL, Forward(-6f + 4f * s));
        pose.SetRotation(R.UpperLegR, Forward(-6f - 4f * s));
        pose.SetRotation(R.LowerLegL, Knee(10f));
        pose.SetRotation(R.LowerLegR, Knee(10f));
    });

    /// <summary>A forward somersault, tucked (0.6 s, once).</summary>
    public static readonly AnimationClip Flip = new("flip", 0.6f, false, (p, pose) =>
    {
        float tuck = MathF.Sin(MathF.PI * p);
        pose.SetOffset(R.Hips, new Vector3(0, 0.25f * tuck, 0));
        pose.SetRotation(R.Hips, Pitch(360f * p));
        pose.SetRotation(R.Spine, Pitch(30f * tuck));
        pose.SetRotation(R.Head, Pitch(30f * tuck));
        pose.SetRotation(R.UpperLegL, Forward(110f * tuck));
        pose.SetRotation(R.UpperLegR, Forward(110f * tuck));
        pose.SetRotation(R.LowerLegL, Knee(130f * tuck));
        pose.SetRotation(R.LowerLegR, Knee(130f * tuck));
        pose.SetRotation(R.UpperArmL, Forward(80f * tuck) * OutL(10f));
        pose.SetRotation(R.UpperArmR, Forward(80f * tuck) * OutR(10f));
        pose.SetRotation(R.LowerArmL, Elbow(90f * tuck));
        pose.SetRotation(R.LowerArmR, Elbow(90f * tuck));
    });

    /// <summary>The ultimate: a deep crouch, then a burst upwards with arms flung into a V (1.2 s, once).</summary>
    public static readonly AnimationClip Ulta = new("ulta", 1.2f, false, (p, pose) =>
    {
        float crouch = p < 0.4f ? MathF.Sin(p / 0.4f * MathF.PI * 0.5f) : MathF.Max(0f, 1f - (p - 0.4f) * 8f);
        float burst = p < 0.4f ? 0f : MathF.Min(1f, (p - 0.4f) * 6f);
        pose.SetOffset(R.Hips, new Vector3(0, -0.3f * crouch + 0.04f * burst, 0));
        pose.SetRotation(R.Spine, Pitch(30f * crouch - 12f * burst));
        pose.SetRotation(R.Head, Pitch(20f * crouch - 25f * burst));
        pose.SetRotation(R.UpperLegL, OutL(10f) * Forward(80f * crouch));
        pose.SetRotation(R.UpperLegR, OutR(10f) * Forward(80f * crouch));
        pose.SetRotation(R.LowerLegL, Knee(110f * crouch));
        pose.SetRotation(R.LowerLegR, Knee(110f * crouch));
        pose.SetRotation(R.UpperArmL, OutL(10f + 135f * burst) * Forward(40f * crouch));
        pose.SetRotation(R.UpperArmR, OutR(10f + 135f * burst) * Forward(40f * crouch));
        pose.SetRotation(R.LowerArmL, Elbow(70f * crouch));
        pose.SetRotation(R.LowerArmR, Elbow(70f * crouch));
    });

    /// <summary>Arms only: aiming ahead with the right hand, kicked up by the recoil (0.5 s, once).</summary>
    public static readonly AnimationClip Shot = new("shot", 0.5f, false, (p, pose) =>
    {
        float kick = 30f * MathF.Exp(-8f * p) * MathF.Min(1f, p * 20f);
        pose.SetRotation(R.UpperArmR, Forward(90f + kick));
        pose.SetRotation(R.LowerArmR, Elbow(kick * 0.6f));
        pose.SetRotation(R.UpperArmL, Forward(70f) * OutL(-20f));
        pose.SetRotation(R.LowerArmL, Elbow(40f));
    });

    /// <summary>Left arm only: raised, holding a balloon's string (1.5 s, loops).</summary>
    public static readonly AnimationClip HoldLeft = new("holdLeft", 1.5f, true, (p, pose) =>
    {
        float s = MathF.Sin(Tau * p);
        pose.SetRotation(R.UpperArmL, OutL(60f) * Forward(95f + 4f * s));
        pose.SetRotation(R.LowerArmL, Elbow(35f));
        pose.SetRotation(R.HandL, Roll(-15f));
    });

    /// <summary>The joints of the left arm (the balloon-holding layer's mask).</summary>
    public static readonly IReadOnlyList<string> LeftArmJoints = ["UpperArm.L", "LowerArm.L", "Hand.L"];

    /// <summary>
    /// The controller. Parameters: float "Speed", bools "IsFalling", "IsClimbing", "IsSitting", "OnRail",
    /// "IsHolding", "IsHoldingLeft", int "emote", triggers "Jump", "flip", "jumpInCannon", "exitCannon", "ulta",
    /// "shot", "playEmote". Layers: "Base" (full body), "Arms" (holding, shot) and "LeftArm" (balloon).
    /// </summary>
    public static AnimatorController Controller { get; } = Build();

    private static AnimatorController Build()
    {
        var c = new AnimatorController("player", FigureRig.Rig)
            .AddFloat("Speed").AddBool("IsFalling").AddBool("IsClimbing").AddBool("IsSitting").AddBool("OnRail")
            .AddBool("IsHolding").AddBool("IsHoldingLeft").AddInt("emote")
            .AddTrigger("Jump").AddTrigger("flip").AddTrigger("jumpInCannon").AddTrigger("exitCannon").AddTrigger("ulta")
            .AddTrigger("shot").AddTrigger("playEmote");

        var b = c.AddLayer("Base");
        var idle = b.AddState("Idle", FigureAnimations.Idle);
        var run = b.AddState("Run", new BlendTree1D("gait", "Speed").Add(PlayerTuning.RunSpeed, FigureAnimations.Run).Add(PlayerTuning.SprintRunSpeed, Sprint));
        var fall = b.AddState("Fall", FigureAnimations.Fall);
        var jump = b.AddState("Jump", FigureAnimations.Jump);
        var flip = b.AddState("Flip", Flip);
        var sit = b.AddState("Sit", FigureAnimations.Sit);
        var climb = b.AddState("Climb", new BlendTree1D("climb", "Speed").Add(-1f, ClimbDown).Add(0f, Hang).Add(1f, FigureAnimations.Climb));
        var rail = b.AddState("Rail", Rail);
        var cannonIn = b.AddState("JumpInCannon", CannonIn);
        var cannonOut = b.AddState("ExitCannon", CannonOut);
        var ulta = b.AddState("Ulta", Ulta);
        b.DefaultState = idle;

        // Seats, climbs and cannons take the figure from anything; leaving them goes back through idle.
        b.AddAnyStateTransition(cannonIn).WhenTrue("jumpInCannon").Fade(0.1f);
        b.AddAnyStateTransition(cannonOut).WhenTrue("exitCannon").Fade(0.05f);
        foreach (var (state, flag) in new[] { (sit, "IsSitting"), (climb, "IsClimbing"), (rail, "OnRail") })
        {
            b.AddAnyStateTransition(state).WhenTrue(flag).Fade(0.15f);
            state.AddTransition(idle).WhenFalse(flag).Fade(0.15f);
        }
        var again = b.AddAnyStateTransition(jump).WhenTrue("Jump").Fade(0.08f);
        again.CanTransitionToSelf = true; // a double jump tucks again
        b.AddAnyStateTransition(flip).WhenTrue("flip").Fade(0.05f).CanTransitionToSelf = true;
        b.AddAnyStateTransition(ulta).WhenTrue("ulta").Fade(0.1f);

        idle.AddTransition(run).When("Speed", AnimatorConditionMode.Greater, 0.1f).Fade(0.15f);
        run.AddTransition(idle).When("Speed", AnimatorConditionMode.Less, 0.1f).Fade(0.15f);
        // A one-shot plays to its end before the fall takes over; standing states fall at once.
        foreach (var state in new[] { idle, run })
            state.AddTransition(fall).WhenTrue("IsFalling").Fade(0.15f);
        fall.AddTransition(idle).WhenFalse("IsFalling").Fade(0.1f);
        foreach (var state in new[] { jump, flip, cannonOut, ulta })
        {
            state.AddTransition(fall).AtExitTime(1f).WhenTrue("IsFalling").Fade(0.15f);
            state.AddTransition(idle).AtExitTime(1f).Fade(0.15f);
        }
        cannonIn.AddTransition(idle).AtExitTime(8f).Fade(0.2f); // a cannon that never fires lets go

        for (int e = 0; e < PlayerEmotes.Count; e++)
        {
            var emote = b.AddState("Emote" + e, PlayerEmotes.Clips[e]);
            b.AddAnyStateTransition(emote).WhenTrue("playEmote").When("emote", AnimatorConditionMode.Equals, e).Fade(0.15f);
            emote.AddTransition(run).When("Speed", AnimatorConditionMode.Greater, 0.1f).Fade(0.15f);
            emote.AddTransition(fall).WhenTrue("IsFalling").Fade(0.15f);
            emote.AddTransition(idle).AtExitTime(1f).Fade(0.2f);
        }

        var arms = c.AddLayer("Arms", 1f, FigureRig.ArmJoints);
        var none = arms.AddState("None", null);
        var holding = arms.AddState("Holding", FigureAnimations.Holding);
        var shot = arms.AddState("Shot", Shot);
        arms.DefaultState = none;
        none.AddTransition(holding).WhenTrue("IsHolding").Fade(0.2f);
        holding.AddTransition(none).WhenFalse("IsHolding").Fade(0.2f);
        arms.AddAnyStateTransition(shot).WhenTrue("shot").Fade(0.05f).CanTransitionToSelf = true;
        shot.AddTransition(none).AtExitTime(1f).Fade(0.15f);

        var left = c.AddLayer("LeftArm", 1f, LeftArmJoints);
        var free = left.AddState("None", null);
        var balloon = left.AddState("HoldLeft", HoldLeft);
        left.DefaultState = free;
        free.AddTransition(balloon).WhenTrue("IsHoldingLeft").Fade(0.2f);
        balloon.AddTransition(free).WhenFalse("IsHoldingLeft").Fade(0.2f);
        return c;
    }
}
