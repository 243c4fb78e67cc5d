using System.Numerics;
using static Scalo.Engine.Animation.Figures.FigureAngles;
using R = Scalo.Engine.Animation.Figures.FigureRig;

namespace Scalo.Engine.Animation.Figures;

/// <summary>
/// The stock clips of a figure, written as functions of the clip's phase, and a stock controller that plays
/// them with cross-fades (angles as <see cref="FigureAngles"/> reads them; a raised arm is lifted out first, then
/// forward, so it stays out to its side). The clips and the controller are immutable and shared by every figure.
/// </summary>
public static class FigureAnimations
{
    private const float Tau = MathF.PI * 2f;

    /// <summary>Standing, breathing, looking about a little (2.4 s, loops).</summary>
    public static readonly AnimationClip Idle = new("idle", 2.4f, true, (p, pose) =>
    {
        float s = MathF.Sin(Tau * p);
        pose.SetOffset(R.Hips, new Vector3(0, 0.006f * s, 0));
        pose.SetRotation(R.Chest, Pitch(1.5f * s));
        pose.SetRotation(R.Head, Yaw(6f * MathF.Sin(Tau * p + 1f)));
        pose.SetRotation(R.UpperArmL, OutL(7f + 1.5f * s));
        pose.SetRotation(R.UpperArmR, OutR(7f + 1.5f * s));
        pose.SetRotation(R.LowerArmL, Elbow(10f));
        pose.SetRotation(R.LowerArmR, Elbow(10f));
        pose.SetRotation(R.UpperLegL, OutL(2f));
        pose.SetRotation(R.UpperLegR, OutR(2f));
    });

    /// <summary>Running: legs and arms swing in opposition, knees and elbows bent, a forward lean (0.7 s, loops).</summary>
    public static readonly AnimationClip Run = new("run", 0.7f, true, (p, pose) =>
    {
        float a = Tau * p, s = MathF.Sin(a);
        pose.SetOffset(R.Hips, new Vector3(0, 0.05f * MathF.Abs(MathF.Cos(a)) - 0.03f, 0));
        pose.SetRotation(R.Hips, Yaw(-6f * s));
        pose.SetRotation(R.Spine, Pitch(12f));
        pose.SetRotation(R.Chest, Yaw(10f * s));
        pose.SetRotation(R.Head, Pitch(-8f));
        pose.SetRotation(R.UpperLegL, Forward(42f * s));
        pose.SetRotation(R.UpperLegR, Forward(-42f * s));
        pose.SetRotation(R.LowerLegL, Knee(15f + 70f * MathF.Max(0f, -MathF.Sin(a - 0.6f))));
        pose.SetRotation(R.LowerLegR, Knee(15f + 70f * MathF.Max(0f, MathF.Sin(a - 0.6f))));
        pose.SetRotation(R.FootL, Pitch(-10f * s));
        pose.SetRotation(R.FootR, Pitch(10f * s));
        pose.SetRotation(R.UpperArmL, OutL(10f) * Forward(-45f * s));
        pose.SetRotation(R.UpperArmR, OutR(10f) * Forward(45f * s));
        pose.SetRotation(R.LowerArmL, Elbow(80f));
        pose.SetRotation(R.LowerArmR, Elbow(80f));
    });

    /// <summary>Falling: arms thrown up and out, legs apart and bent, a little flailing (0.8 s, loops).</summary>
    public static readonly AnimationClip Fall = new("fall", 0.8f, true, (p, pose) =>
    {
        float s = MathF.Sin(Tau * p), c = MathF.Cos(Tau * p);
        pose.SetRotation(R.Spine, Pitch(-6f));
        pose.SetRotation(R.Head, Pitch(-10f));
        pose.SetRotation(R.UpperArmL, OutL(125f + 12f * s));
        pose.SetRotation(R.UpperArmR, OutR(125f - 12f * s));
        pose.SetRotation(R.LowerArmL, Elbow(25f + 10f * c));
        pose.SetRotation(R.LowerArmR, Elbow(25f - 10f * c));
        pose.SetRotation(R.UpperLegL, OutL(12f) * Forward(25f + 12f * s));
        pose.SetRotation(R.UpperLegR, OutR(12f) * Forward(-10f - 12f * s));
        pose.SetRotation(R.LowerLegL, Knee(45f));
        pose.SetRotation(R.LowerLegR, Knee(30f));
    });

