/*
 * Compares the forwarder's state and counts with the last drawn ones in each LateUpdate, and
 * writes the two labels only when something differs.
 */
using Corvenet.Views.Demos.ChatBot;
using Scalo.Engine;
using Scalo.Engine.UI;

namespace Scalo.App.Demos;

/// <summary>The chat-bot demo's state lines, redrawn when the forwarder's state or counts change.</summary>
public sealed class DemoChatBotStatus : Component
{
    public ChatBotLogger? forwarder;
    public Text? chats;
    public Text? state;

    /// <summary>
    /// No count can be -1, so the first LateUpdate with a forwarder draws even if it is idle with
    /// zeros.
    /// </summary>
    private (ChatBotState, int, int, int, int, int) shown = (ChatBotState.Idle, -1, -1, -1, -1, -1);

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        if (forwarder == null)
            return;
        var now = (forwarder.State, forwarder.Chats.Count, forwarder.Sent, forwarder.Failed, forwarder.Waiting, forwarder.Dropped);
        if (now == shown)
            return;
        shown = now;
        if (chats != null)
            chats.Value = forwarder.Chats.Count == 0 ? "No chats (-cvnDemoBotChatIds)" : "Chats: " + string.Join(", ", forwarder.Chats);
        if (state != null)
            state.Value = forwarder.StatusLine;
    }
}
