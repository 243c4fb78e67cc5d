/*
 * Covers loadable work and smooth value changes, both written as iterators that advance frame by
 * frame. A loadable registered on the bootstrap scene waits in LoadableQueue until a transition
 * enumerates it; on another scene it starts at once and the transition only waits for it.
 * LoadableTests drives such iterators by hand or through the bed and records the steps that ran,
 * with StepLoadable supplying the work. SmoothInstructionTests runs its instructions as coroutines
 * in frames of 0.1 s and compares the reported values.
 */
using System.Collections;
using Scalo.Engine;
using Zendri.Framework.Loading;
using Zendri.Framework.Runtime;

namespace Zendri.Framework.Tests.Loading;

/// <summary>
/// Opens the protected parts of LoadableObject to the tests. The steps come from a function and not
/// from a ready iterator because a retry needs a fresh one; null stands for no work.
/// </summary>
internal sealed class StepLoadable(string id, Func<IEnumerator?> steps) : LoadableObject(id)
{
    public float Progress;

    public override float progress => Progress;

    protected override IEnumerator? GetInstruction() => steps();

    public void SetSize(long bytes) => content_length = bytes;

    public void Scenes(params string[] names) => dependent_scenes = names;

    public void Unprepare() => loadPrepared = false;
}

public sealed class LoadableTests : IDisposable
{
    private readonly FrameworkBed bed;
    private readonly List<string> ran = new();

    /// <summary>
    /// The bed starts on the bootstrap scene, where registration only queues. A test of the other
    /// behaviour loads scene A first.
    /// </summary>
    public LoadableTests()
    {
        bed = new FrameworkBed(o => o.BuildList.Add("InitScene", _ => { }));
        bed.Start("InitScene");
    }

    public void Dispose() => bed.Dispose();

    private IEnumerator TwoFrames()
    {
        ran.Add("step 1");
        yield return null;
        // Yields an iterator, not a frame: step 2 appears in the record only if whoever runs this
        // also walks the nested one.
        yield return Nested();
        ran.Add("step 3");
    }

    private IEnumerator Nested()
    {
        ran.Add("step 2");
        yield return null;
    }

    /// <summary>
    /// Ignores what the iterator yields, so nested iterators run only if the loader unfolds them
    /// itself. The limit stops a loader that does not end.
    /// </summary>
    private static void Drive(IEnumerator e, int max = 100)
    {
        for (int i = 0; i < max && e.MoveNext(); i++) { }
    }

    [Fact]
    public void On_the_bootstrap_scene_registration_leaves_the_work_to_the_first_transition()
    {
        var l = new StepLoadable("text", TwoFrames);
        l.LoadOnZeroScene();
        bed.Step(5);
        Assert.Empty(ran);
        Assert.Same(l, LoadableQueue.loaddable_list.Single());
        Assert.True(LoadableQueue.IsResourcesAreWaiting());

        // The transition runs the default loader as it is.
        var steps = ((IEnumerable)l).GetEnumerator();
        // Asking for the enumerator already selects the mode, before the first step has run: 2
        // when the transition does the work, 1 when it was started on its own.
        Assert.Equal(2, l.loadMode);
        Drive(steps);
        Assert.Equal(["step 1", "step 2", "step 3"], ran);
        Assert.True(l.isDone);
        Assert.False(LoadableQueue.IsResourcesAreWaiting());
        Assert.Empty(LoadableQueue.loaddable_list);

        // A finished loadable is not queued again; the call leaves only a log entry.
        l.LoadOnZeroScene();
        Assert.Equal(1, bed.Count("LoadableObject already loaded, but you try call LoadOnZeroScene()."));
        Assert.Empty(LoadableQueue.loaddable_list);
    }

    [Fact]
    public void Elsewhere_the_work_starts_at_once_and_the_transition_waits_until_done()
    {
        bed.Host.Scenes.LoadScene("A");
        var l = new StepLoadable("text", TwoFrames);
        l.LoadOnZeroScene();
        // The first step ran inside the call, without a frame in between.
        Assert.Equal(["step 1"], ran);
        Assert.Equal(1, l.loadMode);
        var wait = ((IEnumerable)l).GetEnumerator();
        // The work is already running, so the transition gets an iterator that only waits. A
        // second loader would carry out the steps twice.
        Assert.IsType<LoadableObject.WaitUntilDone>(wait);
        Assert.True(wait.MoveNext());
        bed.Step(3);
        Assert.True(l.isDone);
        Assert.False(wait.MoveNext());
    }

