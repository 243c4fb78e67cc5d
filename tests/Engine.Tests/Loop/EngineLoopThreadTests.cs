/*
 * Runs a host on a loop thread of its own and checks, from the test's thread, that invoked work
 * runs over there, that its result or exception comes back to the caller, and that disposal stops
 * the host.
 */
using Scalo.Engine.Testing;

namespace Scalo.Engine.Tests.Loop;

public class EngineLoopThreadTests
{
    private sealed class QuitWatcher : Component
    {
        /// <summary>
        /// Static because the component is made inside the build callback, so the test holds no
        /// reference to it.
        /// </summary>
        public static int Quits;
        protected override void OnApplicationQuit() => Interlocked.Increment(ref Quits);
    }

    [Fact]
    public void A_loop_on_real_time_runs_frames_runs_invoked_work_on_its_thread_and_quits_cleanly()
    {
        int testThread = Environment.CurrentManagedThreadId;
        var loop = new EngineLoopThread(o => o.BuildList.Add("S", _ => new GameObject("w").AddComponent<QuitWatcher>()), "S");
        int loopThread = loop.Invoke(() => Environment.CurrentManagedThreadId);
        Assert.NotEqual(testThread, loopThread);
        Assert.True(loop.WaitUntil(() => loop.Host.Time.FrameCount > 5, TimeSpan.FromSeconds(5)));
        Assert.True(loop.Invoke(() => loop.Host.Time.RealtimeSinceStartup) > 0);
        Assert.Equal("boom", Assert.Throws<InvalidOperationException>(() => loop.Invoke(() => throw new InvalidOperationException("boom"))).Message);

        // Compared as a difference, so the check doesn't need the counter to start at zero.
        int before = QuitWatcher.Quits;
        loop.Dispose();
        Assert.Equal(HostState.Stopped, loop.Host.State);
        Assert.Equal(before + 1, QuitWatcher.Quits);
    }
}
