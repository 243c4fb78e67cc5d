using Scalo.Engine;

namespace Zendri.Framework.Runtime;

/// <summary>
/// The engine host the framework's static facades act on: the calling flow's host (the process's host in the
/// built game). The framework keeps its state per host, so tests may run hosts side by side.
/// </summary>
public static class ZendriHost
{
    /// <summary>The current host; throws with what to do when the flow has none.</summary>
    public static EngineHost Current =>
        EngineHost.Current ?? throw new InvalidOperationException("The framework needs an engine host on this flow: make an EngineHost first (or call from its main thread).");

    /// <summary>The host's framework state of type <typeparamref name="T"/>, made on first use.</summary>
    internal static T State<T>(EngineHost host) where T : class, new() => HostLocal<T>.GetOrCreate(host, static _ => new T());
}
