/*
 * Checks how CvnUpdateRunner calls registered IUpdatable objects once per engine frame. Recorders
 * append their names to one shared list, so its order shows who ran and when across frames. Add
 * and Remove are static and serve the current host, so each test starts a bed first.
 */
using Corvenet.Core;
using Scalo.Engine.Testing;

namespace Corvenet.Core.Tests.Runtime;

public sealed class CvnUpdateRunnerTests
{
    private sealed class Recorder : IUpdatable
    {
        private readonly string _name;
        private readonly List<string> _log;

        public Recorder(string name, List<string> log)
        {
            _name = name;
            _log = log;
        }

        /// <summary>
        /// Lets a test change the registrations or throw in the middle of a pass.
        /// </summary>
        public Action? During { get; set; }

        public void DoUpdate()
        {
            _log.Add(_name);
            // Comes after the name is logged, so an updatable that throws still appears in the
            // log.
            During?.Invoke();
        }
    }

    private static EngineTestBed StartedBed()
    {
        var bed = new EngineTestBed();
        bed.Start();
        return bed;
    }

    [Fact]
    public void UpdatablesRunOncePerFrameInRegistrationOrderWithoutDuplicates()
    {
        using var bed = StartedBed();
        var log = new List<string>();
        var a = new Recorder("a", log);
        CvnUpdateRunner.Add(a);
        CvnUpdateRunner.Add(new Recorder("b", log));
        // Ignored as a duplicate: the count stays 2 and a keeps its first place.
        CvnUpdateRunner.Add(a);

        Assert.True(CvnUpdateRunner.TryGetOrCreate(out var runner));
        Assert.Equal(2, runner!.Count);
        bed.Step(2);

        Assert.Equal(new[] { "a", "b", "a", "b" }, log);
    }

    [Fact]
    public void ChangesDuringAPassTakeEffectAtOnceWithoutSkippingAnyone()
    {
        using var bed = StartedBed();
        var log = new List<string>();
        var a = new Recorder("a", log);
        var b = new Recorder("b", log);
        var c = new Recorder("c", log);
        var late = new Recorder("late", log);
        // b removes a (before it) and adds late: c must still run, and late joins this very pass.
        b.During = () =>
        {
            // Taking out an earlier entry moves the later ones forward, so a pass that walked by
            // index without allowing for this would skip c.
            CvnUpdateRunner.Remove(a);
            CvnUpdateRunner.Add(late);
        };
        CvnUpdateRunner.Add(a);
        CvnUpdateRunner.Add(b);
        CvnUpdateRunner.Add(c);

        bed.Step(1);
        // Cleared so that the second pass shows just the result of the changes: b, c, late.
        b.During = null;
        bed.Step(1);

        Assert.Equal(new[] { "a", "b", "c", "late", "b", "c", "late" }, log);
    }

    [Fact]
    public void AFailingUpdatableDoesNotStopTheOthers()
    {
        using var bed = StartedBed();
        var log = new List<string>();
        var failing = new Recorder("failing", log) { During = () => throw new InvalidOperationException("update fault") };
        CvnUpdateRunner.Add(failing);
        CvnUpdateRunner.Add(new Recorder("next", log));

        // The second frame shows that a failing updatable stays registered and is called again.
        bed.Step(2);

        Assert.Equal(new[] { "failing", "next", "failing", "next" }, log);
    }

    [Fact]
    public void ARemovedUpdatableIsNotCalledAgain()
    {
        using var bed = StartedBed();
        var log = new List<string>();
        var a = new Recorder("a", log);
        CvnUpdateRunner.Add(a);
        bed.Step(1);
        CvnUpdateRunner.Remove(a);
        // Removing something that is no longer registered does nothing.
        CvnUpdateRunner.Remove(a);
        bed.Step(1);

        Assert.Equal(new[] { "a" }, log);
    }
}
