using System.Collections;
using Scalo.Engine;

namespace Zendri.Framework.Runtime;

/// <summary>
/// The framework's routine runners: the persistent one (this service, on the container, surviving scene loads)
/// and a per-scene one ("CoroutineOnScene" in the active scene) whose routines end with that scene. Main thread.
/// </summary>
public sealed partial class CoroutineHandler : AgentObject<CoroutineHandler>
{
    private sealed class SceneSlot
    {
        public ForThisScene? Runner;
    }

    private static SceneSlot Scene => ZendriHost.State<SceneSlot>(ZendriHost.Current);

    /// <summary>
    /// Starts <paramref name="routine"/> on the per-scene runner (made when missing) with
    /// <paramref name="bindOnScene"/>, else on the persistent runner. Its first step runs at once. Null for none.
    /// </summary>
    public static Routine? Start(IEnumerator? routine, bool bindOnScene = false)
    {
        if (routine is null)
            return null;
        if (bindOnScene)
            return SceneRunner().StartRoutine(routine);
        return CheckAgent(ZendriHost.Current).StartRoutine(routine);
    }

    /// <summary>Waits for <paramref name="instruction"/>, then calls <paramref name="callback"/> (again and again when <paramref name="repeating"/>).</summary>
    public static Routine? Start(object? instruction, Action? callback, bool bindOnScene = true, bool repeating = false) =>
        Start(new Wait(instruction, callback, repeating), bindOnScene);

    /// <summary>Starts <paramref name="routine"/> on the per-scene runner.</summary>
    public static Routine? StartOnScene(IEnumerator? routine) => Start(routine, bindOnScene: true);

    /// <summary>Stops a routine by its handle; null is ignored.</summary>
    public static void Stop(Routine? handle) => handle?.Stop();

    /// <summary>Stops the routines started with <paramref name="routine"/> on either runner; null is ignored.</summary>
    public static void Stop(IEnumerator? routine)
    {
        if (routine is null)
            return;
        InstanceOf(ZendriHost.Current)?.StopRoutine(routine);
        if (Scene.Runner is { } r && IsAlive(r))
            r.StopRoutine(routine);
    }

    /// <summary>Stops every routine of the per-scene runner, when there is one.</summary>
    public static void StopAllOnScene()
    {
        if (Scene.Runner is { } r && IsAlive(r))
            r.StopAllRoutines();
    }

    /// <summary>A <see cref="Wait"/> that is not started (kept for older callers: construct a <see cref="Wait"/> or call <see cref="Start(object, Action, bool, bool)"/>).</summary>
    public static Wait InstructionCallback(object? instruction, Action? callback, bool repeating) => new(instruction, callback, repeating);

    private static ForThisScene SceneRunner()
    {
        var slot = Scene;
        if (slot.Runner is { } r && IsAlive(r) && !r.IsDestroyPending)
            return r;
        var go = ZendriHost.Current.CreateObject("CoroutineOnScene");
        slot.Runner = go.AddComponent<ForThisScene>();
        return slot.Runner;
    }

    /// <summary>The per-scene runner; destroyed with its scene, which forgets it.</summary>
    public sealed class ForThisScene : Component
    {
        /// <inheritdoc />
        protected override void OnDestroy()
        {
            var slot = HostLocal<SceneSlot>.Find(Host);
            if (slot is not null && ReferenceEquals(slot.Runner, this))
                slot.Runner = null;
        }
    }
}
