using System.Numerics;
using Corvenet.Accounts;
using Corvenet.Bridges;
using Corvenet.Bridges.RoomSync;
using Corvenet.Core;
using Corvenet.Views;
using Scalo.Engine;
using Scalo.Engine.Net;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;

namespace Scalo.App.Demos;

/// <summary>
/// "DemoLobby": the lobby's views against a master and its spawner. Sign-in (or Guest), then buttons for the games
/// list, the players list of the room joined and the room creation form; a side list of games with a bar of each
/// room's fill; the password, OK and loading popups. A room created here names the signed-in user as its master
/// user ("-room.masterUser"). Joining loads the room's scene; a Leave button that lasts across scenes comes back
/// here. Node names are stable for scripted input.
/// </summary>
public static class DemoLobbyScene
{
    /// <summary>The scene's name.</summary>
    public const string Name = "DemoLobby";

    /// <summary>The lasting object of the demo's services.</summary>
    public const string ServicesName = "Demo lobby services";

    private static readonly Color Gold = Color.FromBytes(242, 193, 78);

    /// <summary>Builds the scene.</summary>
    public static void Build(SceneBuildContext context)
    {
        var host = context.Host;
        var cam = host.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>().ClearColor = Color.FromBytes(58, 72, 96);
        // Back from a room the services are still there: only the screen is made again.
        if (ClientToMasterConnector.Instance is null)
            MakeServices(host);

        var canvas = UiBuilder.Canvas(host, "DemoLobbyCanvas", new Vector2(1280, 720));
        DemoUi.Intro(canvas, Name, 180, 664, 760);
        var title = UiBuilder.Label("DemoLobbyTitle", canvas, "Lobby", 32, TextAnchor.MiddleLeft);
        title.RectTransform.SetFixed(new Vector2(0, 1), new Vector2(20, -10), new Vector2(300, 48), new Vector2(0, 1));
        title.Color = Color.White;
        title.FontStyle = FontStyle.Bold;

        float x = 330;
        void TopButton(string name, string label, Action click)
        {
            var button = UiBuilder.Button(name, canvas, label, click, Gold);
            button.GetComponent<RectTransform>()!.SetFixed(new Vector2(0, 1), new Vector2(x, -14), new Vector2(170, 42), new Vector2(0, 1));
            x += 184;
        }
        TopButton("ShowGamesButton", "Games", () => Cvn.Events.Invoke(CvnEventKeys.showGamesListView));
        TopButton("ShowPlayersButton", "Players", () => ViewsManager.Show("PlayersListView"));
        TopButton("ShowCreateRoomButton", "Create room", () => Cvn.Events.Invoke(CvnEventKeys.showCreateNewRoomView));

        // The side list, refreshed by its button and at each sign-in.
        var side = UiBuilder.Panel("SideGamesList", canvas, new Color(0, 0, 0, 0.3f));
        side.RectTransform.SetFixed(new Vector2(1, 1), new Vector2(-10, -70), new Vector2(310, 640), new Vector2(1, 1));
        var rows = UiBuilder.Node("SideGamesRows", side.RectTransform);
        rows.Stretch(6, 6, 6, 50);
        var column = rows.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 6;
        column.ChildForceExpandHeight = false;
        var list = side.GameObject.AddComponent(new DemoLobbySideList { container = rows });
        var refresh = UiBuilder.Button("RefreshSideButton", side.RectTransform, "Refresh", list.Refresh, Gold);
        refresh.GetComponent<RectTransform>()!.SetFixed(new Vector2(0.5f, 1), new Vector2(0, -6), new Vector2(200, 38), new Vector2(0.5f, 1));

        var views = UiBuilder.Node("DemoLobbyViews", canvas);
        views.SetFixed(new Vector2(0, 0), new Vector2(0, 0), new Vector2(960, 720), new Vector2(0, 0));
        GamesListView.Build(views);
        PlayersListView.Build(views);
        CreateNewRoomView.Build(views);
        SignInView.Build(canvas);
        LoadingInfoView.Build(canvas);
        OkDialogBoxView.Build(canvas);
        PasswordInputDialogBoxView.Build(canvas);

        side.GameObject.AddComponent(new RefreshOnSignIn { list = list });
    }

    private static void MakeServices(EngineHost host)
    {
        DemoUi.RoomServices(host, ServicesName, Name, services => services.AddComponent(new MatchmakingBehaviour()));

        // The Leave button stays over every scene, the room's too.
        var canvas = UiBuilder.Canvas(host, "DemoLobbyLasting", new Vector2(1280, 720), 50);
        host.Scenes.MakePersistent(canvas.GameObject);
        var leave = UiBuilder.Button("LeaveRoomButton", canvas, "Leave", () => Cvn.Events.Invoke(CvnEventKeys.leaveRoom), Color.FromBytes(230, 120, 100));
        leave.GetComponent<RectTransform>()!.SetFixed(new Vector2(0, 0), new Vector2(20, 20), new Vector2(140, 44), new Vector2(0, 0));
    }

    // Each sign-in names its user as the master user of the rooms it creates, and fills the side list.
    private sealed class RefreshOnSignIn : Component
    {
        public DemoLobbySideList? list;
        private AuthBehaviour? auth;

        protected override void Start()
        {
            auth = Host.FindObjectOfType<AuthBehaviour>(true);
            auth?.OnSignedInEvent.AddListener(SignedIn);
            if (Cvn.Client.Auth.IsSignedIn)
                SignedIn();
        }

        protected override void OnDestroy() => auth?.OnSignedInEvent.RemoveListener(SignedIn);

        private void SignedIn()
        {
            if (Cvn.Client.Auth.AccountInfo is { } account && MatchmakingBehaviour.Instance is { } matchmaking)
                matchmaking.CustomRoomProperties.Set(PlayersListView.MasterUserOption, account.Username);
            list?.Refresh();
        }
    }
}