    /// <summary>A jump: arms swing up, one knee tucks (0.5 s, once).</summary>
    public static readonly AnimationClip Jump = new("jump", 0.5f, false, (p, pose) =>
    {
        float up = MathF.Sin(MathF.Min(1f, p * 1.6f) * MathF.PI * 0.5f);
        pose.SetRotation(R.Spine, Pitch(-8f * up));
        pose.SetRotation(R.Head, Pitch(-12f * up));
        pose.SetRotation(R.UpperArmL, Forward(150f * up) * OutL(25f * up));
        pose.SetRotation(R.UpperArmR, Forward(150f * up) * OutR(25f * up));
        pose.SetRotation(R.LowerArmL, Elbow(20f));
        pose.SetRotation(R.LowerArmR, Elbow(20f));
        pose.SetRotation(R.UpperLegL, Forward(70f * up));
        pose.SetRotation(R.LowerLegL, Knee(95f * up));
        pose.SetRotation(R.UpperLegR, Forward(-12f * up));
        pose.SetRotation(R.LowerLegR, Knee(25f * up));
    });

    /// <summary>Seated (on a swing or sliding): thighs forward, shins down, hands on the ropes (2 s, loops).</summary>
    public static readonly AnimationClip Sit = new("sit", 2f, true, (p, pose) =>
    {
        float s = MathF.Sin(Tau * p);
        pose.SetOffset(R.Hips, new Vector3(0, -0.42f, 0));
        pose.SetRotation(R.Spine, Pitch(-6f + 2f * s));
        pose.SetRotation(R.UpperLegL, OutL(4f) * Forward(88f));
        pose.SetRotation(R.UpperLegR, OutR(4f) * Forward(88f));
        pose.SetRotation(R.LowerLegL, Knee(82f + 6f * s));
        pose.SetRotation(R.LowerLegR, Knee(82f + 6f * s));
        pose.SetRotation(R.UpperArmL, OutL(14f) * Forward(38f));
        pose.SetRotation(R.UpperArmR, OutR(14f) * Forward(38f));
        pose.SetRotation(R.LowerArmL, Elbow(55f));
        pose.SetRotation(R.LowerArmR, Elbow(55f));
    });

    /// <summary>Climbing a wall in front: hands reach up in turn, knees lift in turn (1 s, loops).</summary>
    public static readonly AnimationClip Climb = new("climb", 1f, true, (p, pose) =>
    {
        float s = MathF.Sin(Tau * p);
        pose.SetRotation(R.Head, Pitch(-18f));
        pose.SetRotation(R.UpperArmL, Forward(150f + 20f * s) * OutL(28f));
        pose.SetRotation(R.UpperArmR, Forward(150f - 20f * s) * OutR(28f));
        pose.SetRotation(R.LowerArmL, Elbow(30f - 20f * s));
        pose.SetRotation(R.LowerArmR, Elbow(30f + 20f * s));
        pose.SetRotation(R.UpperLegL, OutL(8f) * Forward(35f + 30f * s));
        pose.SetRotation(R.UpperLegR, OutR(8f) * Forward(35f - 30f * s));
        pose.SetRotation(R.LowerLegL, Knee(60f + 25f * s));
        pose.SetRotation(R.LowerLegR, Knee(60f - 25f * s));
    });

