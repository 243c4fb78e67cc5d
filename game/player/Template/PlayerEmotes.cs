/*
 * Defines sixteen one-shot body poses as functions of clip progress p, where 0 is the start and 1
 * the end. Each sampler writes joint angles in degrees and small joint offsets into the pose it is
 * handed, and keeps no state between calls, so a frame depends on p alone. Most movements are an
 * oscillator in p multiplied by the Ease envelope, which brings them to nothing at both ends. A
 * clip's place in the list is its emote id, so inserting or reordering entries changes the ids,
 * and the list's length has to stay equal to Count, which PlayerTemplate hands to AnimatorSync.
 */
using System.Numerics;
using Scalo.Engine.Animation;
using static Scalo.Engine.Animation.Figures.FigureAngles;
using R = Scalo.Engine.Animation.Figures.FigureRig;

namespace Scalo.Game.Player.Template;

/// <summary>
/// The emotes' full-body poses, by emote id: each plays once (a few repeats of its move) and eases in and out so
/// the figure leaves and returns to standing smoothly. Emote 13 raises the flag the template shows with it.
/// </summary>
public static class PlayerEmotes
{
    /// <summary>How many emotes the figure has (ids 0 to Count − 1).</summary>
    public const int Count = 16;

    /// <summary>The id whose pose holds the flag up.</summary>
    public const int FlagEmote = 13;

    /// <summary>
    /// One full turn in radians: sin(Tau * n * p) makes n whole cycles over a clip, so with a whole
    /// n it starts and ends at zero.
    /// </summary>
    private const float Tau = MathF.PI * 2f;

    // 0 at both ends of a clip, 1 in between, with quick ramps: big poses grow out of standing and back.
    private static float Ease(float p) => MathF.Min(1f, MathF.Min(p, 1f - p) * 6f);

    /// <summary>
    /// The length in seconds only sets the speed of a move, since the samplers count their repeats
    /// in p: the wave's four swings over 2.4 s take 0.6 s each.
    /// </summary>
    private static AnimationClip Clip(string name, float seconds, PoseSampler sampler) => new(name, seconds, false, sampler);

