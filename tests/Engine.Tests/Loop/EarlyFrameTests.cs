using System.Diagnostics;
using Scalo.Engine.Testing;

namespace Scalo.Engine.Tests.Loop;

/// <summary>Work handed to a paced loop from other threads starts a frame early, no sooner than the floor.</summary>
public class EarlyFrameTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    // Real time, but once stalled its paced wait holds until released (or 30 s), so a frame only comes early:
    // work that does not wake the loop is not picked up within the test's limits. The quit at the end wakes it.
    private sealed class StallingClock : IClock, IDisposable
    {
        private readonly SystemClock inner = new();
        private readonly ManualResetEventSlim released = new(false);
        public volatile bool Stalled;

        public long NowTicks => inner.NowTicks;

        public void WaitUntil(long targetTicks)
        {
            if (Stalled)
                released.Wait(TimeSpan.FromSeconds(30));
            else
                inner.WaitUntil(targetTicks);
        }

        public void WaitUntil(long targetTicks, long floorTicks, FrameWake wake)
        {
            if (!Stalled)
            {
                inner.WaitUntil(targetTicks, floorTicks, wake);
                return;
            }
            wake.Wait(TimeSpan.FromSeconds(30));
            inner.WaitUntil(floorTicks);
        }

        public void Dispose() => released.Set();
    }

    [Fact]
    public void Posted_work_and_a_wake_each_run_a_frame_at_once_on_a_loop_whose_paced_frame_never_comes()
    {
        using var clock = new StallingClock();
        using var loop = new EngineLoopThread(o => o.Clock = clock, targetFrameRate: 1);
        using (clock)
        {
            loop.Invoke(() => loop.Host.Time.EarlyFrameGap = 0.001f);
            clock.Stalled = true;

            var ran = new ManualResetEventSlim(false);
            loop.Post(ran.Set);
            Assert.True(ran.Wait(Limit), "the posted action waited for a paced frame");

            // A wake with nothing posted (a packet, an answer the next frame picks up) also runs a frame.
            long frames = loop.Host.Time.FrameCount;
            var deadline = Stopwatch.StartNew();
            while (loop.Host.Time.FrameCount <= frames + 1 && deadline.Elapsed < Limit)
            {
                loop.Host.Wake();
                SpinWait.SpinUntil(() => loop.Host.Time.FrameCount > frames + 1, 50);
            }
            Assert.True(loop.Host.Time.FrameCount > frames + 1, "a wake ran no frame");
        }
    }

    // A wait that sleeps to its end (a host without a window) must not return before its target either; waits of
    // less than a millisecond among them, which a sleep rounded down would end at once.
    [Theory]
    [InlineData(false, 0.3)]
    [InlineData(false, 1.5)]
    [InlineData(false, 20.0)]
    [InlineData(true, 0.3)]
    [InlineData(true, 20.0)]
    public void The_system_clock_waits_until_its_target_whether_it_spins_to_the_tick_or_not(bool spins, double milliseconds)
    {
        var clock = new SystemClock { SpinsToTheTick = spins };
        var wake = new FrameWake();
        for (int i = 0; i < 5; i++)
        {
            long target = clock.NowTicks + (long)(milliseconds * TimeSpan.TicksPerMillisecond);
            clock.WaitUntil(target);
            Assert.True(clock.NowTicks >= target, "the wait ended before its target");
            target = clock.NowTicks + (long)(milliseconds * TimeSpan.TicksPerMillisecond);
            clock.WaitUntil(target, target, wake);
            Assert.True(clock.NowTicks >= target, "the wakeable wait ended before its target");
        }
    }

    [Fact]
    public async Task The_system_clock_ends_a_long_wait_when_woken_but_not_before_the_floor()
    {
        var clock = new SystemClock();
        var wake = new FrameWake();
        long far = clock.NowTicks + TimeSpan.TicksPerMinute;
        var waiting = Task.Run(() => clock.WaitUntil(far, clock.NowTicks, wake));
        SpinWait.SpinUntil(() => waiting.Status == TaskStatus.Running, Limit);
        wake.Raise();
        Assert.True(await Task.WhenAny(waiting, Task.Delay(Limit)) == waiting, "a raised wake did not end the wait");

        // Raised before the wait began: it still waits out the floor.
        long floor = clock.NowTicks + TimeSpan.TicksPerMillisecond * 30;
        clock.WaitUntil(far, floor, wake);
        Assert.True(clock.NowTicks >= floor);

        // A floor past the target: the target ends the wait.
        long target = clock.NowTicks + TimeSpan.TicksPerMillisecond * 10;
        var bounded = Task.Run(() => clock.WaitUntil(target, target + TimeSpan.TicksPerMinute, wake));
        Assert.True(await Task.WhenAny(bounded, Task.Delay(Limit)) == bounded, "the wait ran past its target");
    }

    // Frames paced at 10 a second; the wait after a frame that asked for one by a moment (seconds after the frame's
    // start) ends then, no sooner than the early-frame gap, and never later than the paced frame. The next wait,
    // asked nothing, goes by the pace again.
    [Theory]
    [InlineData(0.02, 0.0, 0.02)]
    [InlineData(0.5, 0.0, 0.1)]
    [InlineData(0.01, 0.05, 0.05)]
    [InlineData(-1.0, 0.0, 0.0)]
    public void A_frame_asked_for_by_a_moment_begins_then_unless_the_paced_frame_comes_first(double asked, double gap, double waited)
    {
        using var bed = new EngineTestBed();
        bed.Start();
        bed.Host.Time.TargetFrameRate = 10;
        bed.Host.Time.EarlyFrameGap = (float)gap;
        bed.Clock.Advance(3);

        long start = bed.Clock.NowTicks;
        bed.Host.Tick();
        bed.Host.RequestFrameBy(start + EngineTime.SecondsToTicks(asked));
        bed.Host.RequestFrameBy(start + EngineTime.SecondsToTicks(asked + 0.03)); // a later moment changes nothing
        bed.Host.WaitForNextFrame(start);
        Assert.Equal(waited, (bed.Clock.NowTicks - start) / (double)TimeSpan.TicksPerSecond, 6);

        long next = bed.Clock.NowTicks;
        bed.Host.Tick();
        bed.Host.WaitForNextFrame(next);
        Assert.Equal(0.1, (bed.Clock.NowTicks - next) / (double)TimeSpan.TicksPerSecond, 6);
    }
}
