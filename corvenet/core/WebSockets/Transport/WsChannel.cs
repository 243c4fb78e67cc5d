using System.Buffers;
using System.Net.WebSockets;
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using PlatformWebSocket = System.Net.WebSockets.WebSocket;

namespace Corvenet.Core;

/// <summary>
/// One open WebSocket connection, client or server side: a receive loop that assembles whole messages (capped
/// in size) and hands them to a listener, and a send loop that writes queued messages one at a time (the platform
/// socket allows one send in flight) and closes after whatever was queued before the close.
/// </summary>
/// <remarks>
/// What a message's handler sends while the receive loop runs it (on this connection or another) is queued and
/// written when the loop's turn ends (it is about to wait for the socket, or moves to the pool), and on the server the
/// frames the send loop writes in one go leave in one write (<see cref="BatchedWriteStream"/>): a client with several
/// requests in flight gets the answers of a turn in one send to the socket instead of one each.
/// </remarks>
internal sealed class WsChannel
{
    /// <summary>How long a close may wait for the other side's close frame before the connection is cut.</summary>
    public static readonly TimeSpan CloseHandshakeTimeout = TimeSpan.FromSeconds(5);

    /// <summary>
    /// How long a close may wait for the messages queued before it to be written; a peer that stopped reading
    /// must not keep the connection open by never draining its side.
    /// </summary>
    public static readonly TimeSpan CloseFlushTimeout = TimeSpan.FromSeconds(3);

    private const int InitialBufferSize = 4096;

    /// <summary>
    /// How many reads in a row the receive loop runs on the thread that woke it before it moves to the pool. The
    /// server runs a message inline on the socket engine's thread (the quick path of the master and room links);
    /// a connection whose data keeps arriving would otherwise never give that thread back, and every other
    /// connection served by it would wait for its flood to end.
    /// </summary>
    private const int InlineReadsPerTurn = 16;
    private const int ShrinkAbove = 64 * 1024;

    // The channel whose receive loop is running a message's handler on this thread: what the handler sends, on
    // that connection or any other (a chat message to a channel's members), waits for the end of the turn.
    [ThreadStatic]
    private static WsChannel? t_delivering;

    // The other connections a turn on this thread sent on, each once (marked by its _deferred).
    [ThreadStatic]
    private static List<WsChannel>? t_deferred;

    private int _deferred;

    private readonly PlatformWebSocket _socket;
    private readonly BatchedWriteStream? _batch;
    private readonly IWsChannelListener _listener;
    private readonly ConcurrentQueue<SendItem> _sends = new();
    private readonly object _closeLock = new();
    private readonly CancellationTokenSource _abort = new();
    private int _state = (int)WsReadyState.Open;
    private int _closeQueued;
    private volatile int _maxMessageSize;
    private int _draining;
    private volatile bool _sendsEnded;
    private bool _closeSent;
    private ushort _ownCloseCode;
    private string _ownCloseReason = string.Empty;

    // Server side only: the server's limits on messages that began but did not end, what this connection holds
    // against them, and the timer of the message under way (made when a message first spans several reads).
    private readonly UnfinishedMessages? _unfinished;
    private long _heldUnfinished;
    private Timer? _completionTimer;
    private int _messageNumber;
    private int _timedMessage;
    private volatile bool _tooSlow;

    public WsChannel(PlatformWebSocket socket, IWsChannelListener listener, int maxMessageSize, UnfinishedMessages? unfinished = null,
        BatchedWriteStream? batch = null)
    {
        _socket = socket;
        _batch = batch;
        _listener = listener;
        _maxMessageSize = maxMessageSize;
        _unfinished = unfinished;
    }

    /// <summary>Open while messages flow both ways, Closing once a close was queued or received, then Closed.</summary>
    public WsReadyState State => (WsReadyState)Volatile.Read(ref _state);

