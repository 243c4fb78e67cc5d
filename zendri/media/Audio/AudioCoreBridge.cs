using Scalo.Engine;
using Zendri.Framework.Runtime;

namespace Zendri.Media.Audio;

/// <summary>
/// Lets code that does not link the audio controller reach it: a registry of named hooks that the audio
/// controller fills when it starts. Calls through the bridge never fail: a missing hook does nothing and a hook
/// that throws is swallowed. Main thread.
/// </summary>
public static class AudioCoreBridge
{
    /// <summary>The hook that sets the time-scale handling of every audio group.</summary>
    public const string HandleTimeScaleHook = "HandleTimeScale";

    private sealed class Hooks
    {
        public readonly Dictionary<string, Action<bool>> ByName = new(StringComparer.Ordinal);
    }

    private static Dictionary<string, Action<bool>> Table => ZendriHost.State<Hooks>(ZendriHost.Current).ByName;

    /// <summary>Registers (or replaces) a named hook; null removes it.</summary>
    public static void Register(string name, Action<bool>? hook)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (hook is null)
            Table.Remove(name);
        else
            Table[name] = hook;
    }

    /// <summary>Whether a hook of that name is registered.</summary>
    public static bool IsRegistered(string name) => Table.ContainsKey(name);

    /// <summary>Sets the time-scale handling flag of every audio group's streams to <paramref name="handle"/>.</summary>
    public static void ChangeHandleTimeScaleForAudio(bool handle) => Call(HandleTimeScaleHook, handle);

    /// <summary>Calls the named hook with <paramref name="value"/> when there is one; failures are swallowed.</summary>
    public static void Call(string name, bool value)
    {
        try
        {
            if (EngineHost.Current is not null && Table.TryGetValue(name, out var hook))
                hook(value);
        }
        catch (Exception)
        {
            // The bridge's callers carry on without audio: a failed hook changes nothing for them.
        }
    }
}
