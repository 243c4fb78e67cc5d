using System.Threading;

namespace Corvenet.Core;

public partial class ServerBehaviour
{
    private const string InvalidPasswordError = "Password is not valid";

    /// <summary>
    /// The access request of a new peer, on its socket thread. A peer that is already admitted is not checked
    /// again and not answered.
    /// </summary>
    private void ServerAccessRequestHandler(IIncomingMessage message)
    {
        if (!modulesReady && HoldUntilModulesReady(message))
            return;
        var peer = message.Peer;
        if (!unauthenticatedPeers.ContainsKey(peer.Id))
            return;
        var packet = message.AsPacket<ProvideServerAccessCheckPacket>();
        ValidateConnection(packet, (isSuccessful, error) =>
        {
            if (isSuccessful)
                Admit(message);
            else
                Reject(message, error);
        });
    }

    // The server listens before its modules are initialized; a peer admitted in that gap would find their
    // handlers missing (a sign-in answered NotHandled). Its access request waits here and is checked once the
    // start is complete. Guarded by heldAccessRequests.
    private readonly List<IIncomingMessage> heldAccessRequests = [];
    private volatile bool modulesReady;

    private bool HoldUntilModulesReady(IIncomingMessage message)
    {
        lock (heldAccessRequests)
        {
            if (modulesReady)
                return false;
            heldAccessRequests.Add(message);
            return true;
        }
    }

    /// <summary>Lets access checks through and makes those that came during the start; on the main thread.</summary>
    private void ReleaseHeldAccessRequests()
    {
        IIncomingMessage[] held;
        lock (heldAccessRequests)
        {
            modulesReady = true;
            held = heldAccessRequests.ToArray();
            heldAccessRequests.Clear();
        }
        foreach (var message in held)
            ServerAccessRequestHandler(message);
    }

    /// <summary>Holds access checks again (the server stopped or failed to start); held requests are dropped with their connections.</summary>
    private void HoldAccessRequests()
    {
        lock (heldAccessRequests)
        {
            modulesReady = false;
            heldAccessRequests.Clear();
        }
    }

    /// <summary>
    /// Checks an access request; calls back once. The default compares the connection password's hash with
    /// <see cref="password"/>, accepting only the hash form clients issue (so a peer cannot choose the PBKDF2
    /// work); a malformed hash is a plain rejection. The device id and custom options are not examined.
    /// </summary>
    protected virtual void ValidateConnection(ProvideServerAccessCheckPacket accessCheckOptions, SuccessCallback callback)
    {
        var ok = CvnPasswordHash.ValidateIssuedHash(effectivePassword, accessCheckOptions.Password);
        callback(ok, ok ? string.Empty : InvalidPasswordError);
    }

    private void Reject(IIncomingMessage message, string error)
    {
        logger.Error(error);
        var peer = message.Peer;
        if (peer.IsConnected)
        {
            message.Respond(error, ResponseStatus.Unauthorized);
            DisconnectAfterAnswer(peer, error);
        }
        Interlocked.Increment(ref rejectedPeersCount);
    }

    /// <summary>
    /// Closes a refused peer after its answer. The close goes out behind everything already queued for the peer,
    /// including sends still held back just after the connection opened, so the reason always arrives first.
    /// </summary>
    private static void DisconnectAfterAnswer(IPeer peer, string reason) => peer.Disconnect(reason);

