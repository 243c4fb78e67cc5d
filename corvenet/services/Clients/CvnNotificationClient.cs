using Corvenet.Core;

namespace Corvenet.Services;

/// <summary>The client API of notifications: it passes every text the master pushes to its listeners.</summary>
public class CvnNotificationClient : CvnBaseClient
{
    /// <summary>A holder on <paramref name="connection"/>, listening for notifications on it directly.</summary>
    public CvnNotificationClient(IClientSocket connection) : base(connection)
    {
        connection.RegisterMessageHandler(CvnOpCodes.Notification, OnNotificationHandler);
    }

    /// <summary>Raised with the text of every notification from the master.</summary>
    public event Action<string>? OnNotificationReceivedEvent;

    private void OnNotificationHandler(IIncomingMessage message)
    {
        string text = message.AsString(string.Empty);
        if (string.IsNullOrEmpty(text))
            return;
        Logs.Debug("Notification from server: " + text);
        OnNotificationReceivedEvent?.Invoke(text);
    }
}
