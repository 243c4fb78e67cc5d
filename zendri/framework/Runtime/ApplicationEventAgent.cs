using Scalo.Engine;
using Zendri.Framework.Events;

namespace Zendri.Framework.Runtime;

/// <summary>
/// Relays the application's pause, focus and quit as safe events (a throwing handler is logged and dropped). At
/// quit it also saves the stored settings, with or without handlers. Events are raised on the main thread.
/// </summary>
public sealed class ApplicationEventAgent : AgentObject<ApplicationEventAgent>
{
    private sealed class Events
    {
        public SafeEvent<Action<bool>>? applicationPause;
        public SafeEvent<Action<bool>>? applicationFocus;
        public SafeEvent<Action>? applicationQuit;
    }

    private static Events Of(EngineHost host) => ZendriHost.State<Events>(host);

    /// <summary>The application paused (true) or resumed (false). Main thread.</summary>
    public static event Action<bool> OnPause
    {
        add { var h = ZendriHost.Current; CheckAgent(h); Of(h).applicationPause += value; }
        remove { var e = Of(ZendriHost.Current); e.applicationPause -= value; }
    }

    /// <summary>The application gained (true) or lost (false) the focus. Main thread.</summary>
    public static event Action<bool> OnFocus
    {
        add { var h = ZendriHost.Current; CheckAgent(h); Of(h).applicationFocus += value; }
        remove { var e = Of(ZendriHost.Current); e.applicationFocus -= value; }
    }

    /// <summary>The application is quitting; the stored settings are saved right after. Main thread.</summary>
    public static event Action OnQuit
    {
        add { var h = ZendriHost.Current; CheckAgent(h); Of(h).applicationQuit += value; }
        remove { var e = Of(ZendriHost.Current); e.applicationQuit -= value; }
    }

    /// <inheritdoc />
    protected override void OnApplicationPause(bool paused) => Of(Host).applicationPause?.Invoke(paused);

    /// <inheritdoc />
    protected override void OnApplicationFocus(bool focused) => Of(Host).applicationFocus?.Invoke(focused);

    /// <inheritdoc />
    protected override void OnApplicationQuit()
    {
        Of(Host).applicationQuit?.Invoke();
        Host.Settings.Save();
    }
}
