using System.Runtime.CompilerServices;

namespace Scalo.Engine;

/// <summary>
/// State a library keeps once per engine host (the toolkit's singletons and tick state, the framework's services). In a built
/// application there is one host, so this is process-wide state; tests run several hosts side by side, each with its
/// own. The state goes with its host (weakly keyed), so a host that is dropped leaves nothing behind.
/// </summary>
/// <typeparam name="T">The kind of state; one value per host and type.</typeparam>
public static class HostLocal<T> where T : class
{
    private static readonly ConditionalWeakTable<EngineHost, T> Values = new();

    /// <summary>The host's value, made by <paramref name="create"/> on first use; safe from any thread.</summary>
    public static T GetOrCreate(EngineHost host, Func<EngineHost, T> create)
    {
        // The lock-free look-up first: the factory's wrapper allocates, and this runs for every queued action. The
        // wrapper lives in a method of its own: a lambda here would make its closure on every call, found or not.
        if (Values.TryGetValue(host, out var value))
            return value;
        return Create(host, create);
    }

    private static T Create(EngineHost host, Func<EngineHost, T> create) => Values.GetValue(host, h => create(h));

    /// <summary>The host's value, or null when none was made.</summary>
    public static T? Find(EngineHost host) => Values.TryGetValue(host, out var value) ? value : null;
}
