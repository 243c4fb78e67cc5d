using Scalo.Engine;
using Zendri.Framework.Settings;

namespace Zendri.Framework.Runtime;

/// <summary>
/// The framework's start-up hooks, registered explicitly by the client's executable. The core start runs first,
/// before the first scene loads: the settings asset is read (which sets the start-up gate) and the container, the
/// service canvas and the dispatcher, routine and application-event services are made on the main thread. The
/// framework's other parts add their hooks with <see cref="AddHook"/>; a gated hook passes
/// <see cref="AwakeStatic.Done"/> first, so a closed gate ends it with the engine's log line "by Zendri Settings.".
/// Servers register none of these.
/// </summary>
public static class ZendriStartup
{
    /// <summary>The order of the core start among the hooks before the first scene (it runs first).</summary>
    public const int CoreOrder = -1000;

    /// <summary>Registers the framework's core start.</summary>
    public static void Register(StartupHooks hooks)
    {
        ArgumentNullException.ThrowIfNull(hooks);
        hooks.Register(StartupPhase.BeforeSceneLoad, "Zendri core", Start, CoreOrder);
    }

    /// <summary>
    /// Registers a framework hook of type <paramref name="hookType"/> in <paramref name="phase"/>; with
    /// <paramref name="gated"/> it passes the start-up gate before <paramref name="body"/> runs.
    /// </summary>
    public static void AddHook(StartupHooks hooks, StartupPhase phase, Type hookType, string method, bool gated, Action<EngineHost> body, int order = 0)
    {
        ArgumentNullException.ThrowIfNull(hooks);
        ArgumentNullException.ThrowIfNull(hookType);
        ArgumentNullException.ThrowIfNull(body);
        string name = hookType.Name + "." + method;
        if (gated)
            hooks.Register(phase, name, host =>
            {
                AwakeStatic.Done(hookType);
                body(host);
            }, order);
        else
            hooks.Register(phase, name, body, order);
    }

    /// <summary>The core start (also for tests that start the framework without the executable).</summary>
    public static void Start(EngineHost host)
    {
        host.MakeCurrent();
        ZendriSettings.Init(host);
        Fade.FadeScreenTemplate.Register(host);
        Dialogs.WarningPanelTemplate.Register(host);
        ServiceContainer.CheckCanvas();
        NextFrameCall.EnsureCreated(host);
        CoroutineHandler.CheckAgent();
        ApplicationEventAgent.CheckAgent();
        host.Log.Info($"Zendri started: services on ServiceContainer, ServiceCanvas at sorting order {ServiceContainer.CanvasSortingOrder}; start-up hooks {(AwakeStatic.enabled ? "enabled" : "disabled by the settings asset")}.");
    }
}
