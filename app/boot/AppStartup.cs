using Scalo.Engine;

namespace Scalo.App.Boot;

/// <summary>
/// The start-up hooks of the executable, registered explicitly: before the first scene loads and after it has
/// loaded. Areas that need start-up work add their hook here with the phase and order it needs.
/// </summary>
public static class AppStartup
{
    /// <summary>Registers every start-up hook of the build.</summary>
    public static void Register(StartupHooks hooks)
    {
        hooks.Register(StartupPhase.BeforeSceneLoad, "log start-up", host =>
            host.Log.Info($"Scalo {host.Application.Version} starting: {host.Application.OperatingSystem}, data in {host.Application.DataPath}."));
    }
}
