namespace Corvenet.Core;

/// <summary>
/// A client connection to a toolkit server: its status and events, the table of message handlers by op code,
/// connect, wait, close, reconnect and the sends of <see cref="IMsgDispatcher"/>. Everything but the sends is for
/// the main thread; handlers and callbacks run there.
/// </summary>
public interface IClientSocket : IMsgDispatcher
{
    /// <summary>Disconnected, Connecting or Connected.</summary>
    ConnectionStatus Status { get; }

    /// <summary>Whether the WebSocket is open, as the last pump saw it (true before the access check answered).</summary>
    bool IsConnected { get; }

    /// <summary>Whether the status is Connecting.</summary>
    bool IsConnecting { get; }

    /// <summary>The address of the last connect.</summary>
    string Address { get; }

    /// <summary>The port of the last connect.</summary>
    int Port { get; }

    /// <summary>Connect with "wss" instead of "ws".</summary>
    bool UseSecure { set; }

    /// <summary>The service name, the path of the address ("cvn" by default).</summary>
    string Service { set; }

    /// <summary>The connection password the access check sends (hashed).</summary>
    string Password { get; set; }

    /// <summary>Raised when the connection closed.</summary>
    event ConnectionDelegate? OnConnectionCloseEvent;

    /// <summary>Raised on every status change with the new status.</summary>
    event ConnectionStatusDelegate? OnStatusChangedEvent;

    /// <summary>Starts connecting to ip:port; returns the socket. The time limit serves <see cref="WaitForConnection"/>.</summary>
    IClientSocket Connect(string ip, int port, float timeoutSeconds);

    /// <summary>Calls back once: at once when connected, else at the open or when the time limit passed.</summary>
    void WaitForConnection(ConnectionDelegate connectionCallback);

    /// <summary>Adds an open listener (never twice); with the flag, raises the open event now when connected.</summary>
    void AddConnectionOpenListener(ConnectionDelegate callback, bool invokeInstantlyIfConnected = true);

    /// <summary>Removes an open listener.</summary>
    void RemoveConnectionOpenListener(ConnectionDelegate callback);

    /// <summary>Adds a close listener (never twice); with the flag, raises the close event now when disconnected.</summary>
    void AddConnectionCloseListener(ConnectionDelegate callback, bool invokeInstantlyIfDisconnected = true);

    /// <summary>Removes a close listener.</summary>
    void RemoveConnectionCloseListener(ConnectionDelegate callback);

    /// <summary>Stores the handler under its op code, replacing an earlier one with a warning; returns it.</summary>
    IPacketHandler RegisterMessageHandler(IPacketHandler handler);

    /// <summary>Wraps the method in a handler for the op code and registers it.</summary>
    IPacketHandler RegisterMessageHandler(ushort opCode, IncommingMessageHandler handlerMethod);

    /// <summary>Removes the handler registered under that handler's op code.</summary>
    void UnregisterMessageHandler(IPacketHandler handler);

    /// <summary>Removes the op code's handler.</summary>
    void UnregisterMessageHandler(ushort opCode);

    /// <summary>Closes, then connects again to the same address.</summary>
    void Reconnect(bool fireEvent = true);

    /// <summary>Closes the connection (code 1000); the close event only with the flag.</summary>
    void Close(bool fireEvent = true);
}
