using Corvenet.Core;
using Scalo.Engine;
using Scalo.Engine.UI;

namespace Corvenet.Views;

/// <summary>
/// Shows, every frame, whether the player is signed in: the account's user name (tinted as a guest or an account),
/// or the localized "not signed in" text. The name is drawn plain. A frame with nothing changed allocates nothing.
/// Main thread.
/// </summary>
public class ClientAuthStatusComponent : Component
{
    /// <summary>Tint <see cref="statusImage"/> by state.</summary>
    public bool changeStatusColor = true;

    /// <summary>Colour when not signed in.</summary>
    public Color unauthorizedStatusColor = new(1f, 0f, 0f, 1f);

    /// <summary>Colour of a signed-in account.</summary>
    public Color authorizedStatusColor = new(0f, 1f, 0f, 1f);

    /// <summary>Colour of a guest.</summary>
    public Color guestStatusColor = new(1f, 0.92156863f, 0.015686275f, 1f);

    /// <summary>The tinted image; optional.</summary>
    public Image? statusImage;

    /// <summary>The status text; optional.</summary>
    public Text? statusText;

    /// <inheritdoc />
    protected override void Update()
    {
        var account = Cvn.Client.Auth.AccountInfo;
        if (account is not null)
            RepaintStatus(account.Username ?? "", account.IsGuest ? guestStatusColor : authorizedStatusColor);
        else
            RepaintStatus(Cvn.Localization["authStatusUnauthorized"], unauthorizedStatusColor);
    }

    /// <summary>Tints the image (when tinting is on) and sets the text, each when it is there.</summary>
    protected void RepaintStatus(string statusMsg, Color statusColor)
    {
        if (changeStatusColor && statusImage is not null)
            statusImage.Color = statusColor;
        if (statusText is not null)
        {
            statusText.RichText = false;
            statusText.Value = statusMsg;
        }
    }
}
