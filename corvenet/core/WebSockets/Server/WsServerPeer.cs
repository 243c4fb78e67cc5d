namespace Corvenet.Core;

/// <summary>
/// The server's peer of one client connection at the toolkit's path. Messages arrive on the server's threads;
/// sends may come from any thread. What is sent in the first 200 ms after the open is held back and then sent in
/// order; a close asked for in that window waits for its end and goes out after the held-back frames, so an answer
/// sent just before a close is not lost. Until <see cref="MarkAdmitted"/> a message larger than <see cref="PreAdmissionMessageLimit"/> closes the
/// connection (1009); after it the limit is <see cref="AdmittedMessageLimit"/>.
/// </summary>
public class WsServerPeer : BasePeer
{
    /// <summary>The largest message of a peer that has not passed the access check.</summary>
    public const int PreAdmissionMessageLimit = 16 * 1024;

    /// <summary>The largest message of an admitted peer.</summary>
    public const int AdmittedMessageLimit = 1024 * 1024;

    /// <summary>How long sends are held back after the open.</summary>
    public static readonly TimeSpan HoldBack = TimeSpan.FromMilliseconds(200);

    private readonly object delayedLock = new();
    private WsService? serviceForPeer;
    private volatile Queue<byte[]>? delayedMessages = new();
    private int closeNotified;

    // A close asked for while frames are held back: made by the flush, after them. Guarded by delayedLock.
    private volatile bool closeDeferred;
    private ushort deferredCode;
    private string deferredReason = string.Empty;

    /// <summary>Makes the peer of a new connection and subscribes it to the connection's four notifications.</summary>
    public WsServerPeer(WsService service)
    {
        serviceForPeer = service;
        service.MaxMessageSize = PreAdmissionMessageLimit;
        service.OnOpenEvent += OnServiceOpen;
        service.OnCloseEvent += OnServiceClose;
        service.OnErrorEvent += OnServiceError;
        service.OnFrame = HandleReceivedData;
    }

    /// <summary>True while the connection's state is Open and no close was asked for.</summary>
    public override bool IsConnected => !closeDeferred && serviceForPeer is { ReadyState: WsReadyState.Open };

    /// <inheritdoc />
    public override System.Net.IPAddress? RemoteAddress => serviceForPeer?.RemoteAddress;

    /// <summary>Lifts the message cap to <see cref="AdmittedMessageLimit"/>: the peer passed the access check.</summary>
    public void MarkAdmitted()
    {
        var service = serviceForPeer;
        if (service != null)
            service.MaxMessageSize = AdmittedMessageLimit;
    }

    /// <summary>
    /// Sends the frame: refused with an Error line when not connected; held back during the first 200 ms after
    /// the open; otherwise counted as outgoing traffic and queued on the connection. The delivery method is
    /// ignored (a WebSocket is reliable and ordered).
    /// </summary>
    public override void SendMessage(IOutgoingMessage message, DeliveryMethod deliveryMethod)
    {
        var service = serviceForPeer;
        if (service == null || !IsConnected)
        {
            logger.Error($"Server is trying to send data to peer {Id}, but it is not connected");
            return;
        }

        var frame = message.ToBytes();
        if (delayedMessages != null)
        {
            lock (delayedLock)
            {
                if (delayedMessages != null)
                {
                    delayedMessages.Enqueue(frame);
                    return;
                }
            }
        }

        PeerTraffic.Outgoing(message.OpCode, message.Data.Length);
        service.SendAsync(frame);
    }

    /// <inheritdoc />
    public override void Disconnect(string reason = "") => Disconnect(WsCloseFrames.Normal, reason);

    /// <summary>
    /// Starts the close of the connection after everything sent before it: during the first 200 ms after the open
    /// the close waits for the held-back frames to go out at the end of that window; later sends are refused.
    /// The reason is cut to what a close frame holds.
    /// </summary>
    public override void Disconnect(ushort code, string reason)
    {
        var service = serviceForPeer;
        if (service == null)
            return;
        // Before the open nothing can be held back (sends are refused) and no flush is coming: close at once.
        if (delayedMessages != null && service.ReadyState == WsReadyState.Open)
        {
            lock (delayedLock)
            {
                if (delayedMessages != null)
                {
                    if (!closeDeferred)
                    {
                        deferredCode = code;
                        deferredReason = reason ?? string.Empty;
                        closeDeferred = true;
                    }
                    return;
                }
            }
        }
        service.Disconnect(code, reason);
    }

    /// <summary>
    /// Lets go of the connection object (it hears nothing more) and drops held-back frames, then the base. A close
    /// that was waiting for the held-back frames is made now, after sending them.
    /// </summary>
    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            var service = serviceForPeer;
            if (service != null)
            {
                service.OnOpenEvent -= OnServiceOpen;
                service.OnCloseEvent -= OnServiceClose;
                service.OnErrorEvent -= OnServiceError;
                service.OnFrame = null;
                service.Dispose();
            }
            lock (delayedLock)
            {
                var queue = delayedMessages;
                delayedMessages = null;
                if (closeDeferred && queue != null && service != null)
                    SendThenClose(service, queue);
            }
        }
        base.Dispose(disposing);
    }

    private void OnServiceOpen()
    {
        _ = FlushDelayedAsync();
        NotifyConnectionOpenEvent();
    }

    // The connection ended without the close handshake: a killed client or a phone that lost its network does
    // this all the time, so it is worth an Info line and no more.
    private void OnServiceError(string error)
    {
        if (logger.IsLogging(LogLevel.Info))
            logger.Info($"Peer [{Id}] dropped its connection: {error}");
        NotifyCloseOnce(WsCloseFrames.Abnormal, error);
    }

    private void OnServiceClose(ushort code, string reason) => NotifyCloseOnce(code, reason);

    // An error is followed by the close of the same connection; the owner hears of the end once.
    private void NotifyCloseOnce(ushort code, string reason)
    {
        if (Interlocked.Exchange(ref closeNotified, 1) == 0)
            NotifyConnectionCloseEvent(code, reason);
    }

    private async Task FlushDelayedAsync()
    {
        await Task.Delay(HoldBack).ConfigureAwait(false);
        if (delayedMessages == null)
        {
            if (!IsDisposed)
                logger.Error("Delayed messages are already sent");
            return;
        }

        // The queue is drained and let go of under one lock: a send that finds it gone comes after every held
        // frame, and one that found it present waits on the lock and then goes straight out behind them.
        lock (delayedLock)
        {
            var queue = delayedMessages;
            if (queue == null)
                return;
            var service = serviceForPeer;
            if (service != null)
            {
                if (closeDeferred)
                    SendThenClose(service, queue);
                else
                    while (queue.Count > 0)
                        service.SendAsync(queue.Dequeue());
            }
            delayedMessages = null;
        }
    }

    // The connection writes its queue in order and closes after what was queued before the close (within a time
    // limit), so queuing the frames and then the close is enough. Called under delayedLock.
    private void SendThenClose(WsService service, Queue<byte[]> queue)
    {
        while (queue.Count > 0)
            service.SendAsync(queue.Dequeue());
        service.Disconnect(deferredCode, deferredReason);
    }
}
