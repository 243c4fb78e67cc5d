using Scalo.Engine;
using Zendri.Framework.Analytics;
using Zendri.Framework.DebugMenu;
using Zendri.Framework.Diagnostics;
using Zendri.Framework.Fade;
using Zendri.Framework.Input;
using Zendri.Framework.Runtime;
using Zendri.Framework.Scenes;
using Zendri.Media.Ads;
using Zendri.Media.Ads.StandIn;
using Zendri.Media.Localization;

namespace Scalo.App.Boot;

/// <summary>
/// The start-up hooks of the executable, registered explicitly: before the first scene loads and after it has
/// loaded. Areas that need start-up work add their hook here with the phase and order it needs. The framework's
/// hooks belong to the client only: servers use the framework's helpers without them.
/// </summary>
public static class AppStartup
{
    /// <summary>Registers every start-up hook of the build for a process that boots <paramref name="scene"/>.</summary>
    public static void Register(StartupHooks hooks, string scene)
    {
        hooks.Register(StartupPhase.BeforeSceneLoad, "log start-up", host =>
            host.Log.Info($"Scalo {host.Application.Version} starting: {host.Application.OperatingSystem}, data in {host.Application.DataPath}."));
        if (scene == SceneNames.Client)
            RegisterClientFramework(hooks);
        else if (Demos.DemoList.ForScene(scene) is not null)
            // A demo booted on its own asks to quit in the framework's question, as the game does.
            ZendriStartup.Register(hooks);
    }

    /// <summary>
    /// Work that can run on worker threads while the window of a process that boots <paramref name="scene"/> opens
    /// (a quarter of a second on the main thread): the framework's settings asset, then, for the game's client, the
    /// first read of each data file its start-up hooks and menu read, and the socket code of its connect to the
    /// master. A first read makes the serializer's view of the file's types (compiled on the spot: they are not in
    /// the ahead-of-time code), 5 to 50 ms each, some 130 ms in all on the road to the menu. The main thread's own
    /// reads find that work done, or do it themselves when they come first; nothing waits for these.
    /// </summary>
    public static void BeginBeforeWindow(EngineHost host, string scene)
    {
        if (scene == SceneNames.Client || Demos.DemoList.ForScene(scene) is not null)
            Zendri.Framework.Settings.ZendriSettings.BeginLoad(host);
        if (scene != SceneNames.Client)
            return;
        // One worker, in the order the start needs them: the ads preset in the hooks, the texts in the first frame
        // after the fade, the levels, the cosmetics and the emotes in the menu's build, the socket code for the
        // menu's connect.
        Task.Run(() =>
        {
            AdsStandInPreset.WarmUp();
            Scalo.Game.Shell.Texts.ShellTexts.Prepare();
            LocalizationText.WarmUp();
            _ = Scalo.Game.Shell.Menu.LevelCatalog.Shipped();
            _ = Scalo.Game.Shell.Cosmetics.CustomizationConfig.Default;
            // The emotes window's list read and its twelve pictures drawn: 13 ms of the menu's build, pinned.
            _ = Scalo.Game.Shell.Emotes.EmoteList.All;
            // The connection to the master, about two seconds later.
            Corvenet.Core.WebSocket.WarmUp();
        });
    }

    /// <summary>
    /// The framework's hooks of the client, in their two phases: the core start first, then the framework's
    /// parts, each gated or not as it says.
    /// </summary>
    public static void RegisterClientFramework(StartupHooks hooks)
    {
        ZendriStartup.Register(hooks);
        ZendriStartup.AddHook(hooks, StartupPhase.BeforeSceneLoad, typeof(SplashMovie), "Play", gated: false, SplashMovie.Play);
        ZendriStartup.AddHook(hooks, StartupPhase.AfterSceneLoad, typeof(SceneLoaderBase), "StaticAwake", gated: true, _ => SceneLoaderBase.StaticAwake());
        ZendriStartup.AddHook(hooks, StartupPhase.AfterSceneLoad, typeof(PauseManager), "StaticAwake", gated: true, _ => PauseManager.StaticAwake());
        InitLocalization.Register(hooks);
        ZendriStartup.AddHook(hooks, StartupPhase.BeforeSceneLoad, typeof(ConfigService), "Register", gated: false,
            _ => RemoteConfig.RegisterServiceType(RemoteConfig.ConfigServiceTypeName, static () => new ConfigService()));
        ZendriStartup.AddHook(hooks, StartupPhase.BeforeSceneLoad, typeof(HiddenMenuExtensions), "Register", gated: false, _ =>
        {
            HiddenMenuExtensions.Add(HiddenMenuExtension.Utility, 100, (Action<Scalo.Engine.UI.RectTransform>)(row => ZendriDebugExtensions.AddDebugToggleToHiddenMenu(row)));
            HiddenMenuExtensions.Add(HiddenMenuExtension.Utility, 0, (Action<Scalo.Engine.UI.RectTransform>)(row => Zendri.Media.Audio.AudioControllerBase.AddMuteMusicToHiddenMenu(row)));
            HiddenMenuAdsExtension.Register();
        });
        ZendriStartup.AddHook(hooks, StartupPhase.BeforeSceneLoad, typeof(Zendri.Framework.Store.InAppUpdate), "Init", gated: false, Zendri.Framework.Store.InAppUpdate.Init);
        ZendriStartup.AddHook(hooks, StartupPhase.AfterSceneLoad, typeof(AnalyticsServiceSink), "Subscribe", gated: false, _ => AnalyticsServiceSink.Subscribe());
        ZendriStartup.AddHook(hooks, StartupPhase.AfterSceneLoad, typeof(AdsManager), "AwakeManager", gated: true, _ => AdsManager.AwakeManager());
        RegisterGame(hooks);
    }

    /// <summary>The game's own glue: its scene offers, its banner lifecycle, the metrics hook.</summary>
    public static void RegisterGame(StartupHooks hooks)
    {
        ZendriStartup.AddHook(hooks, StartupPhase.BeforeSceneLoad, typeof(Scalo.Game.Shell.Ads.MetricsActivator), "Activate", gated: false,
            _ => Scalo.Game.Shell.Ads.MetricsActivator.Activate());
        ZendriStartup.AddHook(hooks, StartupPhase.BeforeSceneLoad, typeof(Scalo.Game.Shell.Boot.InterstitialAdsOffer), "Register", gated: false, _ =>
        {
            Zendri.Framework.Scenes.SceneOfferTable.Register<Scalo.Game.Shell.Boot.InterstitialAdsOffer>();
            Zendri.Framework.Scenes.SceneOfferTable.Register<Scalo.Game.Shell.Boot.SleeplessSceneOffer>();
        });
        ZendriStartup.AddHook(hooks, StartupPhase.AfterSceneLoad, typeof(Scalo.Game.Shell.Boot.SmallBannerLifecycle), "StaticAwake", gated: true,
            _ => Scalo.Game.Shell.Boot.SmallBannerLifecycle.StaticAwake());
    }
}
