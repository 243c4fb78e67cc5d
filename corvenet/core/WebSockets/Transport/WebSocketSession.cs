using PlatformWebSocket = System.Net.WebSockets.WebSocket;

namespace Corvenet.Core;

/// <summary>
/// Base of the per-connection service objects of <see cref="WsServerHost"/>: one object per accepted connection
/// at its path, made before the WebSocket handshake and told about open, messages, errors and the close on the
/// host's threads. Per connection those notifications come one at a time, in order, and the close exactly once.
/// Per-message compression is never negotiated, whatever extensions the client offers.
/// </summary>
public abstract class WebSocketSession : IWsChannelListener
{
    private WsChannel? _channel;
    private WsServerHost? _host;
    private int _maxMessageSize = WsServerHost.DefaultMaxMessageSize;
    private int _state = (int)WsReadyState.New;

    /// <summary>The connection's state: New until the handshake, Open while messages flow, then Closing and Closed.</summary>
    public WsReadyState ReadyState
    {
        get
        {
            var channel = _channel;
            return channel != null ? channel.State : (WsReadyState)Volatile.Read(ref _state);
        }
    }

    /// <summary>The address the connection came from; null before it is accepted or where the server cannot tell.</summary>
    public System.Net.IPAddress? RemoteAddress { get; private set; }

    /// <summary>The path the connection arrived at ("/cvn", "/echo").</summary>
    public string Path { get; private set; } = string.Empty;

    /// <summary>
    /// The largest message this connection accepts; a larger one is dropped and the connection closed with 1009.
    /// May be changed at any time (a server raises it once a peer is admitted).
    /// </summary>
    public int MaxMessageSize
    {
        get => _maxMessageSize;
        set
        {
            _maxMessageSize = value < 1 ? 1 : value;
            var channel = _channel;
            if (channel != null)
                channel.MaxMessageSize = _maxMessageSize;
        }
    }

    /// <summary>The number of connections open at this connection's path right now.</summary>
    protected int SessionCount => _host?.CountAt(Path) ?? 0;

    /// <summary>Queues one binary message. False when the connection is not open (nothing is sent).</summary>
    public bool SendAsync(byte[] data)
    {
        var channel = _channel;
        return channel != null && channel.Send(data);
    }

    /// <summary>Queues one text message; <paramref name="completed"/> learns whether it was written.</summary>
    public void SendTextAsync(string text, Action<bool>? completed)
    {
        var channel = _channel;
        if (channel == null)
        {
            completed?.Invoke(false);
            return;
        }
        channel.SendText(System.Text.Encoding.UTF8.GetBytes(text), completed);
    }

    /// <summary>Starts a close handshake with that code and reason (cut to what a close frame holds).</summary>
    public void CloseAsync(ushort code, string? reason)
    {
        var channel = _channel;
        if (channel != null)
            channel.Close(code, reason);
        else
            Volatile.Write(ref _state, (int)WsReadyState.Closed);
    }

    /// <summary>The connection opened; called before the first message.</summary>
    protected virtual void OnOpen()
    {
    }

    /// <summary>One whole message, binary or text; <paramref name="data"/> belongs to the callee.</summary>
    protected virtual void OnMessage(byte[] data, bool isText)
    {
    }

    /// <summary>
    /// One whole message in the receive buffer, valid during the call only. Copies it for <see cref="OnMessage(byte[], bool)"/>;
    /// the toolkit's own sessions parse it in place instead.
    /// </summary>
    internal virtual void OnMessage(ReadOnlySpan<byte> data, bool isText) => OnMessage(data.ToArray(), isText);

    /// <summary>The connection failed with <paramref name="error"/>; <see cref="OnClose"/> with 1006 follows.</summary>
    protected virtual void OnError(string error)
    {
    }

    /// <summary>The connection closed; the last notification.</summary>
    protected virtual void OnClose(ushort code, string reason, bool wasClean)
    {
    }

    internal void Attach(WsServerHost host, string path, System.Net.IPAddress? remoteAddress)
    {
        _host = host;
        Path = path;
        RemoteAddress = remoteAddress;
        Volatile.Write(ref _state, (int)WsReadyState.Connecting);
    }

    /// <summary>The handshake failed before the connection opened: reported as an error and a 1006 close.</summary>
    internal void FailBeforeOpen(string error)
    {
        Volatile.Write(ref _state, (int)WsReadyState.Closed);
        Notify(() => OnError(error));
        Notify(() => OnClose(WsCloseFrames.Abnormal, error, false));
    }

    internal async Task RunAsync(PlatformWebSocket socket, CancellationToken stopping, BatchedWriteStream? batch = null)
    {
        var channel = new WsChannel(socket, this, _maxMessageSize, _host?.Unfinished, batch);
        _channel = channel;
        // A close asked for before the handshake ended (for example a limit reached in the set-up) still counts.
        var closedEarly = Volatile.Read(ref _state) == (int)WsReadyState.Closed;
        Notify(OnOpen);
        if (closedEarly)
            channel.Close(WsCloseFrames.Normal, string.Empty);
        await channel.RunAsync(stopping).ConfigureAwait(false);
    }

    void IWsChannelListener.OnMessage(ReadOnlySpan<byte> data, bool isText) => OnMessage(data, isText);

    void IWsChannelListener.OnError(string error) => OnError(error);

    void IWsChannelListener.OnClosed(ushort code, string reason, bool wasClean) => OnClose(code, reason, wasClean);

    private static void Notify(Action notify)
    {
        try
        {
            notify();
        }
        catch (Exception e)
        {
            Logs.Error("WebSocket notification failed: " + e);
        }
    }
}
