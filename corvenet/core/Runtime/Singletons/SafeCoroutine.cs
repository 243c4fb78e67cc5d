using System.Collections;
using Scalo.Engine;

namespace Corvenet.Core;

/// <summary>
/// Runner components on which the toolkit starts routines that go on over several frames: <see cref="Runner"/> goes
/// with the scene, <see cref="PermanentRunner"/> survives scene loads. Both are made on first use, one each per engine
/// host. Main-thread only.
/// </summary>
public sealed class SafeCoroutine : Component
{
    /// <summary>The runner of the current scene ("--COROUTINE_RUNNER"); a scene load destroys it and the next use makes
    /// a new one.</summary>
    public static SafeCoroutine Runner => GetRunner(permanent: false);

    /// <summary>The runner that lives until the host ends ("--PERMANENT_COROUTINE_RUNNER").</summary>
    public static SafeCoroutine PermanentRunner => GetRunner(permanent: true);

    /// <summary>
    /// Runs <paramref name="routine"/> through the error-catching wrapper on a runner and, once it has ended, calls
    /// <paramref name="callback"/> with the error it threw, or null when it ended normally.
    /// </summary>
    public static void WaitAndCatchException(IEnumerator routine, Action<Exception?> callback, bool usePermanentRunner)
    {
        ArgumentNullException.ThrowIfNull(routine);
        ArgumentNullException.ThrowIfNull(callback);
        var runner = usePermanentRunner ? PermanentRunner : Runner;
        runner.StartRoutine(WaitAndReport(runner, routine, callback));
    }

    private static IEnumerator WaitAndReport(Component runner, IEnumerator routine, Action<Exception?> callback)
    {
        var wrapper = runner.StartSafeCoroutine(routine);
        yield return wrapper.WaitCoroutine;
        callback(wrapper.Exception);
    }

    private static SafeCoroutine GetRunner(bool permanent)
    {
        var host = EngineHost.Current ?? throw new InvalidOperationException(
            "No engine host exists on this flow, so there is no routine runner.");
        var runners = HostLocal<Runners>.GetOrCreate(host, static _ => new Runners());
        ref SafeCoroutine? slot = ref permanent ? ref runners.Permanent : ref runners.Scene;
        if (!EngineObject.IsAlive(slot) || slot!.IsDestroyPending)
        {
            var go = host.CreateObject(permanent ? "--PERMANENT_COROUTINE_RUNNER" : "--COROUTINE_RUNNER");
            slot = go.AddComponent<SafeCoroutine>();
            if (permanent)
                host.Scenes.MakePersistent(go);
        }
        return slot;
    }

    private sealed class Runners
    {
        public SafeCoroutine? Scene;
        public SafeCoroutine? Permanent;
    }
}
