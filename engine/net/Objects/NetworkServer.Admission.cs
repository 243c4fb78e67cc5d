namespace Scalo.Engine.Net;

/// <summary>
/// Who gets a seat. With <see cref="NetworkServer.AuthenticateOnConnect"/> every connection is a seat. Without it
/// only authenticated connections count against <see cref="NetworkServer.MaxConnections"/>: anyone who knows the
/// transport's key can open a connection, so connections still waiting to authenticate wait beside the seats, a
/// few per address, and a newcomer past that allowance takes the place of the oldest one that has not started
/// authenticating. A client may hand its credential with its connection request (<see cref="NetTransport.ConnectTicket"/>):
/// one that <see cref="NetworkServer.TicketCheck"/> recognises counts as authenticating from the start, so a flood of
/// connections that never authenticate turns no credential holder away, even from the flood's own address.
/// </summary>
public sealed partial class NetworkServer
{
    // Connections not authenticated yet, oldest first; kept only when AuthenticateOnConnect is off.
    private readonly List<NetworkConnection> waiting = new();
    private int authenticatedRemote;
    private long evictions;

    /// <summary>Unauthenticated connections one address may hold at once (4).</summary>
    public int MaxWaitingPerAddress { get; set; } = 4;

    /// <summary>Unauthenticated connections all addresses may hold at once (32).</summary>
    public int MaxWaiting { get; set; } = 32;

    /// <summary>
    /// Recognises a ticket a client sent with its connection request (main thread): true makes the connection one
    /// that is authenticating, which no newer connection displaces. Null recognises none.
    /// </summary>
    public Func<string, bool>? TicketCheck { get; set; }

    /// <summary>Remote connections that are authenticated: the seats taken.</summary>
    public int AuthenticatedConnectionCount => authenticatedRemote;

    /// <summary>Connections closed to make room for a newer unauthenticated one.</summary>
    public long WaitingEvictions => evictions;

    // The transport's own bound: the seats and, without authentication on connect, the waiting room beside them.
    private int TransportCapacity(int maxConnections) => AuthenticateOnConnect ? maxConnections : maxConnections + MaxWaiting;

    // Whether a new connection from <address> may come in; may close an older waiting one to make room.
    private bool Admits(string address, bool holdsTicket)
    {
        if (AuthenticateOnConnect)
            return byTransportId.Count < MaxConnections;
        if (authenticatedRemote >= MaxConnections)
            return false;
        if (holdsTicket)
            return true;
        // Only connections that have not started authenticating take part: they are the ones without a credential.
        int fromAddress = 0, strangers = 0;
        NetworkConnection? oldestOfAddress = null, oldest = null;
        foreach (var c in waiting)
        {
            if (c.IsAuthenticating || c.DisconnectRequested)
                continue;
            strangers++;
            oldest ??= c;
            if (c.Address == address)
            {
                fromAddress++;
                oldestOfAddress ??= c;
            }
        }
        if (fromAddress >= MaxWaitingPerAddress && oldestOfAddress is not null)
            Evict(oldestOfAddress);
        else if (strangers >= MaxWaiting && oldest is not null)
            Evict(oldest);
        return MaxWaitingPerAddress > 0 && MaxWaiting > 0;
    }

    private void Evict(NetworkConnection c)
    {
        waiting.Remove(c);
        evictions++;
        // A flood makes one eviction per connection: the first few are told, then one in a thousand.
        if (evictions <= 5 || evictions % 1000 == 0)
            Host.Log.Warning($"{c} had not authenticated and made room for a newer connection ({evictions} so far).");
        c.Disconnect();
    }

    private void OnAdmitted(NetworkConnection c) => waiting.Add(c);

    private void OnAuthenticated(NetworkConnection c)
    {
        waiting.Remove(c);
        if (c.IsLocal || c.Seated)
            return;
        c.Seated = true;
        authenticatedRemote++;
    }

    private void OnRemoteClosed(NetworkConnection c)
    {
        waiting.Remove(c);
        if (c.Seated)
            authenticatedRemote--;
        c.Seated = false;
    }

    private void ClearAdmission()
    {
        waiting.Clear();
        authenticatedRemote = 0;
    }
}
