using System.Numerics;
using Corvenet.Accounts;
using Corvenet.Bridges;
using Corvenet.Core;
using Corvenet.Views;
using Scalo.Engine;
using Scalo.Engine.UI;
using Scalo.Game.Shell.Ads;
using Zendri.Framework.Scenes;
using GameAnalytics = Scalo.Game.Shell.Analytics.AnalyticsManager;

namespace Scalo.App;

/// <summary>
/// The client's bootstrap scene (build index 0): the client's lasting services on one persistent object, made once
/// per host (the master connector, which connects only when discovery says where, the sign-in and matchmaking
/// behaviours, and the notice stack on a canvas of its own), the game's ad and analytics wrappers, then the switch to
/// the menu. The framework's start-up makes the first switch; a later visit (leaving an offline level) switches back
/// to the menu itself.
/// </summary>
public static class ClientBootstrapScene
{
    /// <summary>The lasting services' object.</summary>
    public const string ServicesName = "Client services";

    /// <summary>The lasting canvas of the master's notices.</summary>
    public const string NoticesCanvasName = "Client notices";

    /// <summary>Above the menu (0) and the level HUD (10), below the framework's covers.</summary>
    public const int NoticesSortingOrder = 100;

    /// <summary>Builds the scene.</summary>
    public static void Build(SceneBuildContext context)
    {
        var host = context.Host;
        var root = new GameObject("Client");
        root.AddComponent(new RoleBanner { Role = "Client" });
        bool again = ClientToMasterConnector.Instance is not null;
        if (!again)
            MakeServices(host);
        AdManager.Ensure();
        GameAnalytics.Ensure();
        if (again)
            root.AddComponent<BackToMenu>();
    }

    private static void MakeServices(EngineHost host)
    {
        var services = new GameObject(ServicesName);
        services.SetActive(false);
        host.Scenes.MakePersistent(services);
        services.AddComponent(new ClientToMasterConnector { isGlobal = true, connectOnStart = false });
        // Discovery signs in as a guest once per menu visit: no stored token, so the connect starts no sign-in of its own.
        services.AddComponent(new AuthBehaviour { rememberUser = false });
        services.AddComponent(new MatchmakingBehaviour());
        // Every label on the screen follows a language change made in the settings.
        services.AddComponent<Scalo.Game.Shell.Texts.LabelLanguage>();
        services.SetActive(true);

        // The master's notices, over the menu and every level's HUD, for the whole process: hiding every view (a
        // sign-out) leaves the stack alone.
        var canvas = UiBuilder.Canvas(host, NoticesCanvasName, new Vector2(1280, 720), NoticesSortingOrder);
        host.Scenes.MakePersistent(canvas.GameObject);
        NoticeView.Build(canvas).ignoreHideAll = true;
    }

    private sealed class BackToMenu : Component
    {
        protected override void Start() => SceneLoaderBase.SwithToFirstScene();
    }
}
