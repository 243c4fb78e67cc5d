using Corvenet.Accounts;
using Corvenet.Core;

namespace Corvenet.Services.Notifications;

/// <summary>A signed-in user who receives notifications on its connection to the master.</summary>
public class NotificationRecipient
{
    /// <summary>A recipient of <paramref name="userId"/> on <paramref name="peer"/>.</summary>
    public NotificationRecipient(string userId, IPeer peer)
    {
        UserId = userId;
        Peer = peer;
    }

    /// <summary>A recipient of the signed-in <paramref name="user"/>, on its connection.</summary>
    public NotificationRecipient(IUserPeerExtension user) : this(user.UserId, user.Peer
        ?? throw new ArgumentException("The user has no connection", nameof(user)))
    {
    }

    /// <summary>The account id.</summary>
    public string UserId { get; set; }

    /// <summary>The user's connection to the master.</summary>
    public IPeer Peer { get; set; }

    /// <summary>
    /// Pushes the text to the user as a plain message (op code Notification, the text's UTF-8 bytes as payload).
    /// A closed connection drops it, as every send on it does.
    /// </summary>
    public void Notify(string message) =>
        Peer.SendMessage(MessageHelper.Create(CvnOpCodes.Notification, message), DeliveryMethod.ReliableSequenced);
}
