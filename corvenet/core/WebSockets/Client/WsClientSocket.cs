using System.Globalization;

namespace Corvenet.Core;

/// <summary>
/// The client connection the rest of the system uses. It builds the address, owns the <see cref="WebSocket"/>
/// and the <see cref="WsClientPeer"/> of the current connection, pumps received messages every frame on the main
/// thread (it registers with <see cref="CvnUpdateRunner"/>), tracks <see cref="Status"/>, runs the connection's
/// access check when the WebSocket opens, raises the open, close and status events and hands every message that
/// is not a response to the handler of its op code.
/// </summary>
/// <remarks>
/// Status: Disconnected → Connecting (Connect) → Connected once the access check succeeded (open event) →
/// Disconnected (close seen by the pump, or Close). A failed access check leaves the status Connecting, raises no
/// open event, and the server's close then turns it Disconnected with the close event.
/// </remarks>
public partial class WsClientSocket : BaseClientSocket, IClientSocket, IUpdatable
{
    private readonly Dictionary<ushort, IPacketHandler> handlers = new();
    private WsClientPeer? _peer;
    private WebSocket? webSocket;
    private ConnectionStatus connectionStatus = ConnectionStatus.Disconnected;
    private float connectionTimeout = 10;
    private bool wasConnected;
    private bool isConnected;
    private int connectionGeneration;

    /// <inheritdoc />
    public virtual ConnectionStatus Status => connectionStatus;

    /// <inheritdoc />
    public virtual bool IsConnected => isConnected;

    /// <inheritdoc />
    public virtual bool IsConnecting => connectionStatus == ConnectionStatus.Connecting;

    /// <inheritdoc />
    public virtual string Address { get; private set; } = string.Empty;

    /// <inheritdoc />
    public virtual int Port { get; private set; }

    /// <inheritdoc cref="IClientSocket.UseSecure" />
    public virtual bool UseSecure { get; set; }

    /// <inheritdoc cref="IClientSocket.Service" />
    public virtual string Service { get; set; } = "cvn";

    /// <inheritdoc />
    public virtual string Password { get; set; } = string.Empty;

    /// <summary>The close code of the last connection, taken when the status turned Disconnected.</summary>
    public ushort CloseCode { get; private set; }

    /// <summary>The address of the current connection, "ws://ip:port/service" or "wss://...".</summary>
    public string? Url => webSocket?.Url.ToString();

    /// <summary>Raised when a connection opened and passed the access check.</summary>
    public virtual event ConnectionDelegate? OnConnectionOpenEvent;

    /// <inheritdoc />
    public virtual event ConnectionDelegate? OnConnectionCloseEvent;

    /// <inheritdoc />
    public virtual event ConnectionStatusDelegate? OnStatusChangedEvent;

    /// <summary>Connects with the time limit of the last connect (10 s at first).</summary>
    public virtual IClientSocket Connect(string ip, int port) => Connect(ip, port, connectionTimeout);

    /// <summary>
    /// Closes the previous connection without the close event, then starts connecting to
    /// "ws://{ip}:{port}/{Service}" ("wss" with <see cref="UseSecure"/>). The status is Connecting from here
    /// until the open was checked or the connection is closed; a connect that fails leaves it Connecting.
    /// </summary>
    /// <exception cref="UriFormatException">The address does not make a valid URI (the status is already Connecting).</exception>
    public virtual IClientSocket Connect(string ip, int port, float timeoutSeconds)
    {
        Close(WsCloseFrames.Normal, string.Empty, false);
        Address = ip;
        connectionTimeout = timeoutSeconds;
        Port = port;
        SetStatus(ConnectionStatus.Connecting, true);

        var scheme = UseSecure ? "wss" : "ws";
        var url = string.Format(CultureInfo.InvariantCulture, "{0}://{1}:{2}/{3}", scheme, ip, port, Service);
        var socket = new WebSocket(url);
        var peer = new WsClientPeer(socket);
        peer.OnMessageReceivedEvent += OnMessageReceivedHandler;
        webSocket = socket;
        _peer = peer;
        Peer = peer;
        connectionGeneration++;

        CvnUpdateRunner.Add(this);
        peer.Connect();
        return this;
    }

    /// <inheritdoc />
    public virtual void Close(bool fireEvent = true) => Close(WsCloseFrames.Normal, fireEvent);

    /// <summary>Closes with that code and an empty reason.</summary>
    public virtual void Close(ushort code, bool fireEvent) => Close(code, string.Empty, fireEvent);

    /// <summary>
    /// Closes the WebSocket with that code and reason, lets go of the peer (its pending requests are answered
    /// NotConnected here, on the main thread) and turns the status Disconnected; the close event only with
    /// <paramref name="fireEvent"/>.
    /// </summary>
    public virtual void Close(ushort code, string reason, bool fireEvent)
    {
        webSocket?.Close(code, reason);
        var peer = _peer;
        if (peer != null)
        {
            peer.OnMessageReceivedEvent -= OnMessageReceivedHandler;
            peer.Dispose();
        }
        isConnected = false;
        SetStatus(ConnectionStatus.Disconnected, fireEvent);
    }

    /// <inheritdoc />
    public virtual void Reconnect(bool fireEvent = true)
    {
        Close(WsCloseFrames.Normal, fireEvent);
        Connect(Address, Port, connectionTimeout);
    }

    /// <summary>
    /// The receive pump, every frame on the main thread: dispatches every queued message in arrival order, then
    /// turns a change of the WebSocket's open flag into a status change.
    /// </summary>
    public virtual void DoUpdate()
    {
        var socket = webSocket;
        if (socket == null)
            return;

        var peer = _peer;
        byte[]? frame;
        while ((frame = socket.Recv()) != null)
        {
            if (peer == null || peer.IsDisposed)
                continue;
            try
            {
                peer.HandleReceivedData(frame);
            }
            catch (Exception e)
            {
                // A response callback that throws must not stop the messages behind it.
                Logs.Error("Failed to handle a response: " + e);
            }
        }

        wasConnected = isConnected;
        isConnected = socket.IsConnected;
        if (wasConnected != isConnected)
            SetStatus(isConnected ? ConnectionStatus.Connected : ConnectionStatus.Disconnected, true);
    }
}