    /// <summary>The clips, by emote id.</summary>
    public static IReadOnlyList<AnimationClip> Clips { get; } =
    [
        Clip("wave", 2.4f, (p, pose) =>
        {
            // Ease reaches 1 at p = 1/6, so this clip ramps for 0.4 s at each end; at p = 0.05 it
            // gives 0.3 and the arm is at 45 of its 150 degrees.
            float e = Ease(p), s = MathF.Sin(Tau * 4f * p);
            pose.SetRotation(R.Spine, Roll(-4f * e));
            pose.SetRotation(R.UpperArmR, OutR(150f * e) * Forward(10f * e));
            // Only the sideways swing is eased. The 12 degree elbow bend, like the left arm's 8
            // degrees below, is held from the first frame to the last.
            pose.SetRotation(R.LowerArmR, OutR(30f * s * e) * Elbow(12f));
            pose.SetRotation(R.UpperArmL, OutL(8f));
            pose.SetRotation(R.Head, Roll(-6f * e));
        }),
        Clip("cheer", 2.4f, (p, pose) =>
        {
            // The absolute value turns 2.5 sine cycles into five hops that never go below zero,
            // with b back at 0 when the clip ends.
            float e = Ease(p), b = MathF.Abs(MathF.Sin(Tau * 2.5f * p));
            pose.SetOffset(R.Hips, new Vector3(0, 0.12f * b * e, 0));
            pose.SetRotation(R.UpperArmL, OutL(160f * e));
            pose.SetRotation(R.UpperArmR, OutR(160f * e));
            // The elbows are not scaled by e, so they start and end at 20 degrees and reach 50 at
            // the top of each hop.
            pose.SetRotation(R.LowerArmL, Elbow(20f + 30f * b));
            pose.SetRotation(R.LowerArmR, Elbow(20f + 30f * b));
            pose.SetRotation(R.Head, Pitch(-15f * e));
            pose.SetRotation(R.LowerLegL, Knee(25f * b * e));
            pose.SetRotation(R.LowerLegR, Knee(25f * b * e));
        }),
        Clip("clap", 2f, (p, pose) =>
        {
            // Shifted into 0 to 1, so the arms only swing inward from straight ahead: the negative
            // Out angle runs from 0 to -25 degrees, six times per clip.
            float e = Ease(p), s = 0.5f + 0.5f * MathF.Sin(Tau * 6f * p);
            // Rotations do not commute, so swapping the factors of such a product changes the
            // pose.
            pose.SetRotation(R.UpperArmL, Forward(70f * e) * OutL(-25f * s * e));
            pose.SetRotation(R.UpperArmR, Forward(70f * e) * OutR(-25f * s * e));
            pose.SetRotation(R.LowerArmL, Elbow(60f * e) * Yaw(35f * e));
            pose.SetRotation(R.LowerArmR, Elbow(60f * e) * Yaw(-35f * e));
        }),
        Clip("dance", 3.2f, (p, pose) =>
        {
            float e = Ease(p), a = Tau * 4f * p, s = MathF.Sin(a);
            // The hips are lowest in the middle of the sway, where s is 0 and the cosine is 1 or
            // -1, and back at full height at either side.
            pose.SetOffset(R.Hips, new Vector3(0.06f * s * e, -0.06f * MathF.Abs(MathF.Cos(a)) * e, 0));
            pose.SetRotation(R.Hips, Yaw(20f * s * e));
            pose.SetRotation(R.Chest, Yaw(-25f * s * e));
            // Half the sway's frequency, so the raised arm changes after each full sway: right up
            // to p = 0.25, then left to 0.5, and so on. At p = 0 the choice does not show, because
            // e is 0.
            bool up = MathF.Sin(a * 0.5f) > 0f;
            pose.SetRotation(R.UpperArmR, OutR((up ? 150f : 30f) * e) * Forward(20f * e));
            pose.SetRotation(R.UpperArmL, OutL((up ? 30f : 150f) * e) * Forward(20f * e));
            // Splitting s by sign bends one knee at a time, the left while the hips are on the
            // positive side and the right on the other.
            pose.SetRotation(R.LowerLegL, Knee(30f * MathF.Max(0f, s) * e));
            pose.SetRotation(R.LowerLegR, Knee(30f * MathF.Max(0f, -s) * e));
        }),
        Clip("bow", 2.4f, (p, pose) =>
        {
            float e = Ease(p);
            pose.SetRotation(R.Spine, Pitch(55f * e));
            pose.SetRotation(R.Head, Pitch(15f * e));
            // The negative Out angle and the forearm's yaw fold the arm across the front of the
            // body, while the left arm goes back.
            pose.SetRotation(R.UpperArmR, Forward(45f * e) * OutR(-15f * e));
            pose.SetRotation(R.LowerArmR, Elbow(90f * e) * Yaw(-30f * e));
            pose.SetRotation(R.UpperArmL, Forward(-30f * e));
        }),
        Clip("point", 2f, (p, pose) =>
        {
            float e = Ease(p);
            pose.SetRotation(R.UpperArmR, Forward(95f * e));
            pose.SetRotation(R.Chest, Yaw(-10f * e));
            pose.SetRotation(R.Head, Pitch(-5f * e));
            pose.SetRotation(R.UpperArmL, OutL(10f) * Forward(-10f * e));
            pose.SetRotation(R.UpperLegR, Forward(15f * e));
        }),
        Clip("shrug", 2f, (p, pose) =>
        {
            float e = Ease(p);
            // Moves the chest joint itself up by 0.04, which no rotation of the arms could do.
            pose.SetOffset(R.Chest, new Vector3(0, 0.04f * e, 0));
            pose.SetRotation(R.UpperArmL, OutL(25f * e));
            pose.SetRotation(R.UpperArmR, OutR(25f * e));
            pose.SetRotation(R.LowerArmL, Elbow(90f * e) * Yaw(-40f * e));
            pose.SetRotation(R.LowerArmR, Elbow(90f * e) * Yaw(40f * e));
            pose.SetRotation(R.Head, Roll(14f * e));
        }),
        Clip("facepalm", 2.4f, (p, pose) =>
        {
            float e = Ease(p);
            pose.SetRotation(R.Spine, Pitch(10f * e));
            // The head shakes twice within the clip, 10 degrees to each side, on top of the steady
            // downward pitch.
            pose.SetRotation(R.Head, Pitch(25f * e) * Yaw(10f * MathF.Sin(Tau * 2f * p) * e));
            pose.SetRotation(R.UpperArmR, Forward(110f * e) * OutR(-20f * e));
            pose.SetRotation(R.LowerArmR, Elbow(125f * e));
            pose.SetRotation(R.UpperArmL, OutL(6f));
        }),
        Clip("flex", 2.4f, (p, pose) =>
        {
            // Pump stays within 0 to 1, so the forearms move between 70 and 100 degrees at full
            // ease, three times per clip.
            float e = Ease(p), pump = 0.5f + 0.5f * MathF.Sin(Tau * 3f * p);
            pose.SetRotation(R.UpperArmL, OutL(90f * e));
            pose.SetRotation(R.UpperArmR, OutR(90f * e));
            pose.SetRotation(R.LowerArmL, OutL((70f + 30f * pump) * e));
            pose.SetRotation(R.LowerArmR, OutR((70f + 30f * pump) * e));
            pose.SetRotation(R.Chest, Pitch(-8f * e));
            pose.SetRotation(R.UpperLegL, OutL(10f * e));
            pose.SetRotation(R.UpperLegR, OutR(10f * e));
        }),
        Clip("salute", 2.4f, (p, pose) =>
        {
            float e = Ease(p);
            pose.SetRotation(R.UpperArmR, OutR(80f * e) * Forward(35f * e));
            pose.SetRotation(R.LowerArmR, OutR(120f * e));
            pose.SetRotation(R.UpperArmL, OutL(2f));
            pose.SetRotation(R.Head, Pitch(-4f * e));
        }),
        Clip("jumpingJacks", 2.8f, (p, pose) =>
        {
            // A cosine rather than a sine, so each of the four jacks begins closed: open is 0 at p
            // = 0, 1 at p = 0.125 and 0 again at p = 0.25.
            float e = Ease(p), open = 0.5f - 0.5f * MathF.Cos(Tau * 4f * p);
            // Peaks at open = 0.5 and is zero at 0 and 1, so the body leaves the ground twice per
            // jack, once while opening and once while closing.
            pose.SetOffset(R.Hips, new Vector3(0, 0.1f * MathF.Sin(MathF.PI * open) * e, 0));
            pose.SetRotation(R.UpperArmL, OutL((10f + 160f * open) * e));
            pose.SetRotation(R.UpperArmR, OutR((10f + 160f * open) * e));
            pose.SetRotation(R.UpperLegL, OutL(22f * open * e));
            pose.SetRotation(R.UpperLegR, OutR(22f * open * e));
        }),
        Clip("spin", 2f, (p, pose) =>
        {
            float e = Ease(p);
            // Deliberately without e: two whole turns end at the starting direction by themselves,
            // whereas scaling by e would unwind the turn during the last sixth.
            pose.SetRotation(R.Hips, Yaw(720f * p));
            pose.SetRotation(R.UpperArmL, OutL(85f * e));
            pose.SetRotation(R.UpperArmR, OutR(85f * e));
            pose.SetRotation(R.Head, Pitch(-10f * e));
        }),
        Clip("kick", 2f, (p, pose) =>
        {
            // Cutting off the negative half leaves two kicks, peaking at p = 0.125 and 0.625, with
            // a pause after each. The first peaks while e is still 0.75, so the leg rises to about
            // 71 degrees, the second to the full 95.
            float e = Ease(p), k = MathF.Max(0f, MathF.Sin(Tau * 2f * p));
            pose.SetRotation(R.Spine, Pitch(-15f * k * e));
            pose.SetRotation(R.UpperLegR, Forward(95f * k * e));
            // The knee works against k: folded by 60 degrees between kicks, straight at the peak.
            pose.SetRotation(R.LowerLegR, Knee(60f * (1f - k) * e));
            pose.SetRotation(R.UpperArmL, Forward(60f * e) * OutL(10f));
            pose.SetRotation(R.UpperArmR, Forward(50f * e) * OutR(10f));
            pose.SetRotation(R.LowerArmL, Elbow(110f * e));
            pose.SetRotation(R.LowerArmR, Elbow(110f * e));
            pose.SetRotation(R.LowerLegL, Knee(15f * e));
        }),
        Clip("flag", 3f, (p, pose) =>
        {
            float e = Ease(p), s = MathF.Sin(Tau * 3f * p);
            // The raised arm sways between 157 and 173 degrees, and the spine rolls with the same
            // s, so body and flag move together.
            pose.SetRotation(R.UpperArmR, OutR((165f + 8f * s) * e));
            pose.SetRotation(R.LowerArmR, Elbow(5f));
            pose.SetRotation(R.UpperArmL, OutL(20f * e));
            pose.SetRotation(R.LowerArmL, Elbow(100f * e) * Yaw(40f * e)); // hand on the hip
            pose.SetRotation(R.Head, Pitch(-18f * e));
            pose.SetRotation(R.Spine, Roll(6f * s * e));
        }),
        Clip("squat", 2.8f, (p, pose) =>
        {
            // Three squats that each start and end upright: d is 0 at p = 0, 1 at p = 1/6 and 0 at
            // p = 1/3.
            float e = Ease(p), d = 0.5f - 0.5f * MathF.Cos(Tau * 3f * p);
            // The drop and the leg angles share d * e so that the feet stay near the ground;
            // changing the 0.32 means retuning the thigh and knee angles with it.
            pose.SetOffset(R.Hips, new Vector3(0, -0.32f * d * e, -0.08f * d * e));
            pose.SetRotation(R.Spine, Pitch(20f * d * e));
            pose.SetRotation(R.UpperLegL, OutL(8f) * Forward(85f * d * e));
            pose.SetRotation(R.UpperLegR, OutR(8f) * Forward(85f * d * e));
            pose.SetRotation(R.LowerLegL, Knee(115f * d * e));
            pose.SetRotation(R.LowerLegR, Knee(115f * d * e));
            // Without d, the arms stay stretched forward through all the repeats.
            pose.SetRotation(R.UpperArmL, Forward(90f * e));
            pose.SetRotation(R.UpperArmR, Forward(90f * e));
        }),
        Clip("laugh", 2.4f, (p, pose) =>
        {
            // Ten shakes per clip, as the absolute value doubles the five cycles; each leans the
            // spine back from 12 to 18 degrees and lifts the hips by up to 0.02.
            float e = Ease(p), s = MathF.Abs(MathF.Sin(Tau * 5f * p));
            pose.SetRotation(R.Spine, Pitch((-12f - 6f * s) * e));
            pose.SetRotation(R.Head, Pitch(-25f * e));
            pose.SetRotation(R.UpperArmL, Forward(30f * e) * OutL(-5f));
            pose.SetRotation(R.UpperArmR, Forward(30f * e) * OutR(-5f));
            pose.SetRotation(R.LowerArmL, Elbow(90f * e) * Yaw(45f * e)); // hands on the belly
            pose.SetRotation(R.LowerArmR, Elbow(90f * e) * Yaw(-45f * e));
            pose.SetOffset(R.Hips, new Vector3(0, 0.02f * s * e, 0));
        }),
    ];
}
