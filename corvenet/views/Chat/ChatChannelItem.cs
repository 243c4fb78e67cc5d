using System.Globalization;
using Corvenet.Services;
using Corvenet.Services.Chat;
using Scalo.Engine;
using Scalo.Engine.UI;

namespace Corvenet.Views;

/// <summary>A one-label channel row, "name (count)", for lists of a scene's own. Main thread.</summary>
public sealed class ChatChannelItem : Component
{
    /// <summary>The row's icon; <see cref="Set"/> clears its picture.</summary>
    public Image? iconImage;
    /// <summary>The row's text.</summary>
    public Text? titleText;

    /// <summary>Shows <paramref name="channelInfo"/> as "name (count)".</summary>
    public void Set(ChatChannelInfo channelInfo)
    {
        if (iconImage is not null)
            iconImage.Sprite = null;
        if (titleText is not null)
        {
            titleText.RichText = false;
            titleText.Value = string.Format(CultureInfo.InvariantCulture, "{0} ({1})", channelInfo.Name, channelInfo.OnlineCount);
        }
    }
}
