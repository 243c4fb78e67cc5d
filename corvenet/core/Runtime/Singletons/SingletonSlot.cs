using Scalo.Engine;

namespace Corvenet.Core;

/// <summary>The registered instance of one singleton type on one host, with the was-created flag.</summary>
internal sealed class SingletonSlot<T> where T : Component
{
    public T? Instance;

    public bool WasCreated;

    public static SingletonSlot<T> For(EngineHost host) => HostLocal<SingletonSlot<T>>.GetOrCreate(host, static _ => new());

    public static SingletonSlot<T>? Find(EngineHost? host) => host == null ? null : HostLocal<SingletonSlot<T>>.Find(host);
}
