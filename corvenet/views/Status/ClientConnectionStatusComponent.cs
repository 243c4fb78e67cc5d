using System.Globalization;
using Corvenet.Core;
using Scalo.Engine;
using Scalo.Engine.UI;

namespace Corvenet.Views;

/// <summary>
/// Shows the state of the connection to the master as a localized text with the server's address, and tints an
/// image by state. It follows the connection's status changes from its first frame on. The text is drawn plain.
/// Main thread.
/// </summary>
public class ClientConnectionStatusComponent : Component
{
    /// <summary>Tint <see cref="statusImage"/> by state.</summary>
    public bool changeStatusColor = true;

    /// <summary>Colour of an unknown state.</summary>
    public Color unknownStatusColor = new(1f, 0.92156863f, 0.015686275f, 1f);

    /// <summary>Colour of a connected state.</summary>
    public Color onlineStatusColor = new(0f, 1f, 0f, 1f);

    /// <summary>Colour of a connecting state.</summary>
    public Color connectingStatusColor = new(0f, 1f, 1f, 1f);

    /// <summary>Colour of a disconnected state.</summary>
    public Color offlineStatusColor = new(1f, 0f, 0f, 1f);

    /// <summary>The tinted image; optional.</summary>
    public Image? statusImage;

    /// <summary>The status text; optional.</summary>
    public Text? statusText;

    private IClientSocket? subscribed;

    /// <summary>The connection shown: the toolkit's default connection to the master.</summary>
    public IClientSocket Connection => Cvn.Connection;

    /// <inheritdoc />
    protected override void Start()
    {
        subscribed = Connection;
        subscribed.OnStatusChangedEvent += OnStatusChangedEventHandler;
        OnStatusChangedEventHandler(subscribed.Status);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (subscribed is not null)
            subscribed.OnStatusChangedEvent -= OnStatusChangedEventHandler;
        subscribed = null;
    }

    /// <summary>Repaints for <paramref name="status"/>.</summary>
    public virtual void OnStatusChangedEventHandler(ConnectionStatus status)
    {
        var connection = subscribed ?? Connection;
        string endpoint = string.Format(CultureInfo.InvariantCulture, "{0}:{1}", connection.Address, connection.Port);
        switch (status)
        {
            case ConnectionStatus.Connecting:
                RepaintStatus(Cvn.Localization["connectionStatusConnecting"] + "\n" + endpoint, connectingStatusColor);
                break;
            case ConnectionStatus.Connected:
                RepaintStatus(Cvn.Localization["connectionStatusConnected"] + "\n" + endpoint, onlineStatusColor);
                break;
            case ConnectionStatus.Disconnected:
                RepaintStatus(Cvn.Localization["connectionStatusDisconnected"], offlineStatusColor);
                break;
            default:
                RepaintStatus("Unknown status", unknownStatusColor);
                break;
        }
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
