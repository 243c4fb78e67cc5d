using System.Numerics;
using Corvenet.Core;
using Corvenet.Views;
using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;

namespace Scalo.App.Demos;

/// <summary>
/// "DemoChat": the chats view against the master's chat. A connector to the master ("-cvnMasterIp",
/// "-cvnMasterPort"); once connected the chat name ("-userName", else a made-up "Guest-" name) is picked and the
/// chats view (id "ChatsView") shown; a button hides and shows it again; the OK dialog tells what went wrong.
/// Node names are stable for scripted input.
/// </summary>
public static class DemoChatScene
{
    /// <summary>The scene's name.</summary>
    public const string Name = "DemoChat";

    /// <summary>The switch naming the chat user.</summary>
    public const string UserNameSwitch = ChatsView.UserNameOption;

    /// <summary>Builds the scene.</summary>
    public static void Build(SceneBuildContext context)
    {
        var host = context.Host;
        var cam = host.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>().ClearColor = Color.FromBytes(58, 72, 96);

        var services = new GameObject("Demo services");
        services.SetActive(false);
        services.AddComponent(new ClientToMasterConnector { maxAttemptsToConnect = 100 });
        services.SetActive(true);

        var canvas = UiBuilder.Canvas(host, "DemoChatCanvas", new Vector2(1280, 720));
        var chats = ChatsView.Build(canvas);
        chats.GetComponent<RectTransform>()!.SetFixed(new Vector2(0.5f, 0.5f), new Vector2(0, -30), new Vector2(900, 560), new Vector2(0.5f, 0.5f));
        var toggle = UiBuilder.Button("ToggleChatButton", canvas, "Hide / show chat", () => chats.Toggle());
        toggle.GetComponent<RectTransform>()!.SetFixed(new Vector2(0, 1), new Vector2(20, -14), new Vector2(220, 44), new Vector2(0, 1));
        var note = UiBuilder.Label("DemoChatNote", canvas, "", 18, TextAnchor.MiddleLeft);
        note.RectTransform.SetFixed(new Vector2(0, 1), new Vector2(260, -14), new Vector2(900, 44), new Vector2(0, 1));
        note.Color = Color.White;
        note.RichText = false;
        OkDialogBoxView.Build(canvas);

        // The chat knows the user by a name of its own, picked once per connection.
        services.AddComponent(new ChatNamePicker { note = note });
    }

    // Picks the chat name once the connection opens, stores it where the chats view reads it and shows the view.
    private sealed class ChatNamePicker : Component
    {
        public Text? note;

        protected override void Start() => Cvn.Connection.AddConnectionOpenListener(OnOpen);

        protected override void OnDestroy() => Cvn.Connection.RemoveConnectionOpenListener(OnOpen);

        private void OnOpen(IClientSocket connection)
        {
            string name = Cvn.Args.AsString(UserNameSwitch, "");
            if (name.Length == 0)
                name = "Guest-" + Random.Shared.Next(1000, 10000).ToString(System.Globalization.CultureInfo.InvariantCulture);
            Cvn.Client.Chat.PickUsername(name, (ok, error) =>
            {
                if (IsDestroyed)
                    return;
                if (!ok)
                {
                    Cvn.Events.Invoke(CvnEventKeys.showOkDialogBox, new OkDialogBoxEventMessage(error));
                    return;
                }
                Cvn.Options.Set(ChatsView.UserNameOption, name);
                if (note is not null)
                    note.Value = "Chatting as " + name;
                ViewsManager.Show("ChatsView");
            });
        }
    }
}
