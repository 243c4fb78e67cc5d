using Scalo.Engine;
using Scalo.Engine.UI;

namespace Corvenet.Views;

/// <summary>One message row of the chats view: its sender and text, both drawn as typed. Main thread.</summary>
public sealed class ChatMessageItemUI : Component
{
    /// <summary>The sender's name.</summary>
    public Text? senderNameText;
    /// <summary>The message.</summary>
    public Text? messageText;

    /// <summary>Shows <paramref name="sender"/> and <paramref name="message"/>, each on its label when set.</summary>
    public void Set(string sender, string message)
    {
        // Senders and texts come from other players: "<b>x</b>" must read as typed, not as markup.
        if (senderNameText is not null)
        {
            senderNameText.RichText = false;
            senderNameText.Value = sender;
        }
        if (messageText is not null)
        {
            messageText.RichText = false;
            messageText.Value = message;
        }
    }
}
