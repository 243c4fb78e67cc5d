using System.Globalization;
using Scalo.Engine;
using Scalo.Engine.UI;

namespace Corvenet.Views;

/// <summary>One channel row of the chats view: its name and "Users online: N". Main thread.</summary>
public sealed class ChatChannelItemUI : Component
{
    /// <summary>The row's icon (a scene picture; no code changes it).</summary>
    public Image? iconImage;
    /// <summary>The channel's name.</summary>
    public Text? titleText;
    /// <summary>The online count.</summary>
    public Text? onlineText;

    /// <summary>The channel's name.</summary>
    public string DsplayName { get; set; } = "";
    /// <summary>Users in the channel.</summary>
    public int OnlineCount { get; set; }

    /// <summary>Shows the name and the count.</summary>
    public void Repaint()
    {
        if (titleText is not null)
        {
            // Channel names are typed by players.
            titleText.RichText = false;
            titleText.Value = DsplayName ?? "";
        }
        if (onlineText is not null)
            onlineText.Value = string.Format(CultureInfo.InvariantCulture, "Users online: {0}", OnlineCount);
    }
}
