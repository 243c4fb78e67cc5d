namespace Corvenet.Core;

/// <summary>
/// The toolkit's per-connection service object at the path "/" + service: it turns the server's notifications
/// into four callback lists that its <see cref="WsServerPeer"/> subscribes to. Disposing it empties the lists, so
/// a peer that let go of its connection hears nothing more from it.
/// </summary>
public class WsService : WebSocketSession, IDisposable
{
    private bool disposedValue;

    /// <summary>The connection opened.</summary>
    public event Action? OnOpenEvent;

    /// <summary>The connection closed, with the close code and reason.</summary>
    public event Action<ushort, string>? OnCloseEvent;

    /// <summary>The connection failed, with the error text.</summary>
    public event Action<string>? OnErrorEvent;

    /// <summary>A whole message arrived, as its raw bytes.</summary>
    public event Action<byte[]>? OnMessageEvent;

    /// <summary>A message in the receive buffer, valid during the call: what reads it in place gets no copy.</summary>
    internal delegate void FrameReader(ReadOnlySpan<byte> frame);

    /// <summary>Reads every whole message in place before <see cref="OnMessageEvent"/> (its peer's parser).</summary>
    internal FrameReader? OnFrame { get; set; }

    /// <summary>Starts a close of the connection with that code and reason.</summary>
    public void Disconnect(ushort code, string? reason) => CloseAsync(code, reason);

    /// <inheritdoc />
    protected override void OnClose(ushort code, string reason, bool wasClean) => OnCloseEvent?.Invoke(code, reason);

    /// <inheritdoc />
    protected override void OnError(string error) => OnErrorEvent?.Invoke(error);

    /// <inheritdoc />
    protected override void OnMessage(byte[] data, bool isText) => OnMessageEvent?.Invoke(data);

    internal override void OnMessage(ReadOnlySpan<byte> data, bool isText)
    {
        OnFrame?.Invoke(data);
        // Subscribers to the event, or a subclass's own handling, get a copy of their own.
        if (OnMessageEvent != null || GetType() != typeof(WsService))
            OnMessage(data.ToArray(), isText);
    }

    /// <inheritdoc />
    protected override void OnOpen() => OnOpenEvent?.Invoke();

    /// <summary>Empties the four callback lists; later calls do nothing.</summary>
    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>The first call with <paramref name="disposing"/> empties the callback lists.</summary>
    protected virtual void Dispose(bool disposing)
    {
        if (disposedValue)
            return;
        if (disposing)
        {
            OnOpenEvent = null;
            OnCloseEvent = null;
            OnErrorEvent = null;
            OnMessageEvent = null;
            OnFrame = null;
        }
        disposedValue = true;
    }
}
