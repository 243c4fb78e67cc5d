namespace Corvenet.Core;

public partial class ServerBehaviour
{
    private const string MaxConnectionsReason = "The max number of connections has been reached";

    /// <summary>The admitted peer of that id, or null; peers not yet through the access check are not found.</summary>
    public IPeer? GetPeer(int peerId) => connectedPeers.TryGetValue(peerId, out var peer) ? peer : null;

    /// <summary>Runs when a peer is admitted, before <see cref="OnPeerConnectedEvent"/>; nothing in the base.</summary>
    protected virtual void OnPeerConnected(IPeer peer) { }

    /// <summary>Runs when a peer's connection is gone, before <see cref="OnPeerDisconnectedEvent"/>; nothing in the base.</summary>
    protected virtual void OnPeerDisconnected(IPeer peer) { }

    /// <summary>Whether the peer passed the access check. Admission is positive: only these peers are dispatched.</summary>
    protected bool IsAdmitted(IPeer peer) => connectedPeers.TryGetValue(peer.Id, out var admitted) && ReferenceEquals(admitted, peer);

    private bool IsAtConnectionLimit => maxConnections != 0 && PeersCount >= maxConnections;

    // Socket thread of the connection.
    private void OnPeerConnectedEventHandler(IPeer peer)
    {
        if (IsAtConnectionLimit)
        {
            peer.Disconnect(MaxConnectionsReason);
            return;
        }
        peer.OnMessageReceivedEvent += OnMessageReceived;
        peer.AddExtension(new SecurityInfoPeerExtension(peer, Cvn.Helper.CreateGuid()));
        unauthenticatedPeers[peer.Id] = peer;
    }

    // Socket thread of the connection, or the tick on the main thread.
    private void OnPeerDisconnectedEventHandler(IPeer peer)
    {
        try
        {
            peer.OnMessageReceivedEvent -= OnMessageReceived;
            if (connectedPeers.TryRemove(new KeyValuePair<int, IPeer>(peer.Id, peer)))
                Interlocked.Decrement(ref connectedCount);
            unauthenticatedPeers.TryRemove(new KeyValuePair<int, IPeer>(peer.Id, peer));
            OnPeerDisconnected(peer);
            OnPeerDisconnectedEvent?.Invoke(peer);
            peer.Dispose();
            if (logger.IsLogging(LogLevel.Debug))
                logger.Debug(string.Format("Client {0} disconnected from server. Total clients are: {1}", peer.Id, PeersCount));
        }
        catch (Exception e)
        {
            logger.Error(e);
        }
    }

    /// <summary>
    /// Dispatches one message of a peer, on the socket thread of its connection. A peer that has not passed the
    /// access check reaches only the access-request handler; its other requests are answered Unauthorized.
    /// </summary>
    protected virtual void OnMessageReceived(IIncomingMessage message)
    {
        var peer = message.Peer;
        peer.LastActivity = DateTime.Now;

        if (message.OpCode != CvnOpCodes.ServerAccessRequest && !IsAdmitted(peer))
        {
            if (message.IsExpectingResponse)
                TryRespond(message, ResponseStatus.Unauthorized);
            return;
        }

        if (!handlers.TryGetValue(message.OpCode, out var handler))
        {
            logger.Error("You are trying to handle message with OpCode [" + StringExtensions.FromHash(message.OpCode) + "]. But a handler for this message does not exist. This may have happened because you did not initialize the server module that should handle this message or did not register the message handler properly.");
            if (message.IsExpectingResponse)
                TryRespond(message, ResponseStatus.NotHandled);
            return;
        }

        try
        {
            handler.Handle(message);
        }
        catch (Exception e)
        {
            logger.Error(string.Format("An error occurred while handling a message from client. Message OpCode: [{0}], Error: {1}", StringExtensions.FromHash(message.OpCode), e));
            if (message.IsExpectingResponse)
                TryRespond(message, ResponseStatus.Error);
        }
    }

    private static void TryRespond(IIncomingMessage message, ResponseStatus status)
    {
        try
        {
            message.Respond(status);
        }
        catch (Exception e)
        {
            Logs.Error(e);
        }
    }

    /// <summary>
    /// Once a second while running: drops admitted peers whose connection is gone and that have been silent for
    /// <see cref="inactivityTimeout"/>, and disconnects peers still unchecked after <see cref="validationTimeout"/>.
    /// Connected peers are never dropped for being idle.
    /// </summary>
    private void OnTickHandler(long currentTick)
    {
        var now = DateTime.Now;
        foreach (var pair in connectedPeers)
        {
            var peer = pair.Value;
            if (!peer.IsConnected && (now - peer.LastActivity).TotalSeconds >= inactivityTimeout)
                OnPeerDisconnectedEventHandler(peer);
        }

        foreach (var pair in unauthenticatedPeers)
        {
            var peer = pair.Value;
            if ((now - peer.StartActivity).TotalSeconds < validationTimeout)
                continue;
            if (peer.IsConnected)
                peer.Disconnect("Validation timeout");
            else
                // Gone without a close reaching the host (or closed before it was filed): nothing would ever
                // take it out of the map, so clean it up here.
                OnPeerDisconnectedEventHandler(peer);
        }
    }
}
