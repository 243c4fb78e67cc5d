namespace Scalo.Engine.Net;

/// <summary>
/// The seam between the sync layer and a packet transport. A transport makes one server end and one client end
/// per host; both are polled on the main thread, so their events reach the layer there.
/// </summary>
public abstract class NetTransport
{
    /// <summary>The port the server listens on and the client connects to.</summary>
    public int Port { get; set; } = 7777;

    /// <summary>
    /// What the client hands the server with its connection request ("" for nothing): the credential it will
    /// authenticate with, so the server can tell a credential holder from a stranger before any message arrives.
    /// A transport that cannot carry it ignores it.
    /// </summary>
    public string ConnectTicket { get; set; } = "";

    /// <summary>Makes a server end for <paramref name="host"/>.</summary>
    public abstract ITransportServer CreateServer(EngineHost host);

    /// <summary>Makes a client end for <paramref name="host"/>.</summary>
    public abstract ITransportClient CreateClient(EngineHost host);
}

/// <summary>The listening end of a transport.</summary>
public interface ITransportServer : IDisposable
{
    /// <summary>Starts listening; false with <paramref name="error"/> when the address or port cannot be used.</summary>
    bool Start(string address, int port, int maxConnections, out string error);

    /// <summary>Delivers the events that arrived since the last poll.</summary>
    void Poll(ITransportListener listener);

    /// <summary>Sends what was queued this frame now (at the end of the frame); a transport that sends at once does nothing.</summary>
    void Flush() { }

    /// <summary>Sends one packet to a connection.</summary>
    void Send(int connectionId, NetChannel channel, ReadOnlySpan<byte> packet);

    /// <summary>
    /// Whether what arrives from that connection wakes the host for an early frame (see
    /// <see cref="EngineTime.EarlyFrameGap"/>); a connection does from its request until told otherwise. A transport
    /// that never wakes its host ignores it.
    /// </summary>
    void SetWakesHost(int connectionId, bool wakes) { }

    /// <summary>Closes a connection once what was sent to it has left.</summary>
    void Disconnect(int connectionId);

    /// <summary>The remote address of a connection as text.</summary>
    string GetAddress(int connectionId);

    /// <summary>The ticket the connection's client sent with its request (see <see cref="NetTransport.ConnectTicket"/>); "" for none.</summary>
    string GetTicket(int connectionId) => "";

    /// <summary>The largest unreliable packet a connection takes in one piece.</summary>
    int GetMaxUnreliableSize(int connectionId);

    /// <summary>Closes every connection and stops listening.</summary>
    void Stop();
}

/// <summary>The connecting end of a transport.</summary>
public interface ITransportClient : IDisposable
{
    /// <summary>
    /// Opens what a connect needs (a socket, its threads) ahead of <see cref="Connect"/>, which then only sends its
    /// request; calling it again, or not at all, is fine. False when it cannot open (the connect then fails).
    /// </summary>
    bool Prepare() => true;

    /// <summary>Starts connecting; the result arrives as a connected or disconnected event.</summary>
    void Connect(string address, int port);

    /// <summary>Delivers the events that arrived since the last poll.</summary>
    void Poll(ITransportListener listener);

    /// <summary>Sends what was queued this frame now (at the end of the frame); a transport that sends at once does nothing.</summary>
    void Flush() { }

    /// <summary>Sends one packet to the server.</summary>
    void Send(NetChannel channel, ReadOnlySpan<byte> packet);

    /// <summary>Closes the connection once what was sent has left.</summary>
    void Disconnect();

    /// <summary>The largest unreliable packet the server takes in one piece.</summary>
    int MaxUnreliableSize { get; }
}
