using System.Collections.Concurrent;
using System.Text;

namespace Corvenet.Core;

/// <summary>
/// What every peer shares: the process-wide id, plain sends and requests with their pending callbacks and
/// deadlines in ticks of <see cref="CvnTimer"/>, routing of received frames to a waiting callback or to
/// <see cref="OnMessageReceivedEvent"/>, properties by 32-bit key, extensions by type, and the connection events.
/// The concrete peers add the raw send, the connection state and the close.
/// </summary>
/// <remarks>
/// Lifecycle: made by its socket when a connection starts (subscribed to the tick from then on), connected while
/// its connection is open, disposed by its owner. A request still pending when the connection closes or the peer
/// is disposed is answered <see cref="ResponseStatus.NotConnected"/>, so no caller waits out its time limit for a
/// connection that is gone.
/// </remarks>
public abstract partial class BasePeer : IPeer
{
    /// <summary>The time limit of a request that names none, in seconds.</summary>
    public static readonly int DefaultTimeoutSecs = 60;

    private static readonly object idGenerationLock = new();
    private static int peerIdGenerator;

    private readonly ConcurrentDictionary<int, ResponseCallback?> acknowledgements = new();
    private readonly List<AckDeadline> ackTimeoutQueue = new();
    private List<AckDeadline>? expiredScratch; // the main thread's, between ticks
    private readonly ConcurrentDictionary<uint, object> peerPropertyData = new();
    private readonly ConcurrentDictionary<Type, IPeerExtension> extensionsList = new();
    private readonly IncomingMessage timeoutMessage;
    private readonly PeerTicks tickSet;
    private int _id = -1;
    private int nextAckId = 1;
    private int disposedValue;
    private LogLevel logLevel = LogLevel.Info;

    /// <summary>The peer's logger, named after its concrete class.</summary>
    protected readonly Logger logger;

    /// <summary>
    /// Makes the peer: makes its shared timeout answer and joins the peers the calling flow's engine host ticks.
    /// </summary>
    /// <exception cref="InvalidOperationException">No engine host exists on this flow.</exception>
    protected BasePeer()
    {
        logger = LogManager.GetLogger(GetType().Name);
        logger.LogLevel = logLevel;
        StartActivity = DateTime.Now;
        LastActivity = StartActivity;
        timeoutMessage = new IncomingMessage(TimeoutOpCode, 0, Encoding.UTF8.GetBytes("Time out"), DeliveryMethod.Reliable, this)
        {
            Status = ResponseStatus.Timeout,
        };
        tickSet = PeerTicks.Join(this);
    }

    /// <summary>The op code of the timeout answer: the hash of "-1" (0x6163).</summary>
    public static ushort TimeoutOpCode { get; } = "-1".ToUint16Hash();

    /// <inheritdoc />
    public virtual int Id
    {
        get
        {
            if (_id >= 0)
                return _id;
            lock (idGenerationLock)
            {
                if (_id < 0)
                    _id = peerIdGenerator++;
                return _id;
            }
        }
    }

    /// <inheritdoc />
    public virtual DateTime StartActivity { get; set; }

    /// <inheritdoc />
    public virtual DateTime LastActivity { get; set; }

    /// <inheritdoc />
    public abstract bool IsConnected { get; }

    /// <inheritdoc />
    public virtual System.Net.IPAddress? RemoteAddress => null;

    /// <summary>On a peer, always null (a socket's Peer is its peer).</summary>
    public virtual IPeer? Peer => null;

    /// <summary>The code of the last close, set by <see cref="NotifyConnectionCloseEvent"/>.</summary>
    public ushort CloseCode { get; private set; }

    /// <summary>The level of the peer's logger; Info unless the socket sets its own.</summary>
    public LogLevel LogLevel
    {
        get => logLevel;
        set
        {
            logLevel = value;
            logger.LogLevel = value;
        }
    }

    /// <summary>Whether <see cref="Dispose()"/> has run.</summary>
    public bool IsDisposed => Volatile.Read(ref disposedValue) != 0;

