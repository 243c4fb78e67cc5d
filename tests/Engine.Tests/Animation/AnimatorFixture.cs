using System.Numerics;
using Scalo.Engine.Animation;
using Scalo.Engine.Mathematics;

namespace Scalo.Engine.Tests.Animation;

/// <summary>
/// A two-joint rig and a small locomotion controller whose clips write plain, checkable angles: "Idle" turns
/// Hips by 10°, "Run" turns Hips by 90° × phase (length 0.5 s, 2 m/s of root motion), "Fall" turns Hips by -45°,
/// "Jump" (0.4 s, once) turns Hips by 30°, and the "Arms" layer's "Hold" turns Arm by 60°.
/// </summary>
internal static class AnimatorFixture
{
    public static readonly AnimationRig Rig = new("test", ["Hips", "Arm"]);

    public static Quaternion Z(float degrees) => MathUtil.AngleAxis(degrees, Vector3.UnitZ);

    public static AnimationClip Clip(string name, float length, bool loop, int joint, Func<float, float> degrees, Vector3 root = default) =>
        new(name, length, loop, (phase, pose) => pose.SetRotation(joint, Z(degrees(phase))), root);

    public static AnimatorController Locomotion()
    {
        var c = new AnimatorController("locomotion", Rig)
            .AddFloat("Speed").AddBool("IsFalling").AddTrigger("Jump").AddBool("IsHolding");
        var base_ = c.AddLayer("Base");
        var idle = base_.AddState("Idle", Clip("idle", 1f, true, 0, _ => 10f));
        var run = base_.AddState("Run", Clip("run", 0.5f, true, 0, p => 90f * p, new Vector3(0, 0, 2)));
        var fall = base_.AddState("Fall", Clip("fall", 1f, true, 0, _ => -45f));
        var jump = base_.AddState("Jump", Clip("jump", 0.4f, false, 0, _ => 30f));
        idle.AddTransition(run).When("Speed", AnimatorConditionMode.Greater, 0.1f).Fade(0.1f);
        run.AddTransition(idle).When("Speed", AnimatorConditionMode.Less, 0.1f).Fade(0.1f);
        idle.AddTransition(jump).WhenTrue("Jump").Fade(0f);
        run.AddTransition(jump).WhenTrue("Jump").Fade(0f);
        jump.AddTransition(idle).AtExitTime(1f).Fade(0f);
        base_.AddAnyStateTransition(fall).WhenTrue("IsFalling").Fade(0f);
        fall.AddTransition(idle).WhenFalse("IsFalling").Fade(0f);

        var arms = c.AddLayer("Arms", 1f, ["Arm"]);
        var none = arms.AddState("None", null);
        var hold = arms.AddState("Hold", Clip("hold", 1f, true, 1, _ => 60f));
        none.AddTransition(hold).WhenTrue("IsHolding").Fade(0.2f);
        hold.AddTransition(none).WhenFalse("IsHolding").Fade(0.2f);
        return c;
    }

    /// <summary>An object with the rig's joints as children and an animator playing <paramref name="controller"/>.</summary>
    public static Animator Model(EngineHost host, AnimatorController controller, string name = "model")
    {
        var root = host.CreateObject(name);
        var hips = host.CreateObject("Hips", root.Transform);
        var arm = host.CreateObject("Arm", hips.Transform);
        arm.Transform.LocalPosition = new Vector3(0.3f, 0.5f, 0);
        var a = root.AddComponent<Animator>();
        a.Controller = controller;
        return a;
    }

    public static float AngleBetween(Quaternion a, Quaternion b) => MathUtil.Angle(a, b);
}