    /// <summary>The largest message accepted; a larger one closes the connection with 1009.</summary>
    public int MaxMessageSize
    {
        get => _maxMessageSize;
        set => _maxMessageSize = value < 1 ? 1 : value;
    }

    /// <summary>Queues one binary message. False (and nothing sent) once the connection is closing.</summary>
    public bool Send(byte[] data)
    {
        if (State != WsReadyState.Open)
            return false;
        return Enqueue(new SendItem(data, false, null));
    }

    /// <summary>Queues one text message; <paramref name="completed"/> learns whether it went out.</summary>
    public void SendText(byte[] utf8, Action<bool>? completed)
    {
        if (State != WsReadyState.Open || !Enqueue(new SendItem(utf8, true, completed)))
            completed?.Invoke(false);
    }

    /// <summary>
    /// Starts a close handshake after the messages already queued: the code is made sendable and the reason cut
    /// to what a close frame holds. Later sends are refused. Only the first close counts. When the queued messages
    /// are not written within <see cref="CloseFlushTimeout"/>, the connection is cut.
    /// </summary>
    public void Close(ushort code, string? reason)
    {
        var sendable = WsCloseFrames.ToSendable(code);
        var trimmed = WsCloseFrames.TrimReason(reason);
        lock (_closeLock)
        {
            if (_closeQueued != 0)
                return;
            _ownCloseCode = sendable;
            _ownCloseReason = trimmed;
            _closeQueued = 1;
        }
        Interlocked.CompareExchange(ref _state, (int)WsReadyState.Closing, (int)WsReadyState.Open);
        // Armed before the close frame is queued: writing it re-arms the cut for the handshake's own limit.
        CutAfter(CloseFlushTimeout);
        if (!Enqueue(SendItem.CloseFrame(_ownCloseCode, _ownCloseReason)))
            Abort();
    }

    private void CutAfter(TimeSpan delay)
    {
        try
        {
            _abort.CancelAfter(delay);
        }
        catch (ObjectDisposedException)
        {
            // The connection already ended.
        }
    }

