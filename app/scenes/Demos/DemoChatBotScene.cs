using System.Numerics;
using Corvenet.Views.Demos.ChatBot;
using Scalo.Engine;
using Scalo.Engine.UI;

namespace Scalo.App.Demos;

/// <summary>
/// "DemoChatBot": the chat-bot forwarder and its companion. The bot's service is the demos' web stand-in
/// ("-cvnDemoWebUrl", trusted by "-cvnDemoTrustedCert"), the token comes from the environment (SCALO_DEMO_BOT_TOKEN)
/// and the chats from "-cvnDemoBotChatIds". The screen says that E raises a test exception and shows the forwarder's
/// state. Node names are stable for scripted input.
/// </summary>
public static class DemoChatBotScene
{
    /// <summary>The scene's name.</summary>
    public const string Name = "DemoChatBot";

    /// <summary>The hint on screen.</summary>
    public const string Hint = "E raises a test exception";

    /// <summary>Builds the scene.</summary>
    public static void Build(SceneBuildContext context)
    {
        var host = context.Host;
        DemoUi.Camera(host, Color.FromBytes(40, 58, 76));

        var services = new GameObject("Demo services");
        var forwarder = services.AddComponent(new ChatBotLogger());
        services.AddComponent(new ChatBotDemo());

        var canvas = UiBuilder.Canvas(host, "DemoChatBotCanvas", new Vector2(1280, 720));
        DemoUi.Title(canvas, "Chat bot log forwarding", 700);
        DemoUi.Intro(canvas, Name, 240, 520, 800);

        var card = UiBuilder.Panel("ChatBotPanel", canvas, DemoUi.Paper);
        DemoUi.Place(card.RectTransform, 240, 200, 800, 300);
        var hint = DemoUi.Label("ChatBotHint", card.RectTransform, Hint, 36, 20, 30, 760, 60, TextAnchor.MiddleCenter);
        hint.Color = DemoUi.Ink;
        hint.FontStyle = FontStyle.Bold;
        var chats = DemoUi.Label("ChatBotChats", card.RectTransform, "", 20, 20, 120, 760, 40, TextAnchor.MiddleCenter);
        chats.Color = DemoUi.Ink;
        chats.RichText = false;
        var state = DemoUi.Label("ChatBotState", card.RectTransform, "", 20, 20, 180, 760, 90, TextAnchor.MiddleCenter);
        state.Color = DemoUi.Ink;
        state.RichText = false;
        canvas.GameObject.AddComponent(new DemoChatBotStatus { forwarder = forwarder, chats = chats, state = state });
    }
}
