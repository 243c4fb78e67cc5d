using System.Numerics;
using Corvenet.Core;
using Corvenet.Views;
using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;

namespace Scalo.App.Demos;

/// <summary>
/// "DemoChat": the chats view against the master's chat. A connector to the master ("-cvnMasterIp",
/// "-cvnMasterPort"); once connected the user-name view offers a chat name, and a picked one opens the chats view
/// (id "ChatsView"); a button hides and shows it again; the OK dialog tells what went wrong.
/// Node names are stable for scripted input.
/// </summary>
public static class DemoChatScene
{
    /// <summary>The scene's name.</summary>
    public const string Name = "DemoChat";

    /// <summary>Builds the scene.</summary>
    public static void Build(SceneBuildContext context)
    {
        var host = context.Host;
        DemoUi.Camera(host, Color.FromBytes(58, 72, 96));
        var services = DemoUi.Services();

        var canvas = UiBuilder.Canvas(host, "DemoChatCanvas", new Vector2(1280, 720));
        DemoUi.Intro(canvas, Name, 260, 20, 1000);
        var chats = ChatsView.Build(canvas);
        chats.GetComponent<RectTransform>()!.SetFixed(new Vector2(0.5f, 0.5f), new Vector2(0, -30), new Vector2(900, 560), new Vector2(0.5f, 0.5f));
        var toggle = UiBuilder.Button("ToggleChatButton", canvas, "Hide / show chat", () => chats.Toggle());
        toggle.GetComponent<RectTransform>()!.SetFixed(new Vector2(0, 1), new Vector2(20, -14), new Vector2(220, 44), new Vector2(0, 1));
        OkDialogBoxView.Build(canvas);

        // The chat knows the user by a name of its own, picked in its view once the connection is open.
        var pick = UsernamePickView.Build(canvas);
        services.AddComponent(new ShowOnConnect { view = pick });
    }

    // Shows the user-name view each time the connection opens.
    private sealed class ShowOnConnect : Component
    {
        public UIView? view;

        protected override void Start() => Cvn.Connection.AddConnectionOpenListener(OnOpen);

        protected override void OnDestroy() => Cvn.Connection.RemoveConnectionOpenListener(OnOpen);

        private void OnOpen(IClientSocket connection) => view?.Show(false);
    }
}
