/*
 * Checks which peers the host's cleanup removes, using a fake server socket and scripted peers
 * whose connection state and last activity are set by hand. The host starts with timeouts of one
 * second, three peers open, and two of them pass the access check. The test then changes their
 * state without raising a close and waits for the cleanup to act.
 */
using Corvenet.Core;
using Corvenet.Net.Tests.Support;

namespace Corvenet.Net.Tests.Hosting;

[Collection(HostCollection.Name)]
public sealed class PeerCleanupTests : IDisposable
{
    private readonly HostBed bed = new();

    public void Dispose() => bed.Dispose();

    private static void SendAccessRequest(ScriptedPeer peer)
    {
        // Builds the bytes of a client's access request and feeds them to the peer as received
        // data, so admission takes the host's normal path.
        var packet = new ProvideServerAccessCheckPacket { Password = CvnPasswordHash.CreateHash(SecurityDefaults.ConnectionPassword) };
        peer.HandleReceivedData(new OutgoingMessage(CvnOpCodes.ServerAccessRequest, packet.ToBytes()) { AckRequestId = 1 }.ToBytes());
    }

    [Fact]
    public void Idle_peers_stay_while_connected_and_gone_ones_leave_after_the_timeouts()
    {
        var socket = new FakeServerSocket();
        ServerBehaviour host;
        // The fake has to be installed while the host starts, since that is when the host takes
        // its server socket.
        using (FakeServerSocket.Install(socket))
            host = bed.StartHost(h =>
            {
                h.inactivityTimeout = 1f;
                h.validationTimeout = 1f;
            });
        var disconnected = new List<IPeer>();
        bed.On(() => host.OnPeerDisconnectedEvent += disconnected.Add);
        var (idle, gone, unchecked_) = bed.On(() => (new ScriptedPeer(), new ScriptedPeer(), new ScriptedPeer()));
        socket.Open(idle);
        socket.Open(gone);
        socket.Open(unchecked_);
        SendAccessRequest(idle);
        SendAccessRequest(gone);
        // Three peers opened and two sent the access request, so two count as admitted and one as
        // unauthenticated.
        Assert.Equal(2, host.PeersCount);
        Assert.Equal(1, host.UnauthenticatedPeersCount);

        // Both admitted peers have been silent for long; only one of them still has its connection. The unchecked
        // peer's connection goes too, without a close ever reaching the host.
        idle.LastActivity = DateTime.Now.AddSeconds(-30);
        gone.LastActivity = DateTime.Now.AddSeconds(-30);
        gone.Connected = false;
        unchecked_.Connected = false;

        bed.Until(() => host.PeersCount == 1 && host.UnauthenticatedPeersCount == 0, "gone peers stayed filed");
        Assert.Same(idle, host.GetPeer(idle.Id));
        Assert.Null(host.GetPeer(gone.Id));
        // One event each for the admitted peer that went away and for the unchecked one; the idle
        // peer raises none.
        Assert.Equal(2, bed.On(() => disconnected.Count));
        // Outlasts the one-second timeouts, so the idle peer would be gone by now if 30 seconds of
        // silence were enough to remove a connected peer.
        Thread.Sleep(1500);
        Assert.Equal(1, host.PeersCount);
    }
}
