using Scalo.Engine;

namespace Corvenet.Core;

/// <summary>
/// A component placed in a scene that registers itself as the one instance of <typeparamref name="T"/>; a second one
/// destroys its own object at creation. With <see cref="isGlobal"/> the registered instance survives scene loads.
/// Subclasses extend <see cref="Awake"/> and <see cref="OnDestroy"/>, call the base first, and skip their own set-up
/// when <see cref="isNowDestroying"/> is set. The instance is kept per engine host.
/// </summary>
/// <typeparam name="T">The concrete component type.</typeparam>
public abstract class SingletonBehaviour<T> : Component where T : SingletonBehaviour<T>
{
    /// <summary>Level of the component's logger.</summary>
    public LogLevel logLevel = LogLevel.Info;

    /// <summary>Keep the registered instance's object across scene loads.</summary>
    public bool isGlobal;

    /// <summary>The component's logger, named after <typeparamref name="T"/>; made at creation.</summary>
    protected Logger logger = null!;

    /// <summary>Set when this instance is a duplicate that is destroying itself.</summary>
    protected bool isNowDestroying;

    /// <summary>The registered instance on the current host, or null.</summary>
    public static T? Instance
    {
        get
        {
            var host = EngineHost.Current;
            var slot = SingletonSlot<T>.Find(host);
            return slot?.Instance is { } instance && EngineObject.IsAlive(instance) ? instance : null;
        }
        set
        {
            var host = EngineHost.Current ?? throw new InvalidOperationException(
                $"No engine host exists on this flow, so there is no {typeof(T).Name} instance to set.");
            SingletonSlot<T>.For(host).Instance = value;
        }
    }

    /// <summary>Registers this component, or destroys its object when another live instance is registered.</summary>
    protected override void Awake()
    {
        // Straight from the registry, as Cvn.Create.Logger does: going through the facade here would build it
        // from inside the timer's creation, which the facade's own construction may be waiting on.
        logger = LogManager.GetLogger(typeof(T).Name);
        logger.LogLevel = logLevel;
        var slot = SingletonSlot<T>.For(Host);
        if (slot.Instance != null && slot.Instance != this && EngineObject.IsAlive(slot.Instance)
            && !slot.Instance.IsDestroyPending)
        {
            isNowDestroying = true;
            Destroy(GameObject);
            return;
        }
        slot.Instance = (T)this;
        if (isGlobal)
            Host.Scenes.MakePersistent(GameObject);
    }

    /// <summary>Clears the registration when this component is the registered instance.</summary>
    protected override void OnDestroy()
    {
        var slot = SingletonSlot<T>.Find(Host);
        if (slot != null && slot.Instance == this)
            slot.Instance = null;
    }
}