    [Fact]
    public void Failing_steps_end_the_loadable_done_and_failed_and_a_later_load_retries()
    {
        bed.Exceptions.Expect("InvalidOperationException - no network");
        bool fail = true;
        IEnumerator Steps()
        {
            ran.Add("try");
            yield return null;
            if (fail) throw new InvalidOperationException("no network");
            ran.Add("ok");
        }
        var l = new StepLoadable("https://cdn.scalo.example/t", Steps);
        Drive(((IEnumerable)l).GetEnumerator());
        // Failure also counts as done, so that a waiting transition can go on; success has to be
        // read from Failed or Error.
        Assert.True(l.isDone);
        Assert.True(l.Failed);
        Assert.Equal("no network", l.Error!.Message);
        Assert.Contains(bed.Logged(LogKind.Exception), e => e.Message.Contains("Loadable https://cdn.scalo.example/t failed") && e.Message.Contains("no network"));

        fail = false;
        // Loading again asks for new steps and clears the earlier error. The record shows the
        // first attempt stopping after its try and the second reaching the end.
        l.LoadAsync();
        bed.Step(2);
        Assert.True(l.isDone);
        Assert.False(l.Failed);
        Assert.Null(l.Error);
        Assert.Equal(["try", "try", "ok"], ran);
    }

    [Fact]
    public void A_subclass_that_clears_its_prepared_flag_is_not_marked_done()
    {
        // Declared before the object exists because the steps refer to the loadable that runs
        // them.
        StepLoadable? l = null;
        IEnumerator Steps()
        {
            l!.Unprepare();
            yield break;
        }
        l = new StepLoadable("x", Steps);
        Drive(l.GetDefaultLoader());
        // The steps ended normally, but done is set only if the prepared flag is still up at that
        // point. Disposal sets it regardless.
        Assert.False(l.isDone);
        l.Dispose();
        Assert.True(l.isDone);
    }

    /// <summary>
    /// The loadable is valid as an offer only while it names scenes and is not done. It answers
    /// Skipped even when it joins the queue, so the reply does not tell whether it was added.
    /// </summary>
    [Fact]
    public void As_an_offer_it_joins_switches_into_its_scenes_until_done()
    {
        var l = new StepLoadable("x", () => null);
        Assert.False(l.IsValid());
        l.Scenes("Level");
        Assert.True(l.IsValid());
        Assert.Equal(40, l.priority);
        // The target scene decides: Other is not among its scenes, so nothing is queued. Level is,
        // and offering it twice still gives one entry.
        Assert.Equal(OfferReply.Skipped, l.TryShow("Menu", "Other"));
        Assert.Empty(LoadableQueue.loaddable_list);
        Assert.Equal(OfferReply.Skipped, l.TryShow("Menu", "Level"));
        Assert.Equal(OfferReply.Skipped, l.TryShow("Level", "Level"));
        Assert.Single(LoadableQueue.loaddable_list);
        l.Dispose();
        Assert.False(l.IsValid());
        l.TryShow("Menu", "Level");
        Assert.Single(LoadableQueue.loaddable_list);
    }

    /// <summary>
    /// The total picks the unit for both numbers, in steps of 1024: for 1536 of 2048 the unit is
    /// Kb, giving 1.5/2. At most two decimals are kept, as 1234567 / 1048576 = 1.177 reads 1.18. Tb
    /// is the largest unit, so 3 * 1024 Tb stays 3072.
    /// </summary>
    [Theory]
    [InlineData(512, 512, "512/512 b")]
    [InlineData(1536, 2048, "1.5/2 Kb")]
    [InlineData(1_572_864, 10_485_760, "1.5/10 Mb")]
    [InlineData(0, 0, "0/0 b")]
    [InlineData(1L << 39, 1L << 40, "0.5/1 Tb")]
    [InlineData(5L << 40, 3L << 50, "5/3072 Tb")]
    [InlineData(1_234_567, 3_000_000, "1.18/2.86 Mb")]
    public void Byte_counts_read_in_the_totals_unit(long current, long total, string expected) =>
        Assert.Equal(expected, LoadableObject.BytesToString(current, total));

    [Fact]
    public void The_progress_text_is_empty_until_the_size_is_known()
    {
        var l = new StepLoadable("x", () => null) { Progress = 0.15f };
        Assert.Equal("", l.GetProgressBytesString());
        l.SetSize(10_485_760);
        // The loaded bytes are derived from the progress: 0.15 * 10485760 = 1572864, which is 1.5
        // Mb.
        Assert.Equal("1.5/10 Mb", l.GetProgressBytesString());
    }

