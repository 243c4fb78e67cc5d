using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.UI;

namespace Scalo.Game.Player.Chat;

/// <summary>
/// Builds the HUD's chat: the open button near the top right, the chat panel below it (history, input, send and
/// close) and the consent panel in the middle of the screen, with their manager.
/// </summary>
public static class ChatPanel
{
    /// <summary>The rules the consent panel shows.</summary>
    public const string RulesText = "Be kind in the chat. No insults, no spam, no personal data. Messages are filtered and may be logged by the room.";

    /// <summary>Builds the chat under <paramref name="parent"/> and adds its manager to it.</summary>
    public static ChatUIManager Build(RectTransform parent)
    {
        var manager = parent.GameObject.AddComponent<ChatUIManager>();

        var open = UiBuilder.Node("ChatOpen", parent);
        open.SetFixed(new Vector2(1, 1), new Vector2(-190, -20), new Vector2(120, 48), new Vector2(1, 1)); // left of a shop button
        var openButton = UiBuilder.Button("OpenChat", open, "Chat", manager.OpenChat, new Color(0.95f, 0.95f, 0.95f, 0.9f));
        openButton.GetComponent<RectTransform>()!.Stretch();
        manager.inputGroup = open.GameObject;

        var chat = UiBuilder.Panel("ChatWindow", parent, new Color(0f, 0f, 0f, 0.55f));
        // Below the ticket counter, ending above the Sit button (whose top is 260 px from the bottom at 1280x720).
        chat.RectTransform.SetFixed(new Vector2(1, 1), new Vector2(-20, -140), new Vector2(440, 300), new Vector2(1, 1));
        var lines = UiBuilder.Node("History", chat.RectTransform);
        lines.Stretch(10, 56, 10, 10);
        manager.verticalLayoutGroup = lines.GameObject.AddComponent<VerticalLayoutGroup>();
        var history = UiBuilder.Label("HistoryText", lines, "", 15, TextAnchor.LowerLeft);
        history.Color = Color.White;
        history.RichText = true;
        manager.chatText = history;
        var input = UiBuilder.InputField("ChatInput", chat.RectTransform, "Message");
        input.GetComponent<RectTransform>()!.SetFixed(new Vector2(0, 0), new Vector2(10, 10), new Vector2(280, 38), new Vector2(0, 0));
        input.OnSubmit.AddListener(_ => manager.SendMessage());
        manager.chatInput = input;
        var send = UiBuilder.Button("Send", chat.RectTransform, "Send", manager.SendMessage, new Color(0.4f, 0.8f, 0.45f));
        send.GetComponent<RectTransform>()!.SetFixed(new Vector2(0, 0), new Vector2(298, 10), new Vector2(70, 38), new Vector2(0, 0));
        var close = UiBuilder.Button("Close", chat.RectTransform, "X", manager.CloseChat, new Color(0.9f, 0.45f, 0.4f));
        close.GetComponent<RectTransform>()!.SetFixed(new Vector2(0, 0), new Vector2(376, 10), new Vector2(54, 38), new Vector2(0, 0));
        manager.chatGroup = chat.GameObject;
        chat.GameObject.SetActive(false);

        var consent = UiBuilder.Panel("ChatRules", parent, new Color(0.98f, 0.96f, 0.9f, 0.97f));
        consent.RectTransform.SetFixed(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(480, 240), new Vector2(0.5f, 0.5f));
        var title = UiBuilder.Label("Title", consent.RectTransform, "Chat rules", 24);
        title.RectTransform.SetFixed(new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(440, 36), new Vector2(0.5f, 1));
        var rules = UiBuilder.Label("Rules", consent.RectTransform, RulesText, 17);
        rules.RectTransform.SetFixed(new Vector2(0.5f, 1), new Vector2(0, -56), new Vector2(440, 110), new Vector2(0.5f, 1));
        var accept = UiBuilder.Button("Accept", consent.RectTransform, "Accept", manager.AcceptChatPolytics, new Color(0.4f, 0.8f, 0.45f));
        accept.GetComponent<RectTransform>()!.SetFixed(new Vector2(0.5f, 0), new Vector2(-70, 16), new Vector2(130, 44), new Vector2(0.5f, 0));
        var decline = UiBuilder.Button("Decline", consent.RectTransform, "Not now", manager.CloseChat);
        decline.GetComponent<RectTransform>()!.SetFixed(new Vector2(0.5f, 0), new Vector2(70, 16), new Vector2(130, 44), new Vector2(0.5f, 0));
        manager.disclaimerGroup = consent.GameObject;
        consent.GameObject.SetActive(false);
        return manager;
    }
}
