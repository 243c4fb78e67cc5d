/*
 * Checks animators by stepping a test bed in frames of 0.02 s and reading back state info, joint
 * rotations and log entries. Most tests put the fixture's controller on a two-joint model, set
 * parameters, step, and then read, because a transition driven by a parameter shows only after the
 * next step. A step with 0.0 runs a start frame that adds no time, which keeps the later sums
 * exact. Joints move only with AlwaysWritePose set or after WritePose, so tests that compare joint
 * rotations use one of them. Each test owns its bed and shares no state with the others.
 */
using System.Numerics;
using Scalo.Engine.Animation;
using Scalo.Engine.Testing;
using static Scalo.Engine.Tests.Animation.AnimatorFixture;

namespace Scalo.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// The rows run on one animator, each starting where the previous one ended, so inserting or
    /// changing a row shifts the timing of those after it. While a fade runs, the current state is
    /// still the one being left: Speed 3 starts the fade in one frame, and Run becomes current five
    /// frames (0.1 s) later.
    /// </summary>
    [Fact]
    public void The_state_machine_follows_its_transition_table_frame_by_frame()
    {
        using var bed = new EngineTestBed();
        var a = Model(bed.Host, Locomotion());
        bed.Start();

        // action before the frames, frames of 0.02 s, then: base layer state, fading, arms layer state
        var table = new (Action<Animator> Act, int Frames, string Base, bool Fading, string Arms)[]
        {
            (_ => { }, 1, "Base.Idle", false, "Arms.None"),
            (x => x.SetFloat("Speed", 3f), 1, "Base.Idle", true, "Arms.None"),    // fading into Run for 0.1 s
            (_ => { }, 5, "Base.Run", false, "Arms.None"),
            (x => x.SetTrigger("Jump"), 1, "Base.Jump", false, "Arms.None"),      // 0 s fade: switches at once
            (_ => { }, 19, "Base.Jump", false, "Arms.None"),                      // 0.38 s of a 0.4 s clip
            (_ => { }, 1, "Base.Idle", false, "Arms.None"),                       // exit time 1 reached
            (_ => { }, 1, "Base.Idle", true, "Arms.None"),                        // Speed is still 3: back to Run
            (x => x.SetBool("IsFalling", true), 4, "Base.Idle", true, "Arms.None"), // no any-state jump mid-fade
            (_ => { }, 1, "Base.Run", false, "Arms.None"),                        // the fade ends
            (_ => { }, 1, "Base.Fall", false, "Arms.None"),                       // then the any-state transition
            (x => x.SetBool("IsHolding", true), 1, "Base.Fall", false, "Arms.None"),
            (_ => { }, 10, "Base.Fall", false, "Arms.Hold"),
            (x => { x.SetBool("IsFalling", false); x.SetFloat("Speed", 0f); }, 1, "Base.Idle", false, "Arms.Hold"),
        };
        // Assert.True knows nothing of the table, so the row number goes into the message to
        // locate a failure.
        int row = 0;
        foreach (var (act, frames, expectedBase, fading, arms) in table)
        {
            act(a);
            bed.Step(frames);
            Assert.True(expectedBase == a.GetCurrentAnimatorStateInfo(0).FullPath, $"row {row}: base {a.GetCurrentAnimatorStateInfo(0).FullPath}, expected {expectedBase}");
            // Only the base layer's fade is checked. The Arms layer's 0.2 s fade into Hold runs
            // unseen here: it starts in the row that sets IsHolding and is over ten frames later.
            Assert.True(fading == a.IsInTransition(0), $"row {row}: fading {a.IsInTransition(0)}");
            Assert.True(arms == a.GetCurrentAnimatorStateInfo(1).FullPath, $"row {row}: arms {a.GetCurrentAnimatorStateInfo(1).FullPath}");
            row++;
        }
        Assert.DoesNotContain(bed.Logged, e => e.Kind != LogKind.Log);
    }

    /// <summary>
    /// Follows one trigger through waiting, being taken and being reset. GetBool reads a trigger
    /// like a Bool: true while it waits, false once a transition has used it.
    /// </summary>
    [Fact]
    public void A_trigger_stays_set_until_a_transition_takes_it()
    {
        using var bed = new EngineTestBed();
        var a = Model(bed.Host, Locomotion());
        a.SetBool("IsFalling", true);
        bed.Step(2);
        Assert.Equal("Base.Fall", a.GetCurrentAnimatorStateInfo(0).FullPath);

        a.SetTrigger("Jump"); // Fall has no jump transition: the trigger waits
        bed.Step(10);
        Assert.True(a.GetBool("Jump"));
        a.SetBool("IsFalling", false);
        // One frame takes one transition: the first goes from Fall to Idle, and only the next lets
        // Idle's own transition use the waiting trigger.
        bed.Step(1);
        Assert.Equal("Base.Idle", a.GetCurrentAnimatorStateInfo(0).FullPath);
        bed.Step(1);
        Assert.Equal("Base.Jump", a.GetCurrentAnimatorStateInfo(0).FullPath);
        Assert.False(a.GetBool("Jump"));

        a.SetTrigger("Jump");
        a.ResetTrigger("Jump");
        // 25 frames are 0.5 s, longer than the 0.4 s jump. Had the reset failed, Idle would be
        // reached in frame 20 and left for a second Jump in frame 21, so ending in Idle proves
        // that the trigger was cleared.
        bed.Step(25);
        Assert.Equal("Base.Idle", a.GetCurrentAnimatorStateInfo(0).FullPath);
    }

    /// <summary>
    /// Normalized time is elapsed time × speeds / clip length. One second of the 0.5 s loop gives
    /// 2; another 0.5 s at animator speed 0.5 adds 0.25 s, or half a loop, for 2.5.
    /// </summary>
    [Fact]
    public void Normalized_time_counts_loops_in_its_integer_part_and_follows_speed_and_state_speed()
    {
        using var bed = new EngineTestBed();
        var c = new AnimatorController("speeds").AddFloat("Mult", 2f);
        var l = c.AddLayer("Base");
        l.AddState("Loop", new AnimationClip("loop", 0.5f, true, null));
        l.AddState("Fast", new AnimationClip("fast", 1f, true, null), speed: 1.5f).WithSpeedParameter("Mult");
        l.AddState("Once", new AnimationClip("once", 1f, false, null));
        var a = Model(bed.Host, c);
        bed.Step(1, 0.0); // start
        bed.Step(50);     // 1 s
        Assert.Equal(2f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);

        a.Speed = 0.5f;
        bed.Step(25);     // 0.5 s at half speed
        Assert.Equal(2.5f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);

        // Back to 1, so that only the state's speed 1.5 and the parameter's default 2 scale the
        // next part: 0.25 + 0.2 × 3 = 0.85.
        a.Speed = 1f;
        a.Play("Base.Fast", 0, 0.25f);
        bed.Step(10);     // 0.2 s × 1.5 × 2
        Assert.Equal(0.85f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);

        // Play accepts the short name as well as the full path used above. Without a start time it
        // begins at 0, so 100 frames (2 s) of the 1 s clip give 2.
        a.Play("Once");
        bed.Step(100);    // a clip that does not loop keeps counting, its pose holds the end
        Assert.Equal(2f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        Assert.False(a.GetCurrentAnimatorStateInfo(0).Loop);

        bed.Host.Time.TimeScale = 0f; // animators run on scaled time
        bed.Step(10);
        Assert.Equal(2f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
    }

    /// <summary>
    /// The clips used here write constant angles, so each expected rotation depends on fade
    /// progress and layer weight alone and not on the clip's phase.
    /// </summary>
    [Fact]
    public void Cross_fades_blend_the_two_poses_and_masked_layers_move_only_their_joints()
    {
        using var bed = new EngineTestBed();
        var a = Model(bed.Host, Locomotion());
        a.AlwaysWritePose = true;
        var hips = a.GetJoint("Hips")!;
        var arm = a.GetJoint("Arm")!;
        var armRest = arm.LocalPosition;
        bed.Step(1);
        Assert.Equal(10f, AngleBetween(hips.LocalRotation, Quaternion.Identity), 2);
        Assert.Equal(0f, AngleBetween(arm.LocalRotation, Quaternion.Identity), 2);

        // Idle (10°) to Fall (-45°) over 0.2 s through CrossFade: halfway is the slerp midpoint, -17.5°.
        a.SetBool("IsFalling", true); // keeps Fall once the fade ends (it has no fade of its own here)
        a.CrossFade("Fall", 0.2f);
        bed.Step(5);
        // The angle from identity has no sign, so this would also accept +17.5°; the next check
        // compares with the rotation itself and settles the direction.
        Assert.Equal(AngleBetween(Z(-17.5f), Quaternion.Identity), AngleBetween(hips.LocalRotation, Quaternion.Identity), 1);
        Assert.Equal(0f, AngleBetween(hips.LocalRotation, Z(-17.5f)), 1);
        bed.Step(5);
        Assert.Equal(0f, AngleBetween(hips.LocalRotation, Z(-45f)), 1);

        // The arms layer only turns Arm, and at weight 0.5 half way; Hips keeps the base layer's pose.
        a.SetBool("IsHolding", true);
        // Twelve frames cover the one that starts the fade and the ten (0.2 s) that it lasts.
        bed.Step(12);
        Assert.Equal(0f, AngleBetween(arm.LocalRotation, Z(60f)), 1);
        a.SetLayerWeight(1, 0.5f);
        bed.Step(1);
        Assert.Equal(0f, AngleBetween(arm.LocalRotation, Z(30f)), 1);
        Assert.Equal(0f, AngleBetween(hips.LocalRotation, Z(-45f)), 1);
        // The clips write rotations only, so the arm's offset from the hips must still be the one
        // read before the first frame.
        Assert.Equal(armRest, arm.LocalPosition);
        a.SetLayerWeight(0, 0f); // the first layer always counts fully
        Assert.Equal(1f, a.GetLayerWeight(0));
    }

    /// <summary>
    /// State and position advance although no pose is written: the hips keep their identity
    /// rotation until WritePose is called, while root motion moves the object itself. During the
    /// 0.1 s fade the speed rises from 0 to 2 m/s and covers about 0.1 m; the remaining 0.9 s adds
    /// 1.8 m, so X ends near 1.9.
    /// </summary>
    [Fact]
    public void Poses_are_written_headless_only_when_asked_while_state_machines_and_root_motion_run()
    {
        using var bed = new EngineTestBed();
        var a = Model(bed.Host, Locomotion());
        var hips = a.GetJoint("Hips")!;
        a.ApplyRootMotion = true;
        // Turns the model a quarter circle about Y, so that the clip's +Z motion must come out
        // along X. This shows that root motion follows the object's rotation.
        a.Transform.Rotation = Scalo.Engine.Mathematics.MathUtil.AngleAxis(90f, Vector3.UnitY);
        a.SetFloat("Speed", 1f);
        bed.Step(1, 0.0);
        bed.Step(50); // 1 s; Run moves 2 m/s forward (here +X), after a 0.1 s fade from Idle, which has none
        Assert.Equal("Base.Run", a.GetCurrentAnimatorStateInfo(0).FullPath);
        Assert.Equal(Quaternion.Identity, hips.LocalRotation);
        Assert.InRange(a.Transform.Position.X, 1.85f, 1.95f);
        Assert.Equal(0f, a.Transform.Position.Z, 3);

        a.WritePose();
        Assert.NotEqual(Quaternion.Identity, hips.LocalRotation);
    }

    /// <summary>
    /// Records the state before and after the animator's turn in a frame. Update reads first and
    /// only then sets IsFalling, so a state of Fall seen in LateUpdate can only come from an
    /// advance between the two callbacks.
    /// </summary>
    private sealed class OrderProbe : Component
    {
        /// <summary>
        /// The test must assign this before the first step, since both callbacks use it without a
        /// null check.
        /// </summary>
        public Animator Animator = null!;
        public string SeenInUpdate = "", SeenInLate = "";
        protected override void Update() { SeenInUpdate = Animator.GetCurrentAnimatorStateInfo(0).Name; Animator.SetBool("IsFalling", true); }
        protected override void LateUpdate() => SeenInLate = Animator.GetCurrentAnimatorStateInfo(0).Name;
    }

    [Fact]
    public void Animators_advance_after_the_per_frame_callbacks_and_before_the_late_ones()
    {
        using var bed = new EngineTestBed();
        var a = Model(bed.Host, Locomotion());
        var probe = bed.Host.CreateObject("probe").AddComponent<OrderProbe>();
        probe.Animator = a;
        // A single frame is enough: the entry state can already be read in Update, and the
        // any-state transition to Fall has no fade, so it completes within the same advance.
        bed.Step(1);
        Assert.Equal("Idle", probe.SeenInUpdate);
        Assert.Equal("Fall", probe.SeenInLate);
    }

    // Switches its animator on in every third frame and off at the end of each frame, as a reduced-rate updater does.
    private sealed class EveryThirdFrame : Component
    {
        public Animator Animator = null!;
        private int frame;
        /// <summary>
        /// Enabling here is early enough for the current frame, because animators advance after
        /// Update. With the counter starting at 0, that happens in frames 3, 6, 9 and so on.
        /// </summary>
        protected override void Update() { if (++frame % 3 == 0) Animator.Enabled = true; }
        protected override void OnEndOfFrame() => Animator.Enabled = false;
    }

    [Fact]
    public void An_animator_enabled_only_in_some_frames_advances_only_in_those()
    {
        using var bed = new EngineTestBed();
        var c = new AnimatorController("plain");
        c.AddLayer("Base").AddState("Loop", new AnimationClip("loop", 1f, true, null));
        var a = Model(bed.Host, c);
        bed.Host.CreateObject("updater").AddComponent<EveryThirdFrame>().Animator = a;
        // The updater's first frame passes with zero time and leaves the animator off. The nine
        // frames after it are its frames 2 to 10, of which 3, 6 and 9 advance, adding 3 × 0.02 =
        // 0.06 to a 1 s clip.
        bed.Step(1, 0.0);
        float start = a.GetCurrentAnimatorStateInfo(0).NormalizedTime;
        bed.Step(9);
        Assert.Equal(start + 3 * 0.02f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 5);
        Assert.False(a.Enabled);
        // A disabled animator is also gone from the system's count, not merely skipped.
        Assert.Equal(0, AnimatorSystem.For(bed.Host).Count);
    }

    // The reduced-cost copy of one animator into another: each layer's state at its normalized time and weight,
    // then the parameters, with the copy's own speed at 0.
    private static void CopyInto(Animator source, Animator target)
    {
        // Only a layer's current state is copied, not a running fade or its next state, so the
        // poses agree only when the source is not fading. Both animators need the same layers and
        // parameters, because states are found by path and parameters by name.
        for (int l = 0; l < source.LayerCount; l++)
        {
            var info = source.GetCurrentAnimatorStateInfo(l);
            target.Play(info.FullPath, l, info.NormalizedTime);
            target.SetLayerWeight(l, source.GetLayerWeight(l));
        }
        for (int p = 0; p < source.ParameterCount; p++)
        {
            var par = source.GetParameter(p);
            switch (par.Type)
            {
                case AnimatorParameterType.Float: target.SetFloat(par.Name, source.GetFloat(par.Name)); break;
                case AnimatorParameterType.Int: target.SetInteger(par.Name, source.GetInteger(par.Name)); break;
                case AnimatorParameterType.Bool: target.SetBool(par.Name, source.GetBool(par.Name)); break;
                // The remaining type is the trigger. It is read as a Bool and passed on only while
                // set; one already waiting on the target is not cleared.
                default: if (source.GetBool(par.Name)) target.SetTrigger(par.Name); break;
            }
        }
        // At speed 0 the target's own frames add no time between copies, so the copied normalized
        // times stand.
        target.Speed = 0f;
    }

    [Fact]
    public void A_copied_animator_gives_the_same_pose()
    {
        using var bed = new EngineTestBed();
        var shared = Locomotion();
        var source = Model(bed.Host, shared, "source");
        var target = Model(bed.Host, shared, "target");
        source.AlwaysWritePose = target.AlwaysWritePose = true;
        source.SetFloat("Speed", 2f);
        source.SetBool("IsHolding", true);
        // 0.4 s lets both fades end (0.1 s into Run, 0.2 s into Hold), which CopyInto needs for
        // equal poses.
        bed.Step(20);
        source.SetLayerWeight(1, 0.7f);
        for (int frame = 0; frame < 30; frame++)
        {
            bed.Step(1);
            CopyInto(source, target);
            // The copy comes after the frame has written its poses, so the target's joints still
            // show the previous copy until they are written again.
            target.WritePose();
            // Compared without a tolerance: Play must keep the given time exactly.
            Assert.Equal(source.GetCurrentAnimatorStateInfo(0).NormalizedTime, target.GetCurrentAnimatorStateInfo(0).NormalizedTime);
            foreach (var joint in new[] { "Hips", "Arm" })
                Assert.True(AngleBetween(source.GetJoint(joint)!.LocalRotation, target.GetJoint(joint)!.LocalRotation) < 0.01f, $"frame {frame} {joint}");
        }
        Assert.Equal(0.7f, target.GetLayerWeight(1));
    }

    /// <summary>
    /// Each of the four calls is wrong in its own way: an unknown name, a wrong type, a missing
    /// state and a layer index beyond the two that exist. After 101 rounds there must still be four
    /// warnings.
    /// </summary>
    [Fact]
    public void An_unknown_or_mistyped_parameter_warns_once_per_name_and_changes_nothing()
    {
        using var bed = new EngineTestBed();
        var a = Model(bed.Host, Locomotion());
        void Mistakes()
        {
            a.SetBool("IsFaling", true);
            a.SetFloat("IsFalling", 1f);
            a.Play("Sprint");
            a.SetLayerWeight(7, 1f);
        }
        // The first round logs the warnings and may allocate, so it runs before the byte count is
        // taken.
        Mistakes();
        // A per-frame call with a typo costs nothing after its warning: the message is not formatted again.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Mistakes is called directly and not turned into a delegate, so the loop adds no
        // allocations of its own to the count.
        for (int i = 0; i < 100; i++)
            Mistakes();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        var warnings = bed.Logged.Where(e => e.Kind == LogKind.Warning).Select(e => e.Message).ToList();
        Assert.Equal(4, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("SetBool") && w.Contains("no parameter 'IsFaling'"));
        Assert.Contains(warnings, w => w.Contains("SetFloat") && w.Contains("'IsFalling'") && w.Contains("is a Bool, not a Float"));
        Assert.Contains(warnings, w => w.Contains("Play") && w.Contains("no state 'Sprint'"));
        Assert.Contains(warnings, w => w.Contains("SetLayerWeight") && w.Contains("no layer 7"));
        // The mistyped SetFloat must not have switched the Bool on.
        Assert.False(a.GetBool("IsFalling"));
    }

    // A player who joins brings animators that bind when first shown and pose through cross-fades. Their buffers
    // come from the host's pool: once one character of the rig has come and gone, the next binds and fades without
    // allocating (about 2.4 KB per animator when each made its own); beside a living one, the fade's scratch poses
    // are still shared and only its own binding is new.
    public static TheoryData<string, bool> Arrivals => new()
    {
        // case, the first animator is destroyed before the next one comes
        { "after one left", true },
        { "beside one", false },
    };

    /// <summary>
    /// The first animator goes through the same fades as the second, which fills the pool and runs
    /// the code once before anything is measured. Allocation is counted for the current thread
    /// only.
    /// </summary>
    [Theory]
    [MemberData(nameof(Arrivals))]
    public void A_later_animator_binds_and_fades_with_the_pools_buffers(string name, bool firstLeaves)
    {
        using var bed = new EngineTestBed();
        var shared = Locomotion();
        void Fade(Animator a)
        {
            // Both layers cross-fade at once: the most scratch poses one pose needs.
            a.SetFloat("Speed", 3f);
            a.SetBool("IsHolding", true);
            // Three frames (0.06 s) are shorter than either fade, 0.1 s on the base layer and 0.2
            // s on the arms, so both layers are still blending when the parameters turn back.
            bed.Step(3);
            a.SetFloat("Speed", 0f);
            a.SetBool("IsHolding", false);
            bed.Step(3);
        }
        var first = Model(bed.Host, shared, "first");
        first.AlwaysWritePose = true;
        bed.Step(2);
        Fade(first);
        if (firstLeaves)
        {
            EngineObject.Destroy(first.GameObject);
            // The frame after Destroy runs before the next model is made, so the buffers are back
            // in the pool by the time it needs them.
            bed.Step(1);
        }
        var next = Model(bed.Host, shared, "next");
        next.AlwaysWritePose = true;
        bed.Step(1);

        long before = GC.GetAllocatedBytesForCurrentThread();
        next.WritePose();
        long bind = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        // Both byte counts are stored before the asserts, whose formatted messages allocate
        // strings themselves.
        Fade(next);
        long fade = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(fade == 0, $"{name}: the fades allocated {fade} B");
        // Beside a living animator the binding may allocate, so it is held to zero only in the
        // case where the first one has left.
        if (firstLeaves)
            Assert.True(bind == 0, $"{name}: binding allocated {bind} B");
        // Ten more frames finish the 0.1 s fade back to Idle. The arms, with 0.2 s each way, are
        // still fading sixteen frames after the start, so only Hips is compared.
        bed.Step(10);
        Assert.True(AngleBetween(Z(10f), next.GetJoint("Hips")!.LocalRotation) < 0.5f, name);
        Assert.Equal("Base.Idle", next.GetCurrentAnimatorStateInfo(0).FullPath);
    }

    /// <summary>
    /// Covers four kinds of nothing: no controller, a controller without layers, a layer without
    /// states, and clips of zero length. A missing state reads as an empty path and time 0 instead
    /// of throwing.
    /// </summary>
    [Fact]
    public void Empty_controllers_states_and_clips_give_defined_results()
    {
        using var bed = new EngineTestBed();
        var none = bed.Host.CreateObject("none").AddComponent<Animator>();
        var empty = Model(bed.Host, new AnimatorController("empty", Rig));
        var noStates = new AnimatorController("no states", Rig);
        noStates.AddLayer("Base");
        var stateless = Model(bed.Host, noStates);
        var zero = new AnimatorController("zero");
        var zl = zero.AddLayer("Base");
        var flash = zl.AddState("Flash", new AnimationClip("flash", 0f, false, null));
        var after = zl.AddState("After", null);
        // Flash is added first and so is the entry state. A clip of length 0 must count as
        // finished for its exit time of 1 to be reached, or the animator would never get to After.
        flash.AddTransition(after).AtExitTime(1f).Fade(0f);
        zl.AddState("Spin", new AnimationClip("spin", 0f, true, null));
        var zeroLength = Model(bed.Host, zero);
        foreach (var a in new[] { none, empty, stateless, zeroLength })
            a.AlwaysWritePose = true;

        bed.Step(3);
        Assert.Equal("", none.GetCurrentAnimatorStateInfo(0).FullPath);
        Assert.Equal(0, empty.LayerCount);
        Assert.Equal("", stateless.GetCurrentAnimatorStateInfo(0).FullPath);
        Assert.Equal(0f, stateless.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        Assert.Equal("Base.After", zeroLength.GetCurrentAnimatorStateInfo(0).FullPath);
        zeroLength.Play("Spin");
        bed.Step(3);
        // A looping clip of length 0 stays at 0, where a plain division by its length would give
        // NaN or infinity.
        Assert.Equal(0f, zeroLength.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        Assert.DoesNotContain(bed.Logged, e => e.Kind is LogKind.Error or LogKind.Exception);
    }

    /// <summary>
    /// Each case pairs a bad call with the name its message must contain. The state, layer and
    /// joint indexes are valid, so the non-finite number is the only reason to throw.
    /// </summary>
    [Fact]
    public void Non_finite_input_is_refused_with_an_error_naming_the_call()
    {
        using var bed = new EngineTestBed();
        var a = Model(bed.Host, Locomotion());
        var cases = new (string Call, Action Act)[]
        {
            ("Animator.SetFloat", () => a.SetFloat("Speed", float.NaN)),
            ("Animator.Speed", () => a.Speed = float.PositiveInfinity),
            ("Animator.Play", () => a.Play("Run", 0, float.NaN)),
            ("Animator.CrossFade", () => a.CrossFade("Run", float.NaN)),
            ("Animator.SetLayerWeight", () => a.SetLayerWeight(1, float.NegativeInfinity)),
            ("Animator.Advance", () => a.Advance(float.NaN)),
            ("Pose.SetRotation", () => new Pose(2).SetRotation(0, new Quaternion(float.NaN, 0, 0, 1))),
            ("Pose.SetOffset", () => new Pose(2).SetOffset(1, new Vector3(0, float.PositiveInfinity, 0))),
        };
        foreach (var (call, act) in cases)
        {
            // ThrowsAny also accepts types derived from ArgumentException, so the calls may throw
            // a more specific one.
            var e = Assert.ThrowsAny<ArgumentException>(act);
            Assert.Contains(call, e.Message);
        }
        // A refused value must leave the old one in place: the parameter's default 0 and the
        // animator's speed 1.
        Assert.Equal(0f, a.GetFloat("Speed"));
        Assert.Equal(1f, a.Speed);
    }

    [Fact]
    public void A_clip_that_writes_a_non_finite_pose_is_logged_and_the_other_animators_still_advance()
    {
        using var bed = new EngineTestBed();
        // Registered before the first step, because the broken clip throws as soon as its pose is
        // written.
        bed.Exceptions.Expect("got the non-finite rotation");
        var bad = new AnimatorController("bad", Rig);
        bad.AddLayer("Base").AddState("Broken", new AnimationClip("broken", 1f, true, (_, p) => p.SetRotation(0, new Quaternion(0, 0, 0, float.NaN))));
        var broken = Model(bed.Host, bad, "broken");
        var good = Model(bed.Host, Locomotion(), "good");
        broken.AlwaysWritePose = good.AlwaysWritePose = true;
        bed.Step(1, 0.0);
        bed.Step(5);
        Assert.Contains(bed.Logged, e => e.Kind == LogKind.Exception && e.Message.Contains("Pose.SetRotation"));
        // Five frames of the 1 s Idle clip give 0.1, so the good animator missed none of them.
        Assert.Equal(0.1f, good.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        // The NaN was refused by the pose and must not have reached the joint.
        Assert.True(float.IsFinite(broken.GetJoint("Hips")!.LocalRotation.W));
    }

    /// <summary>
    /// Building a controller with a bad condition succeeds; the error comes when it is assigned to
    /// an animator. A successful assignment then locks the controller, so adding a parameter
    /// afterwards throws.
    /// </summary>
    [Fact]
    public void A_controller_is_checked_when_first_used_and_fixed_from_then_on()
    {
        var c = new AnimatorController("typo").AddFloat("Speed");
        var l = c.AddLayer("Base");
        var idle = l.AddState("Idle", null);
        idle.AddTransition(l.AddState("Run", null)).WhenTrue("Speeed");
        using var bed = new EngineTestBed();
        var a = bed.Host.CreateObject("a").AddComponent<Animator>();
        var e = Assert.Throws<InvalidOperationException>(() => a.Controller = c);
        Assert.Contains("'Speeed'", e.Message);

        var ok = Locomotion();
        a.Controller = ok;
        Assert.Throws<InvalidOperationException>(() => ok.AddBool("Late"));
        // Here the parameter exists, but WhenTrue cannot test a Float, so the condition's mode is
        // checked against the type as well as the name.
        var wrongMode = new AnimatorController("mode").AddFloat("Speed");
        var wl = wrongMode.AddLayer("Base");
        wl.AddState("A", null).AddTransition(wl.AddState("B", null)).WhenTrue("Speed");
        Assert.Contains("cannot test the Float parameter 'Speed'", Assert.Throws<InvalidOperationException>(() => a.Controller = wrongMode).Message);
    }
}