    private void Admit(IIncomingMessage message)
    {
        var peer = message.Peer;
        if (!unauthenticatedPeers.TryRemove(new KeyValuePair<int, IPeer>(peer.Id, peer)))
            return;

        // Peers checked at once each saw room before any was admitted; the limit holds at admission too.
        if (IsAtConnectionLimit)
        {
            Interlocked.Increment(ref rejectedPeersCount);
            message.Respond(MaxConnectionsReason, ResponseStatus.Unauthorized);
            DisconnectAfterAnswer(peer, MaxConnectionsReason);
            return;
        }

        // Filed as admitted before the answer leaves: the client's next request may arrive at once.
        connectedPeers[peer.Id] = peer;
        var count = Interlocked.Increment(ref connectedCount);
        (peer as WsServerPeer)?.MarkAdmitted();
        Interlocked.Increment(ref totalPeersCount);
        var highest = Volatile.Read(ref highestPeersCount);
        while (count > highest)
        {
            var seen = Interlocked.CompareExchange(ref highestPeersCount, count, highest);
            if (seen == highest)
                break;
            highest = seen;
        }
        message.Respond(ResponseStatus.Success);

        OnPeerConnected(peer);
        OnPeerConnectedEvent?.Invoke(peer);
        if (logger.IsLogging(LogLevel.Debug))
            logger.Debug(string.Format("Client {0} connected to server. Total clients are: {1}", peer.Id, PeersCount));
    }

    /// <summary>
    /// Makes the peer's session key once and answers it encrypted under the public key sent. The RSA work runs on
    /// a worker task, which also answers; a peer's later (or concurrent) requests get the same bytes. A public key
    /// that cannot be used is answered Error at once.
    /// </summary>
    protected virtual void AesKeyRequestHandler(IIncomingMessage message)
    {
        var record = message.Peer.GetExtension<SecurityInfoPeerExtension>();
        if (record == null)
        {
            message.Respond("The connection has no security record", ResponseStatus.Error);
            return;
        }
        var made = record.AesKeyEncrypted;
        if (made != null)
        {
            if (logger.IsLogging(LogLevel.Debug))
                logger.Debug("There's already a key generated");
            message.Respond(made, ResponseStatus.Success);
            return;
        }

        var packet = message.AsPacket<RSAParametersPacket>();
        var task = record.GetOrMakeSessionKey(packet.Exponent, packet.Modulus, out var already);
        if (already && logger.IsLogging(LogLevel.Debug))
            logger.Debug("There's already a key generated");
        task.ContinueWith(t =>
        {
            try
            {
                if (t.IsCompletedSuccessfully)
                    message.Respond(t.Result, ResponseStatus.Success);
                else
                {
                    logger.Error("Failed to make the session key of peer " + message.Peer.Id + ": " + t.Exception?.GetBaseException().Message);
                    message.Respond("The public key is not valid", ResponseStatus.Error);
                }
            }
            catch (Exception e)
            {
                logger.Error(e);
            }
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>
    /// Sets the peer's permission level from the key sent: every matching entry of <see cref="permissions"/>
    /// applies in order, so the last match wins. Success with the level for a match or an empty key (the level
    /// unchanged), else Unauthorized "Invalid permission key".
    /// </summary>
    protected virtual void PermissionLevelRequestHandler(IIncomingMessage message)
    {
        var record = message.Peer.GetExtension<SecurityInfoPeerExtension>();
        if (record == null)
        {
            RefuseWithoutRecord(message);
            return;
        }
        var key = message.AsString();
        var level = record.PermissionLevel;
        var found = false;
        foreach (var entry in permissions)
        {
            if (string.Equals(entry.key, key, StringComparison.Ordinal))
            {
                level = entry.permissionLevel;
                found = true;
            }
        }
        record.PermissionLevel = level;
        if (found || key.Length == 0)
            message.Respond(level, ResponseStatus.Success);
        else
            message.Respond("Invalid permission key", ResponseStatus.Unauthorized);
    }

    /// <summary>Answers the peer's random identifier: 16 bytes, first three groups little-endian.</summary>
    protected virtual void PeerGuidRequestHandler(IIncomingMessage message)
    {
        var record = message.Peer.GetExtension<SecurityInfoPeerExtension>();
        if (record == null)
        {
            RefuseWithoutRecord(message);
            return;
        }
        message.Respond(record.UniqueGuid.ToByteArray(), ResponseStatus.Success);
    }

    private static void RefuseWithoutRecord(IIncomingMessage message)
    {
        message.Respond(ResponseStatus.Unauthorized);
        message.Peer.Disconnect("Unauthorized");
    }
}