    /// <summary>Cuts the connection at once, without a close handshake.</summary>
    public void Abort()
    {
        try
        {
            _abort.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    /// <summary>
    /// Runs the connection until it closes, then reports <see cref="IWsChannelListener.OnClosed"/> once.
    /// <paramref name="stopping"/> cuts it (server shutdown, request aborted).
    /// </summary>
    public async Task RunAsync(CancellationToken stopping)
    {
        using var link = stopping.Register(static s => ((WsChannel)s!).Abort(), this);

        string? error = null;
        ushort code = WsCloseFrames.Abnormal;
        var reason = string.Empty;
        var buffer = ArrayPool<byte>.Shared.Rent(InitialBufferSize);
        var count = 0;
        var discarding = false;
        var inARow = 0;
        try
        {
            while (true)
            {
                if (count == buffer.Length)
                {
                    var bigger = ArrayPool<byte>.Shared.Rent((int)Math.Min((long)buffer.Length * 2, (long)_maxMessageSize + 1));
                    buffer.AsSpan(0, count).CopyTo(bigger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = bigger;
                }

                var receiving = _socket.ReceiveAsync(buffer.AsMemory(count), _abort.Token);
                var woken = false;
                if (!receiving.IsCompleted)
                {
                    // The loop waits for the socket: whatever thread wakes it starts a new turn.
                    inARow = 0;
                    EndTurn();
                    woken = true;
                }
                else if (++inARow > InlineReadsPerTurn)
                {
                    // Already buffered, again: queue the rest of this turn behind the pool's other work.
                    inARow = 0;
                    EndTurn();
                    await default(BackOfThePool);
                }
                var result = await receiving.ConfigureAwait(false);
                if (woken && _unfinished != null && ThreadPool.PendingWorkItemCount > 0)
                {
                    // Woken by the socket engine while other work waits in the pool: the turn queues behind that
                    // work instead of running at once. The engine hands ready sockets to whichever pool threads it
                    // has, and on a busy core those threads preempt one another mid-turn: run at once, some
                    // connections were served over and over while others' data waited (200 connections on one core:
                    // a tenth of the requests waited over 140 ms for their handler, while answers waited 2 ms for the
                    // socket). Queued, the turns come in the order their data came. With nothing waiting (a master
                    // and its rooms, mostly) the turn keeps the thread that woke it.
                    await default(BackOfThePool);
                }
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    Interlocked.Exchange(ref _state, (int)WsReadyState.Closing);
                    bool theirs;
                    lock (_closeLock)
                    {
                        theirs = _closeQueued == 0;
                        _closeQueued = 1;
                        if (!theirs)
                        {
                            code = _ownCloseCode;
                            reason = _ownCloseReason;
                        }
                    }
                    if (theirs)
                    {
                        // The other side closed first: report its code and answer with the same.
                        code = (ushort)(_socket.CloseStatus is { } status ? (int)status : 1005);
                        reason = _socket.CloseStatusDescription ?? string.Empty;
                        Enqueue(SendItem.CloseFrame(WsCloseFrames.ToSendable(code), WsCloseFrames.TrimReason(reason)));
                    }
                    // Otherwise ours went first: the close is ours, whatever the answer carries.
                    break;
                }

                if (discarding || _tooSlow)
                {
                    discarding = true;
                    count = 0;
                    ReleaseUnfinished();
                    continue;
                }

                count += result.Count;
                if (count > _maxMessageSize)
                {
                    // Drop what we have and read nothing more into memory; the close handshake (or its time
                    // limit) ends the connection.
                    discarding = true;
                    count = 0;
                    ReleaseUnfinished();
                    Close(WsCloseFrames.MessageTooBig, "Message too big");
                    continue;
                }

                if (!result.EndOfMessage)
                {
                    if (_unfinished != null && !HoldUnfinished(count))
                    {
                        discarding = true;
                        count = 0;
                        ReleaseUnfinished();
                        Close(UnfinishedMessages.CloseCode, UnfinishedMessages.OverBudgetReason);
                    }
                    continue;
                }

                var length = count;
                count = 0;
                if (_heldUnfinished != 0)
                    ReleaseUnfinished();
                // Handed over in place: the listener parses (or copies) it before the next read reuses the buffer.
                Deliver(buffer.AsSpan(0, length), result.MessageType == WebSocketMessageType.Text);
                if (buffer.Length > ShrinkAbove)
                {
                    // One large message must not pin a large buffer for the rest of the connection.
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = ArrayPool<byte>.Shared.Rent(InitialBufferSize);
                }
            }
        }
        catch (OperationCanceledException)
        {
            error = Volatile.Read(ref _closeQueued) != 0 ? "The close handshake timed out" : "The connection was cut";
        }
        catch (Exception e)
        {
            // Whatever broke the read (a reset, a protocol error, a bad frame), the connection is over.
            error = e.Message;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
            ReleaseUnfinished();
            _completionTimer?.Dispose();
            EndTurn();
        }

        if (error != null)
            Abort();
        await SendsDoneAsync().ConfigureAwait(false);

        Interlocked.Exchange(ref _state, (int)WsReadyState.Closed);
        _abort.Dispose();
        if (error != null)
        {
            SafeNotify(() => _listener.OnError(error));
            SafeNotify(() => _listener.OnClosed(WsCloseFrames.Abnormal, error, false));
        }
        else
        {
            SafeNotify(() => _listener.OnClosed(code, reason, true));
        }
    }

    // A message spanning several reads holds its bytes so far against the server's budget (only the growth is
    // added), and its first read starts the clock it must end by. Receive loop only.
    private bool HoldUnfinished(int count)
    {
        var held = _heldUnfinished;
        var more = count - held;
        if (more > 0 && !_unfinished!.TryHold(more))
            return false;
        Volatile.Write(ref _heldUnfinished, Math.Max(held, count));
        if (held == 0 && count > 0)
        {
            _completionTimer ??= new Timer(static state => ((WsChannel)state!).OnCompletionTimeout(), this, Timeout.Infinite, Timeout.Infinite);
            Volatile.Write(ref _timedMessage, Volatile.Read(ref _messageNumber));
            _completionTimer.Change(_unfinished!.CompletionTimeout, Timeout.InfiniteTimeSpan);
        }
        return true;
    }

    // Timer thread: the message whose clock started is still unfinished.
    private void OnCompletionTimeout()
    {
        if (Volatile.Read(ref _timedMessage) != Volatile.Read(ref _messageNumber) || Volatile.Read(ref _heldUnfinished) == 0)
            return;
        _tooSlow = true;
        Close(UnfinishedMessages.CloseCode, UnfinishedMessages.TooSlowReason);
    }

    private void ReleaseUnfinished()
    {
        var held = _heldUnfinished;
        if (held == 0)
            return;
        Volatile.Write(ref _heldUnfinished, 0);
        // The next message gets a clock of its own; this one's must not fire for it.
        Interlocked.Increment(ref _messageNumber);
        _completionTimer?.Change(Timeout.Infinite, Timeout.Infinite);
        _unfinished?.Release(held);
    }

    private void Deliver(ReadOnlySpan<byte> message, bool isText)
    {
        var outer = t_delivering;
        t_delivering = this;
        try
        {
            _listener.OnMessage(message, isText);
        }
        catch (Exception e)
        {
            // A listener's fault must not end the connection or the messages behind it.
            Logs.Error("WebSocket message handling failed: " + e);
        }
        finally
        {
            t_delivering = outer;
        }
    }

    // The receive loop's turn is over: what its handlers sent goes out, here and on the other connections.
    private void EndTurn()
    {
        if (!_sends.IsEmpty)
            TryDrain();
        var others = t_deferred;
        if (others is not { Count: > 0 })
            return;
        for (int i = 0; i < others.Count; i++)
        {
            var other = others[i];
            // Unmarked first: a send queued from here on marks it again for a turn of its own.
            Volatile.Write(ref other._deferred, 0);
            other.TryDrain();
        }
        others.Clear();
    }

    private static void SafeNotify(Action notify)
    {
        try
        {
            notify();
        }
        catch (Exception e)
        {
            Logs.Error("WebSocket close handling failed: " + e);
        }
    }

    private bool Enqueue(SendItem item)
    {
        if (_sendsEnded)
            return false;
        _sends.Enqueue(item);
        // Sent by a handler during a receive loop's turn: the end of the turn writes it with the others.
        if (t_delivering is { } turn)
        {
            if (turn != this && Interlocked.Exchange(ref _deferred, 1) == 0)
                (t_deferred ??= []).Add(this);
            return true;
        }
        TryDrain();
        return true;
    }

    // One drainer at a time writes the queue in order. It starts on the thread that queued, so a reply made on
    // the receive thread usually goes out on it without a hop to another thread; it continues on the pool only
    // when the socket makes it wait.
    private void TryDrain()
    {
        if (Interlocked.CompareExchange(ref _draining, 1, 0) == 0)
            _ = DrainAsync();
    }

    private async Task DrainAsync()
    {
        // Text sends whose frames are held: they learn that they went out once the batch is written.
        List<Action<bool>>? written = null;
        try
        {
            while (true)
            {
                _batch?.Hold();
                while (_sends.TryDequeue(out var item))
                {
                    if (await WriteAsync(item).ConfigureAwait(false) && item.Completed is { } completed)
                    {
                        if (_batch == null)
                            completed(true);
                        else
                            (written ??= []).Add(completed);
                    }
                }
                if (_batch != null)
                {
                    await _batch.ReleaseAsync(_abort.Token).ConfigureAwait(false);
                    if (written is { Count: > 0 })
                    {
                        foreach (var completed in written)
                            completed(true);
                        written.Clear();
                    }
                }
                Volatile.Write(ref _draining, 0);
                // A send queued between the last dequeue and the release finds no drainer: take it on.
                if (_sends.IsEmpty || Interlocked.CompareExchange(ref _draining, 1, 0) != 0)
                    return;
            }
        }
        catch (Exception)
        {
            // A failed write means the connection is gone: cut it so the receive loop ends and reports.
            _sendsEnded = true;
            Abort();
            if (written != null)
                foreach (var completed in written)
                    completed(false);
            while (_sends.TryDequeue(out var item))
                item.Completed?.Invoke(false);
            Volatile.Write(ref _draining, 0);
        }
    }

    // True when the item's frame was written (or, on the server, held for the batch's write).
    private async ValueTask<bool> WriteAsync(SendItem item)
    {
        if (item.IsClose)
        {
            if (_closeSent)
                return false;
            _closeSent = true;
            var wasOpen = _socket.State == WebSocketState.Open;
            await _socket.CloseOutputAsync((WebSocketCloseStatus)item.Code, item.Reason, _abort.Token).ConfigureAwait(false);
            if (wasOpen)
                CutAfter(CloseHandshakeTimeout);
            return false;
        }

        if (_closeSent)
        {
            item.Completed?.Invoke(false);
            return false;
        }

        await _socket.SendAsync(item.Data, item.IsText ? WebSocketMessageType.Text : WebSocketMessageType.Binary,
            true, _abort.Token).ConfigureAwait(false);
        return true;
    }

    // After the receive loop ended: no more sends are taken, and the ones under way (the answer to the other
    // side's close among them) finish or fail within the close time limit.
    private async Task SendsDoneAsync()
    {
        _sendsEnded = true;
        var deadline = Environment.TickCount64 + (long)CloseHandshakeTimeout.TotalMilliseconds;
        while (Volatile.Read(ref _draining) != 0 || !_sends.IsEmpty)
        {
            if (Environment.TickCount64 > deadline)
            {
                Abort();
                break;
            }
            if (Volatile.Read(ref _draining) == 0)
                TryDrain();
            await Task.Delay(1).ConfigureAwait(false);
        }
        while (_sends.TryDequeue(out var left))
            left.Completed?.Invoke(false);
    }

    /// <summary>
    /// Continues on the pool behind the work queued there before. Not a yield of the task machinery: a continuation
    /// queued from a pool thread goes to that thread's own queue, which it runs first, so nothing would be let by;
    /// and a captured context (a client's main thread) must not get the receive loop.
    /// </summary>
    private readonly struct BackOfThePool : ICriticalNotifyCompletion
    {
        public bool IsCompleted => false;

        public BackOfThePool GetAwaiter() => this;

        public void GetResult()
        {
        }

        public void OnCompleted(Action continuation) =>
            ThreadPool.QueueUserWorkItem(static run => run(), continuation, preferLocal: false);

        public void UnsafeOnCompleted(Action continuation) =>
            ThreadPool.UnsafeQueueUserWorkItem(static run => run(), continuation, preferLocal: false);
    }

    private readonly struct SendItem
    {
        public SendItem(byte[] data, bool isText, Action<bool>? completed)
        {
            Data = data;
            IsText = isText;
            Completed = completed;
            IsClose = false;
            Code = 0;
            Reason = null;
        }

        private SendItem(ushort code, string reason)
        {
            Data = Array.Empty<byte>();
            IsText = false;
            Completed = null;
            IsClose = true;
            Code = code;
            Reason = reason;
        }

        public static SendItem CloseFrame(ushort code, string reason) => new(code, reason);

        public byte[] Data { get; }
        public bool IsText { get; }
        public Action<bool>? Completed { get; }
        public bool IsClose { get; }
        public ushort Code { get; }
        public string? Reason { get; }
    }
}
