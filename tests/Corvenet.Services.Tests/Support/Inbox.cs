using System.Collections.Concurrent;
using Corvenet.Core;
using Scalo.TestSupport;

namespace Corvenet.Services.Tests;

/// <summary>What a player's client API raised, in order: notices and achievement pushes.</summary>
internal sealed class Inbox
{
    public ConcurrentQueue<string> Notices { get; } = new();

    public ConcurrentQueue<string> Obtained { get; } = new();

    /// <summary>Both client APIs on the player's connection, made on the loop as the game makes them.</summary>
    public static Inbox Open(ServicesStack stack, IClientSocket socket)
    {
        var inbox = new Inbox();
        stack.OnLoop(() =>
        {
            new CvnNotificationClient(socket).OnNotificationReceivedEvent += inbox.Notices.Enqueue;
            new AchievementsModuleClient(socket).OnAchievementObtained += inbox.Obtained.Enqueue;
        });
        return inbox;
    }

    public void WaitNotices(int count) =>
        Assert.True(Wait.Until(() => Notices.Count >= count), "received " + Notices.Count + " notices of " + count);

    /// <summary>
    /// The notices so far, once a marker sent to the player's connection after them has come back: the master's
    /// sends to one connection keep their order, so nothing sent before is still on the way. Markers are left out.
    /// </summary>
    public string[] Settled(ServicesStack stack, Player player)
    {
        var marker = MarkerPrefix + Guid.NewGuid().ToString("N");
        var peer = stack.Master?.GetPeer(player.PeerId) ?? throw new InvalidOperationException("the player is not connected");
        peer.SendMessage(MessageHelper.Create(CvnOpCodes.Notification, marker), DeliveryMethod.ReliableSequenced);
        Assert.True(Wait.Until(() => Notices.Contains(marker)), "the marker did not arrive");
        return Notices.Where(n => !n.StartsWith(MarkerPrefix, StringComparison.Ordinal)).ToArray();
    }

    private const string MarkerPrefix = "marker-";
}
