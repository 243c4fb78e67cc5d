using Scalo.Engine;
using Zendri.Framework.Diagnostics;

namespace Zendri.Framework.Runtime;

/// <summary>
/// Base of the framework's services: components on the persistent "ServiceContainer", at most one live instance
/// per service type (per engine host), made on first use as a plain component (<see cref="CheckAgent()"/>) or
/// from a registered template (<see cref="CheckAgent(string)"/>). A second instance removes itself when created.
/// Main thread.
/// </summary>
/// <typeparam name="T">The service class itself.</typeparam>
public abstract class AgentObject<T> : Component where T : AgentObject<T>, new()
{
    private sealed class Slot
    {
        public T? Agent;
    }

    private static Slot SlotOf(EngineHost host) => ZendriHost.State<Slot>(host);

    /// <summary>The live service of the current host, or null.</summary>
    public static T? Instance => InstanceOf(ZendriHost.Current);

    /// <summary>The same as <see cref="Instance"/> (the field name the framework's parts use).</summary>
    public static T? agent => Instance;

    internal static T? InstanceOf(EngineHost host) =>
        HostLocal<Slot>.Find(host)?.Agent is { } a && IsAlive(a) && !a.IsDestroyPending ? a : null;

    /// <summary>Makes the service when none exists (main thread).</summary>
    public static void CheckAgent() => CheckAgent(ZendriHost.Current);

    internal static T CheckAgent(EngineHost host)
    {
        var existing = InstanceOf(host);
        if (existing is not null)
            return existing;
        // The new component's creation hook registers it (see Awake).
        return ServiceContainer.AddComponent<T>();
    }

    /// <summary>
    /// Makes sure the service exists, building the template registered at <paramref name="template_path"/>; false
    /// (with a warning) when there is no such template, and a later call tries again.
    /// </summary>
    public static bool CheckAgent(string template_path) => CheckFromTemplate(template_path, ui: false, at_beginning: false);

    /// <summary>The same, with the copy placed under the service canvas (first child with <paramref name="at_beginning"/>).</summary>
    public static bool CheckUIAgent(string template_path, bool at_beginning = false) => CheckFromTemplate(template_path, ui: true, at_beginning);

    private static bool CheckFromTemplate(string path, bool ui, bool at_beginning)
    {
        var host = ZendriHost.Current;
        if (InstanceOf(host) is not null)
            return true;
        var template = host.Resources.LoadTemplate(path);
        if (template is null)
        {
            FrameworkLog.Write(LogKind.Warning, typeof(T).FullName + ": Prefab not found to path " + path);
            return false;
        }
        if (ui)
            ServiceContainer.InstantiateUI(template, at_beginning);
        else
            ServiceContainer.Instantiate(template);
        return true;
    }

    /// <summary>Destroys <paramref name="obj"/> now (at the end of the frame); the container itself is refused with an error.</summary>
    public static new void Destroy(EngineObject? obj) => Destroy(obj, 0f);

    /// <summary>Destroys <paramref name="obj"/> after <paramref name="delay"/> seconds; the container itself is refused with an error.</summary>
    public static new void Destroy(EngineObject? obj, float delay)
    {
        if (obj is null)
            return;
        if (obj is GameObject go && ReferenceEquals(go, ServiceContainer.container))
        {
            FrameworkLog.Write(LogKind.Error, "It is impossible to destroy a service container!");
            return;
        }
        EngineObject.Destroy(obj, delay);
    }

    /// <summary>True when the reference is set (and the service alive).</summary>
    public static implicit operator bool(AgentObject<T>? service) => service is not null && IsAlive(service);

    /// <inheritdoc />
    protected sealed override void Awake()
    {
        var slot = SlotOf(Host);
        if (slot.Agent is { } existing && IsAlive(existing) && !existing.IsDestroyPending && !ReferenceEquals(existing, this))
        {
            // A second copy (placed in a scene, or built from a template) gives way to the live service.
            EngineObject.Destroy(this);
            return;
        }
        slot.Agent = (T)this;
        OnServiceAwake();
    }

    /// <inheritdoc />
    protected sealed override void OnDestroy()
    {
        var slot = HostLocal<Slot>.Find(Host);
        if (slot is not null && ReferenceEquals(slot.Agent, this))
        {
            slot.Agent = null;
            OnServiceDestroy();
        }
    }

    /// <summary>
    /// Forgets the live service without destroying it (it stays on screen and ends on its own terms), so that the
    /// next copy made becomes the live one.
    /// </summary>
    protected static void ForgetInstance()
    {
        var slot = HostLocal<Slot>.Find(ZendriHost.Current);
        if (slot is not null)
            slot.Agent = null;
    }

    /// <summary>Makes this live component the service again (after it was forgotten).</summary>
    protected void BecomeInstance()
    {
        if (IsAlive(this) && !IsDestroyPending)
            SlotOf(Host).Agent = (T)this;
    }

    /// <summary>Called once when this component has become the live service.</summary>
    protected virtual void OnServiceAwake() { }

    /// <summary>Called when the live service is destroyed.</summary>
    protected virtual void OnServiceDestroy() { }
}
