using Scalo.Engine;
using Zendri.Framework.Runtime;
using Zendri.Framework.Settings;

namespace Zendri.Media.Localization;

/// <summary>The start-up hook that builds the localization storage once the first scene has loaded.</summary>
public static class InitLocalization
{
    /// <summary>Registers <see cref="Init"/> after the first scene load, behind the start-up gate.</summary>
    public static void Register(StartupHooks hooks) =>
        ZendriStartup.AddHook(hooks, StartupPhase.AfterSceneLoad, typeof(InitLocalization), nameof(Init), gated: true, _ => Init());

    /// <summary>Builds the packaged-resources storage and loads the start-up language (unless content bundles provide the storage).</summary>
    public static void Init()
    {
        if (!ZendriSettings.settings.asset_bundle_storage_enabled)
            LocalizationManager.Initialize(new LocalizationResources(), Languages.Language.None);
    }
}