    /// <summary>Arms only: carrying something in front in both hands (1.5 s, loops).</summary>
    public static readonly AnimationClip Holding = new("holding", 1.5f, true, (p, pose) =>
    {
        float s = MathF.Sin(Tau * p);
        pose.SetRotation(R.UpperArmL, OutL(-8f) * Forward(50f + 3f * s));
        pose.SetRotation(R.UpperArmR, OutR(-8f) * Forward(50f + 3f * s));
        pose.SetRotation(R.LowerArmL, Elbow(50f));
        pose.SetRotation(R.LowerArmR, Elbow(50f));
        pose.SetRotation(R.HandL, Roll(20f));
        pose.SetRotation(R.HandR, Roll(-20f));
    });

    /// <summary>Arms only: the right hand raised high, waving (0.8 s, loops).</summary>
    public static readonly AnimationClip Wave = new("wave", 0.8f, true, (p, pose) =>
    {
        float s = MathF.Sin(Tau * p);
        pose.SetRotation(R.UpperArmR, OutR(150f) * Forward(10f));
        pose.SetRotation(R.LowerArmR, OutR(28f * s) * Elbow(12f));
        pose.SetRotation(R.HandR, OutR(12f * s));
        pose.SetRotation(R.UpperArmL, OutL(7f));
        pose.SetRotation(R.LowerArmL, Elbow(10f));
    });

    /// <summary>Every stock clip, by name.</summary>
    public static IReadOnlyList<AnimationClip> All { get; } = [Idle, Run, Fall, Jump, Sit, Climb, Holding, Wave];

    /// <summary>
    /// The stock controller. Parameters: "Speed" (float; above 0.1 runs), bools "IsFalling", "IsSitting",
    /// "IsClimbing", "IsHolding", triggers "Jump" and "Wave". Layers: "Base" (Idle, Run, Fall, Jump, Sit, Climb)
    /// and "Arms" over the arm joints (None, Holding, Wave; a wave lasts three waves).
    /// </summary>
    public static AnimatorController StockController { get; } = BuildStock();

    private static AnimatorController BuildStock()
    {
        var c = new AnimatorController("figure", FigureRig.Rig)
            .AddFloat("Speed").AddBool("IsFalling").AddBool("IsSitting").AddBool("IsClimbing").AddBool("IsHolding")
            .AddTrigger("Jump").AddTrigger("Wave");
        var b = c.AddLayer("Base");
        var idle = b.AddState("Idle", Idle);
        var run = b.AddState("Run", Run);
        var fall = b.AddState("Fall", Fall);
        var jump = b.AddState("Jump", Jump);
        var sit = b.AddState("Sit", Sit);
        var climb = b.AddState("Climb", Climb);
        idle.AddTransition(run).When("Speed", AnimatorConditionMode.Greater, 0.1f).Fade(0.15f);
        run.AddTransition(idle).When("Speed", AnimatorConditionMode.Less, 0.1f).Fade(0.15f);
        b.AddAnyStateTransition(jump).WhenTrue("Jump").Fade(0.08f);
        jump.AddTransition(idle).AtExitTime(1f).Fade(0.15f);
        foreach (var (state, flag) in new[] { (fall, "IsFalling"), (sit, "IsSitting"), (climb, "IsClimbing") })
        {
            b.AddAnyStateTransition(state).WhenTrue(flag).Fade(0.15f);
            state.AddTransition(idle).WhenFalse(flag).Fade(0.15f);
        }

        var arms = c.AddLayer("Arms", 1f, FigureRig.ArmJoints);
        var none = arms.AddState("None", null);
        var holding = arms.AddState("Holding", Holding);
        var wave = arms.AddState("Wave", Wave);
        none.AddTransition(holding).WhenTrue("IsHolding").Fade(0.2f);
        holding.AddTransition(none).WhenFalse("IsHolding").Fade(0.2f);
        arms.AddAnyStateTransition(wave).WhenTrue("Wave").Fade(0.15f);
        wave.AddTransition(none).AtExitTime(3f).Fade(0.2f);
        c.Freeze();
        return c;
    }
}
