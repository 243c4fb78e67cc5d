using Scalo.Engine;

namespace Scalo.Game.Player.Core;

/// <summary>
/// The player code's singletons for one engine host: a server host and client hosts run side by side in one test
/// process, each with its own. A value is made on first use and dropped when the host quits, so a host that is made
/// again starts clean.
/// </summary>
/// <typeparam name="T">The state kept per host.</typeparam>
public static class PerHost<T> where T : class, new()
{
    /// <summary>The current host's state (see <see cref="EngineHost.Current"/>), or null when there is no host.</summary>
    public static T? Current => EngineHost.Current is { } host ? For(host) : null;

    /// <summary>The state of <paramref name="host"/>, made on first use.</summary>
    public static T For(EngineHost host) => HostLocal<Holder>.GetOrCreate(host, MakeHolder).Get();

    // One factory for every look-up: callers ask on every physics step.
    private static readonly Func<EngineHost, Holder> MakeHolder = h => new Holder(h);

    private sealed class Holder
    {
        private T? value;

        public Holder(EngineHost host) => host.Application.Quitting += () => value = null;

        public T Get() => value ??= new T();
    }
}
