using System.Collections.Concurrent;
using System.Net.Security;
using System.Net.WebSockets;

namespace Corvenet.Core;

/// <summary>
/// One client WebSocket connection to a "ws://" or "wss://" address. The platform client's threads only put
/// received messages into <see cref="Recv"/>'s queue and set <see cref="IsConnected"/> and <see cref="CloseCode"/>;
/// nothing is dispatched from here. The owner drains the queue on its own thread.
/// </summary>
public sealed class WebSocket : IWsChannelListener
{
    /// <summary>
    /// The largest message a client accepts. Servers send lists and profiles, never anything near this; the cap
    /// only keeps a broken server from growing one buffer without end.
    /// </summary>
    public const int MaxMessageSize = 64 * 1024 * 1024;

    private readonly Logger _logger;
    private readonly Uri _url;
    private readonly ConcurrentQueue<byte[]> _messages = new();
    // The host whose main thread takes the messages: woken for each one, so it need not wait for a paced frame.
    private readonly Scalo.Engine.EngineHost? _host = Scalo.Engine.EngineHost.Current;
    private ClientWebSocket? _socket;
    private WsChannel? _channel;
    private CancellationTokenSource? _cancel;
    private volatile bool _isConnected;
    private volatile bool _closing;
    private int _closeCode;

    /// <summary>Makes the connection object for <paramref name="url"/>; nothing is opened yet.</summary>
    /// <exception cref="UriFormatException">The address is not a valid URI.</exception>
    /// <exception cref="ArgumentException">The scheme is neither "ws" nor "wss".</exception>
    public WebSocket(string url)
    {
        _url = new Uri(url);
        if (_url.Scheme != "ws" && _url.Scheme != "wss")
            throw new ArgumentException("Unsupported protocol: " + _url.Scheme, nameof(url));
        _logger = LogManager.GetLogger("WebSocket");
    }

    /// <summary>
    /// Extra check of a server certificate for "wss" connections; when unset the platform's own validation holds.
    /// Tests set it to trust the certificate they made.
    /// </summary>
    internal static RemoteCertificateValidationCallback? CertificateValidation { get; set; }

    /// <summary>The address it was made for.</summary>
    public Uri Url => _url;

    /// <summary>True from the open until the close (or until <see cref="Close"/> was asked).</summary>
    public bool IsConnected => _isConnected;

    /// <summary>The code of the last close; 1006 when the connection broke or never opened.</summary>
    public ushort CloseCode => (ushort)Volatile.Read(ref _closeCode);

    /// <summary>Messages received and not yet taken.</summary>
    public int PendingCount => _messages.Count;

    /// <summary>
    /// Loads the platform's socket and WebSocket code without a connection, from any thread: a process's first
    /// connect spends about 35 ms more on it (of some 115 ms on a loaded machine against 3 ms for the next one),
    /// which a client can spend on a worker long before it connects. Opens no connection and sends nothing: an
    /// unconnected socket is made and closed, and one frame goes through a pair of in-memory WebSockets.
    /// </summary>
    public static void WarmUp()
    {
        using (new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp))
        {
        }
        using (var socket = new ClientWebSocket())
            socket.Options.KeepAliveInterval = socket.Options.KeepAliveInterval;
        // The handshake's answer is checked with SHA-1.
        _ = System.Security.Cryptography.SHA1.HashData(new byte[16]);
        var frames = new MemoryStream();
        using (var client = System.Net.WebSockets.WebSocket.CreateFromStream(frames, new WebSocketCreationOptions()))
            client.SendAsync(new byte[8], WebSocketMessageType.Binary, true, CancellationToken.None).GetAwaiter().GetResult();
        frames.Position = 0;
        using var server = System.Net.WebSockets.WebSocket.CreateFromStream(frames, new WebSocketCreationOptions { IsServer = true });
        server.ReceiveAsync(new byte[8], CancellationToken.None).GetAwaiter().GetResult();
    }

    /// <summary>Starts the asynchronous connect and returns at once. Only the first call does anything.</summary>
    public void Connect()
    {
        if (_socket != null)
            return;
        var socket = new ClientWebSocket();
        var validation = CertificateValidation;
        if (validation != null)
            socket.Options.RemoteCertificateValidationCallback = validation;
        _socket = socket;
        _cancel = new CancellationTokenSource();
        _ = RunAsync(socket, _cancel.Token);
    }

    /// <summary>Queues <paramref name="buffer"/> as one binary message when connected; otherwise does nothing.</summary>
    public void Send(byte[] buffer)
    {
        if (!_isConnected)
            return;
        _channel?.Send(buffer);
    }

    /// <summary>The oldest received message, or null when there is none.</summary>
    public byte[]? Recv() => _messages.TryDequeue(out var message) ? message : null;

    /// <summary>
    /// Starts an asynchronous close with that code and reason (cut to what a close frame holds). From this call on
    /// the connection counts as closed: <see cref="IsConnected"/> is false and nothing more is sent or queued.
    /// </summary>
    public void Close(ushort code, string? reason)
    {
        if (_socket == null)
            return;
        _closing = true;
        _isConnected = false;
        var channel = _channel;
        if (channel != null)
            channel.Close(code, reason);
        else
            CancelConnect();
    }

    private async Task RunAsync(ClientWebSocket socket, CancellationToken cancel)
    {
        try
        {
            await socket.ConnectAsync(_url, cancel).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Volatile.Write(ref _closeCode, WsCloseFrames.Abnormal);
            if (!_closing)
                _logger.Error(e.Message);
            socket.Dispose();
            return;
        }

        var channel = new WsChannel(socket, this, MaxMessageSize);
        _channel = channel;
        if (_closing)
        {
            // Close was asked while the connect was under way.
            channel.Close(WsCloseFrames.Normal, string.Empty);
        }
        else
        {
            _logger.Debug("WebSocket opened connection");
            _isConnected = true;
            _host?.Wake();
        }

        await channel.RunAsync(CancellationToken.None).ConfigureAwait(false);
        socket.Dispose();
    }

    private void CancelConnect()
    {
        try
        {
            _cancel?.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    void IWsChannelListener.OnMessage(ReadOnlySpan<byte> data, bool isText)
    {
        if (_closing)
            return;
        // Read on the main thread later: a copy of its own.
        _messages.Enqueue(data.ToArray());
        _host?.Wake();
    }

    void IWsChannelListener.OnError(string error) => _logger.Error(error);

    void IWsChannelListener.OnClosed(ushort code, string reason, bool wasClean)
    {
        _logger.Debug($"WebSocket closed connection with code [{code}:{WsCloseFrames.NameOf(code)}]. Reason: [{reason}]");
        Volatile.Write(ref _closeCode, code);
        _isConnected = false;
        _host?.Wake();
    }
}