    /// <summary>Requests sent and not yet answered, timed out or failed.</summary>
    public int PendingRequestCount => acknowledgements.Count;

    /// <inheritdoc />
    public virtual event IncommingMessageHandler? OnMessageReceivedEvent;

    /// <summary>Raised when the connection opened.</summary>
    public virtual event PeerActionHandler? OnConnectionOpenEvent;

    /// <inheritdoc />
    public virtual event PeerActionHandler? OnConnectionCloseEvent;

    /// <inheritdoc />
    public abstract void Disconnect(string reason = "");

    /// <summary>Closes the connection with that code and reason.</summary>
    public abstract void Disconnect(ushort code, string reason);

    /// <inheritdoc />
    public abstract void SendMessage(IOutgoingMessage message, DeliveryMethod deliveryMethod);

    /// <inheritdoc />
    public virtual void SetProperty(uint id, object data) => peerPropertyData[id] = data;

    /// <inheritdoc />
    public virtual object? GetProperty(uint id) => peerPropertyData.TryGetValue(id, out var data) ? data : null;

    /// <inheritdoc />
    public virtual T AddExtension<T>(T extension)
        where T : IPeerExtension
    {
        extensionsList[typeof(T)] = extension;
        return extension;
    }

    /// <inheritdoc />
    public virtual bool ClearExtension<T>()
        where T : IPeerExtension => extensionsList.TryRemove(typeof(T), out _);

    /// <inheritdoc />
    public virtual T? GetExtension<T>()
        where T : IPeerExtension => extensionsList.TryGetValue(typeof(T), out var extension) ? (T)extension : default;

    /// <inheritdoc />
    public virtual bool TryGetExtension<T>(out T? extension)
        where T : IPeerExtension
    {
        if (extensionsList.TryGetValue(typeof(T), out var found))
        {
            extension = (T)found;
            return true;
        }
        extension = default;
        return false;
    }

    /// <inheritdoc />
    public virtual bool HasExtension<T>()
        where T : IPeerExtension => extensionsList.ContainsKey(typeof(T));

    /// <summary>Raises <see cref="OnConnectionOpenEvent"/>, then logs the open at Debug.</summary>
    public void NotifyConnectionOpenEvent()
    {
        OnConnectionOpenEvent?.Invoke(this);
        // Asked first: at the default level the line is neither formatted nor written, once per connection.
        if (logger.IsLogging(LogLevel.Debug))
            logger.Debug($"Peer [{Id}] opened connection");
    }

    /// <summary>
    /// Stores <paramref name="code"/> in <see cref="CloseCode"/>, answers every pending request NotConnected,
    /// raises <see cref="OnConnectionCloseEvent"/> and logs the close at Debug.
    /// </summary>
    public void NotifyConnectionCloseEvent(ushort code, string reason)
    {
        CloseCode = code;
        AnswerPendingNotConnected();
        OnConnectionCloseEvent?.Invoke(this);
        if (logger.IsLogging(LogLevel.Debug))
            logger.Debug($"Peer [{Id}] closed connection with code {code}. Reason is: {reason}");
    }

    /// <summary>Raises <see cref="OnMessageReceivedEvent"/> with the message; nothing when nobody listens.</summary>
    public virtual void HandleMessage(IIncomingMessage message) => OnMessageReceivedEvent?.Invoke(message);

    /// <summary>Raises <see cref="OnMessageReceivedEvent"/> with the message.</summary>
    public void NotifyMessageEvent(IIncomingMessage message) => OnMessageReceivedEvent?.Invoke(message);

    /// <inheritdoc />
    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// The first call leaves the tick, answers pending requests NotConnected and marks the peer disposed; later
    /// calls do nothing.
    /// </summary>
    protected virtual void Dispose(bool disposing)
    {
        if (Interlocked.Exchange(ref disposedValue, 1) != 0)
            return;
        if (disposing)
        {
            tickSet.Leave(this);
            AnswerPendingNotConnected();
        }
    }

    private readonly record struct AckDeadline(long Id, long Deadline);
}
