/*
 * Instantiates the player template in an engine test bed, drives it through AnimatorSync, and
 * checks which animator states play and where the hands, feet and head end up. Player() builds a
 * settled figure, Shown() picks the animator in view, and Signature() with Farthest() reduces two
 * poses to one distance. The States table runs through Play(), which takes a new figure for each
 * case so that no state carries over. xUnit makes a new instance of the class for each test, so
 * the bed and the warnings are not shared between tests. One step is 0.02 s.
 */
using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Animation;
using Scalo.Engine.Rendering;
using Scalo.Engine.Testing;
using Scalo.Game.Player.Model;
using Scalo.Game.Player.Sync;
using Scalo.Game.Player.Template;
using Scalo.Game.Shell.Cosmetics;

namespace Scalo.Game.Player.Tests;

/// <summary>The player figure's poses as the animation sync drives them, on players of the room's template.</summary>
public sealed class PoseTests : IDisposable
{
    private readonly EngineTestBed bed = new EngineTestBed().Start();
    /// <summary>
    /// Collects log entries of any kind other than plain Log, so a test that ends in Assert.Empty
    /// also fails on a problem that was merely logged.
    /// </summary>
    private readonly List<string> warnings = new();

    public PoseTests()
    {
        bed.Host.Log.MessageLogged += e =>
        {
            if (e.Kind != LogKind.Log)
                warnings.Add(e.Message);
        };
        // Players start at the origin, 6 units in front of this camera, and so show in full
        // detail. The detail test moves its player to z = 70, about 76 units away, to bring up the
        // reduced version.
        var cam = bed.Host.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>().Transform.Position = new Vector3(0, 1.5f, -6);
    }

    public void Dispose() => bed.Dispose();