    /// <summary>
    /// Both conditions count: plain http fails on the scheme, and the last address fails on its
    /// unescaped space.
    /// </summary>
    [Theory]
    [InlineData("https://cdn.scalo.example/texts/english", true)]
    [InlineData("http://cdn.scalo.example/texts/english", false)]
    [InlineData("LanguageText/Textenglish", false)]
    [InlineData("not a uri at all", false)]
    [InlineData("https://cdn.scalo.example/a b", false)]
    public void Only_well_formed_secure_addresses_are_urls(string id, bool valid) =>
        Assert.Equal(valid, new StepLoadable(id, () => null).IsValidURL());

    [Fact]
    public void An_operation_wrapper_is_done_with_its_operation_and_one_without_calls_back_at_once()
    {
        AsyncOperation? seen = null;
        bool called = false;
        // Without an operation there is nothing to wait for, so the callback runs inside
        // OnComplete and receives null.
        var none = new LoadableAsyncOperation(null).OnComplete(op => { called = true; seen = op; });
        Assert.True(called);
        Assert.Null(seen);
        Assert.True(none.isDone);
        Assert.Equal("", none.identifier);
        Assert.Throws<ArgumentNullException>(() => none.OnComplete(null!));

        var op = bed.Host.Scenes.LoadSceneAsync("A")!;
        var wrapped = op.OnComplete(o => seen = o);
        Assert.False(wrapped.isDone);
        // The hash code serves as the identifier because an operation has no name of its own here.
        Assert.Equal(op.GetHashCode().ToString(), wrapped.identifier);
        bed.Step(5);
        Assert.True(wrapped.isDone);
        Assert.Same(op, seen);
    }
}

public sealed class SmoothInstructionTests : IDisposable
{
    private readonly FrameworkBed bed = new();

    public SmoothInstructionTests() => bed.Start();

    public void Dispose() => bed.Dispose();

    /// <summary>
    /// The callback is attached before the coroutine starts, since an instruction may complete on
    /// its very first step. The bed runs far beyond the expected end, so a repeated completion
    /// would show in the count.
    /// </summary>
    private void Run(DoSmoothInstruction s, out int completed, int frames = 200)
    {
        int done = 0;
        s.OnComplete(() => done++);
        IEnumerator Host()
        {
            yield return s;
        }
        CoroutineHandler.Start(Host());
        bed.Step(frames, 0.1);
        completed = done;
    }

    [Fact]
    public void A_number_moves_at_constant_speed_and_completes_once()
    {
        var values = new List<float>();
        var s = new DoSmoothInstruction(0, 1, 0.5f, values.Add);
        Run(s, out int completed);
        Assert.Equal(1, completed);
        // 2 units a second in frames of 0.1 s; the first step runs in the frame it is yielded (delta 0 before the first frame).
        Assert.Equal(new[] { 0f, 0.2f, 0.4f, 0.6f, 0.8f, 1f }, values.Select(v => MathF.Round(v, 3)));
    }

    [Fact]
    public void Three_back_and_forth_runs_then_complete()
    {
        var values = new List<float>();
        var s = new DoSmoothInstruction(0, 1, 0.5f, values.Add).SetLoop(3, true);
        Run(s, out int completed);
        Assert.Equal(1, completed);
        var turns = values.Select(v => MathF.Round(v, 3)).Where(v => v is 0f or 1f).ToList();
        // Three runs between 0 and 1 pass the ends as 0, 1, 0, 1. An end may be reported twice in
        // a row, once by the finishing run and once by the next, so equal neighbours are collapsed
        // first.
        Assert.Equal(new[] { 0f, 1f, 0f, 1f }, turns.Where((v, i) => i == 0 || v != turns[i - 1]));
        Assert.Equal(1f, values[^1]);
    }

    [Fact]
    public void A_zero_duration_reports_the_target_once_and_completes_on_its_first_step()
    {
        var values = new List<float>();
        var s = new DoSmoothInstruction(3, 7, 0, values.Add);
        Run(s, out int completed);
        // The start value 3 is not reported, and no speed has to be worked out from a duration of
        // zero.
        Assert.Equal([7f], values);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void A_vector_in_unscaled_time_moves_while_the_game_is_paused()
    {
        var seen = new List<System.Numerics.Vector3>();
        var s = new DoSmoothInstruction(System.Numerics.Vector3.Zero, new System.Numerics.Vector3(3, 4, 0), 1f, seen.Add).SetUnscaleTime(true);
        bed.Host.Time.TimeScale = 0;
        Run(s, out int completed, frames: 20);
        Assert.Equal(1, completed);
        Assert.True(System.Numerics.Vector3.Distance(new System.Numerics.Vector3(3, 4, 0), seen[^1]) < 1e-4f);
        // The way from zero to (3, 4, 0) is 5 units long and takes 1 s, so a frame covers 0.5. The
        // first report has delta 0, which puts index 5 at 5 * 0.5 = 2.5.
        Assert.Equal(2.5f, seen[5].Length(), 3);
    }
}
