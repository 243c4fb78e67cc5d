using Scalo.Engine;

namespace Corvenet.Core;

/// <summary>
/// A single-instance component that is never placed by hand: the first <see cref="TryGetOrCreate"/> makes it on a new
/// object named "--" and the upper-case type name (--CVNTIMER), kept across scene loads. One placed any other way
/// does not register itself; a second one created while one lives destroys its own object. The instance is kept per
/// engine host. Subclasses extend <see cref="Awake"/> and <see cref="OnDestroy"/> and call the base first.
/// </summary>
/// <typeparam name="T">The concrete component type.</typeparam>
public abstract class DynamicSingletonBehaviour<T> : Component where T : DynamicSingletonBehaviour<T>, new()
{
    /// <summary>Level of the component's logger.</summary>
    public LogLevel logLevel = LogLevel.Info;

    /// <summary>The component's logger, named after <typeparamref name="T"/>; made at creation.</summary>
    protected Logger logger = null!;

    /// <summary>Set when this instance is a duplicate that is destroying itself.</summary>
    protected bool isNowDestroying;

    /// <summary>Whether this component is the registered instance of its host.</summary>
    protected bool IsRegisteredInstance => SingletonSlot<T>.Find(Host)?.Instance == this;

    /// <summary>
    /// The current host's instance, made when there is none. Off the host's main thread it only returns an existing
    /// instance. While a made instance is being destroyed it makes no new one and returns false.
    /// </summary>
    /// <returns>True when a live instance is returned.</returns>
    public static bool TryGetOrCreate(out T? instance)
    {
        instance = null;
        var host = EngineHost.Current;
        if (host == null)
            return false;
        var slot = SingletonSlot<T>.For(host);
        if (!EngineObject.IsAlive(slot.Instance) && !slot.WasCreated && host.IsMainThread
            && host.State is HostState.Created or HostState.Starting or HostState.Running)
        {
            var go = host.CreateObject("--" + typeof(T).Name.ToUpperInvariant());
            var created = go.AddComponent<T>();
            slot.Instance = created;
            slot.WasCreated = true;
            host.Scenes.MakePersistent(go);
        }
        instance = slot.Instance;
        if (instance != null && EngineObject.IsAlive(instance))
            return true;
        instance = null;
        return false;
    }

    /// <summary>Makes the logger; destroys this object when a live instance is already registered.</summary>
    protected override void Awake()
    {
        // Straight from the registry, as Cvn.Create.Logger does: going through the facade here would build it
        // from inside the timer's creation, which the facade's own construction may be waiting on.
        logger = LogManager.GetLogger(typeof(T).Name);
        logger.LogLevel = logLevel;
        var registered = SingletonSlot<T>.Find(Host)?.Instance;
        if (registered != null && registered != this && EngineObject.IsAlive(registered))
        {
            isNowDestroying = true;
            Destroy(GameObject);
        }
    }

    /// <summary>Clears the registration (and the was-created flag) when this component is the registered instance.</summary>
    protected override void OnDestroy()
    {
        var slot = SingletonSlot<T>.Find(Host);
        if (slot != null && slot.Instance == this)
        {
            slot.Instance = null;
            slot.WasCreated = false;
        }
    }
}