    /// <summary>
    /// Checks before each step and once more after the last, so a condition that already holds
    /// costs no step, and frames = 30 gives up to 31 checks.
    /// </summary>
    private bool StepUntil(Func<bool> condition, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            if (condition())
                return true;
            bed.Step();
        }
        return condition();
    }

    /// <summary>
    /// Base, Arms and Left are the state names expected on animator layers 0, 1 and 2. The default
    /// "None" is the resting state of the two upper layers, so a case names just what it changes.
    /// </summary>
    private sealed record Case(string Name, Action<AnimatorSync> Act, string Base, string Arms = "None", string Left = "None");

    /// <summary>
    /// Some inputs share a base state: run and sprint both expect Run, and the three climbs expect
    /// Climb. Shot, holding and balloon leave the base in Idle because they act on an upper layer.
    /// </summary>
    private static readonly Case[] States =
    [
        new("idle", s => s.SetMainState(AnimationState.idle), "Idle"),
        new("run", s => s.SetMainState(AnimationState.run), "Run"),
        new("sprint", s => s.SetMainState(AnimationState.sprint), "Run"),
        new("fall", s => s.SetMainState(AnimationState.fall), "Fall"),
        new("sit", s => s.SetMainState(AnimationState.sit), "Sit"),
        new("climbUp", s => s.SetMainState(AnimationState.climbUp), "Climb"),
        new("climbDown", s => s.SetMainState(AnimationState.climbDown), "Climb"),
        new("climbStop", s => s.SetMainState(AnimationState.climbStop), "Climb"),
        new("onRail", s => s.SetMainState(AnimationState.onRail), "Rail"),
        new("hoverboard", s => s.GetComponent<HoverboardSync>()!.SetHoverboardState(true), "Rail"),
        new("jump", s => s.SetTrigger(AnimationTrigger.jump), "Jump"),
        new("flip", s => s.SetTrigger(AnimationTrigger.flip), "Flip"),
        new("jumpInCannon", s => s.SetTrigger(AnimationTrigger.jumpInCannon), "JumpInCannon"),
        new("exitCannon", s => s.SetTrigger(AnimationTrigger.exitCannon), "ExitCannon"),
        new("ulta", s => s.SetTrigger(AnimationTrigger.ulta), "Ulta"),
        new("shot", s => s.SetTrigger(AnimationTrigger.shot), "Idle", Arms: "Shot"),
        new("holding", s => s.SetHand(true), "Idle", Arms: "Holding"),
        new("balloon", s => s.SetLeftHand(true), "Idle", Left: "HoldLeft"),
    ];

    // A fresh player standing at the origin with its first model in full detail.
    private AnimatorSync Player()
    {
        var root = PlayerTemplate.Template.Instantiate(bed.Host);
        var sync = root.GetComponent<AnimatorSync>()!;
        foreach (var a in sync.animators)
            a.AlwaysWritePose = true; // no window draws here
        bed.Step(3);
        return sync;
    }

    /// <summary>
    /// Models and their detail versions have separate animators, so call this again after a model
    /// or distance change instead of keeping the result. First throws if none is active.
    /// </summary>
    private static Animator Shown(AnimatorSync s) => s.animators.First(a => a.GameObject.ActiveInHierarchy);

    /// <summary>
    /// Farthest pairs joints by index, so two signatures compare correctly only while both follow
    /// this order.
    /// </summary>
    private static readonly string[] Ends = ["Hand.L", "Hand.R", "Foot.L", "Foot.R", "Head"];

    // Where the hands, feet and head are relative to the figure's root: what an onlooker tells poses apart by.
    private static Vector3[] Signature(Animator a)
    {
        var root = a.Transform.Position;
        return Ends.Select(j => a.GetJoint(j)!.Position - root).ToArray();
    }

    /// <summary>
    /// Takes the largest distance, not the sum, so one moved joint is enough: if the right hand
    /// moves 0.3 and the other four stay put, the result is 0.3.
    /// </summary>
    private static float Farthest(Vector3[] a, Vector3[] b) => a.Zip(b, Vector3.Distance).Max();

    private (string Base, string Arms, string Left, Vector3[] Pose) Play(Action<AnimatorSync> act, int steps)
    {
        var sync = Player();
        act(sync);
        bed.Step(steps);
        var a = Shown(sync);
        // The pose and state names are copied out before the figure is destroyed, because they are
        // read from its animator and joints.
        var pose = Signature(a);
        string names = a.GetCurrentAnimatorStateInfo(0).Name;
        var result = (names, a.GetCurrentAnimatorStateInfo(1).Name, a.GetCurrentAnimatorStateInfo(2).Name, pose);
        EngineObject.Destroy(sync.GameObject);
        bed.Step();
        return result;
    }

    [Fact]
    public void Every_main_state_trigger_and_hand_flag_reaches_its_own_pose()
    {
        // The reference pose comes from the same 12 steps (0.24 s) as the cases, so a difference
        // is due to the input and not to a later moment of the animation.
        var idle = Play(s => s.SetMainState(AnimationState.idle), 12).Pose;
        foreach (var c in States)
        {
            var (baseState, arms, left, pose) = Play(c.Act, 12);
            Assert.True(c.Base == baseState, $"{c.Name}: base layer in {baseState}, not {c.Base}");
            Assert.True(c.Arms == arms, $"{c.Name}: arms layer in {arms}, not {c.Arms}");
            Assert.True(c.Left == left, $"{c.Name}: left arm layer in {left}, not {c.Left}");
            // Idle is skipped because it would be measured against itself, at a distance near
            // zero.
            if (c.Name != "idle")
                Assert.True(Farthest(pose, idle) > 0.12f, $"{c.Name} looks like standing: a hand, foot or the head moved only {Farthest(pose, idle):0.###} m");
        }
        Assert.Empty(warnings); // every parameter the sync sets is the controller's
    }

    [Fact]
    public void Every_emote_has_a_pose_of_its_own_and_only_the_flag_emote_raises_the_flag()
    {
        var poses = new List<Vector3[]>();
        for (int e = 0; e < PlayerEmotes.Count; e++)
        {
            var sync = Player();
            var flag = sync.enableOnPlayEmote[0];
            sync.PlayEmote(e);
            bed.Step(25); // half a second in
            var a = Shown(sync);
            Assert.Equal("Emote" + e, a.GetCurrentAnimatorStateInfo(0).Name);
            // Compared for each emote, so the test fails both when the flag emote leaves the flag
            // down and when another emote raises it.
            Assert.Equal(e == PlayerEmotes.FlagEmote, flag.ActiveSelf);
            poses.Add(Signature(a));
            if (e == PlayerEmotes.FlagEmote)
            {
                sync.SetMainState(AnimationState.run);
                bed.Step();
                Assert.False(flag.ActiveSelf, "running put the flag away");
            }
            EngineObject.Destroy(sync.GameObject);
            bed.Step();
        }
        // Starting j at i + 1 compares each pair once and no emote with itself: three emotes would
        // give the pairs 0-1, 0-2 and 1-2.
        for (int i = 0; i < poses.Count; i++)
            for (int j = i + 1; j < poses.Count; j++)
                Assert.True(Farthest(poses[i], poses[j]) > 0.08f, $"emotes {i} and {j} look alike");
        Assert.Empty(warnings);
    }

    [Fact]
    public void An_emote_ends_back_in_standing_and_running_cuts_it_short()
    {
        var sync = Player();
        sync.PlayEmote(0);
        bed.Step(10);
        Assert.Equal("Emote0", Shown(sync).GetCurrentAnimatorStateInfo(0).Name);
        // The emote gets up to 400 steps, 8 s, to finish by itself; the interruption further down
        // gets 30 steps, 0.6 s.
        Assert.True(StepUntil(() => Shown(sync).GetCurrentAnimatorStateInfo(0).IsName("Idle"), 400), "the wave never ended");

        sync.PlayEmote(3);
        bed.Step(5);
        sync.SetMainState(AnimationState.run);
        Assert.True(StepUntil(() => Shown(sync).GetCurrentAnimatorStateInfo(0).IsName("Run"), 30), "running did not cut the dance short");
    }

    [Fact]
    public void A_sprint_starts_the_skin_s_sprint_visual_a_fall_keeps_it_and_standing_ends_it()
    {
        var sync = Player();
        var skin = sync.GetComponent<SkinManager>()!;
        sync.SetMainState(AnimationState.sprint);
        // No step runs between the call and this check, so SetMainState has to switch the visual
        // on before it returns.
        Assert.True(skin.isSprint);
        sync.SetMainState(AnimationState.fall);
        bed.Step(150); // past the visual's shortest run
        Assert.True(skin.isSprint, "a jump in mid-sprint keeps the visual");
        sync.SetMainState(AnimationState.idle);
        Assert.False(skin.isSprint);
    }

    [Fact]
    public void A_model_or_detail_version_coming_into_view_takes_the_current_state()
    {
        var sync = Player();
        sync.SetMainState(AnimationState.sit);
        bed.Step(10);

        // The other model chosen while seated sits too.
        sync.GetComponent<SkinSync>()!.SelectModel(1);
        bed.Step(10);
        var second = Shown(sync);
        Assert.NotSame(sync.animators[0], second);
        Assert.Equal("Sit", second.GetCurrentAnimatorStateInfo(0).Name);

        // Far from the camera the reduced version shows, seated as well.
        sync.GetComponent<SkinSync>()!.SelectModel(0);
        sync.Transform.Position = new Vector3(0, 0, 70);
        bed.Step(10);
        Assert.Equal(1, sync.GetComponent<CharacterLod>()!.currentLodLevel);
        var reduced = Shown(sync);
        Assert.Equal("Lod", reduced.GameObject.Name);
        Assert.Equal("Sit", reduced.GetCurrentAnimatorStateInfo(0).Name);
    }
}
