namespace Corvenet.Core;

/// <summary>
/// One end of one connection: on a client, the connection to a server; on a server, one per connected client.
/// </summary>
public interface IPeer : IMsgDispatcher, IDisposable
{
    /// <summary>The process-wide number of the peer, given on first read (0, 1, 2, ... in that order).</summary>
    int Id { get; }

    /// <summary>When the peer was made (local time).</summary>
    DateTime StartActivity { get; }

    /// <summary>When the peer was last heard from; the server host refreshes it.</summary>
    DateTime LastActivity { get; set; }

    /// <summary>
    /// The address the connection came from, where the transport knows it (a server's WebSocket peer); null
    /// otherwise.
    /// </summary>
    System.Net.IPAddress? RemoteAddress => null;

    /// <summary>Whether the connection is open.</summary>
    bool IsConnected { get; }

    /// <summary>Raised when the connection closed or failed.</summary>
    event PeerActionHandler? OnConnectionCloseEvent;

    /// <summary>Raised for every received message that is not a response to a request of this peer.</summary>
    event IncommingMessageHandler? OnMessageReceivedEvent;

    /// <summary>Closes the connection with code 1000 and the reason.</summary>
    void Disconnect(string reason = "");

    /// <summary>The raw send: hands the frame to the connection.</summary>
    void SendMessage(IOutgoingMessage message, DeliveryMethod deliveryMethod);

    /// <summary>Stores or replaces a value under a 32-bit key.</summary>
    void SetProperty(uint id, object data);

    /// <summary>The value under the key, or null.</summary>
    object? GetProperty(uint id);

    /// <summary>Stores the extension under <typeparamref name="T"/>, replacing any earlier one, and returns it.</summary>
    T AddExtension<T>(T extension)
        where T : IPeerExtension;

    /// <summary>Empties the entry under <typeparamref name="T"/>; false when there was none.</summary>
    bool ClearExtension<T>()
        where T : IPeerExtension;

    /// <summary>The extension stored under <typeparamref name="T"/>, or null.</summary>
    T? GetExtension<T>()
        where T : IPeerExtension;

    /// <summary>As <see cref="GetExtension{T}"/>, telling whether one was found.</summary>
    bool TryGetExtension<T>(out T? extension)
        where T : IPeerExtension;

    /// <summary>Whether an entry exists under <typeparamref name="T"/>.</summary>
    bool HasExtension<T>()
        where T : IPeerExtension;
}
