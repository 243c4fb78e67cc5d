namespace Corvenet.Core;

/// <summary>
/// The client's peer: sends frames through its <see cref="WebSocket"/> and holds back what is sent during the
/// first 0.2 s after the socket saw the open (the access request among it), then sends it in order. A send while
/// not connected is dropped (requests were already answered NotConnected).
/// </summary>
public class WsClientPeer : BasePeer
{
    private readonly object delayedLock = new();
    private readonly WebSocket socket;
    private volatile Queue<byte[]>? delayedMessages = new();

    /// <summary>Makes the peer of a connection; nothing is opened yet.</summary>
    public WsClientPeer(WebSocket socket)
    {
        this.socket = socket;
    }

    /// <summary>The hold-back a new peer starts with, in seconds.</summary>
    public const float DefaultDelaySeconds = 0.2f;

    /// <summary>How long sends are held back after the open, in seconds of real time.</summary>
    public float Delay { get; set; } = DefaultDelaySeconds;

    /// <inheritdoc />
    public override bool IsConnected => socket.IsConnected;

    /// <inheritdoc />
    public override void SendMessage(IOutgoingMessage message, DeliveryMethod deliveryMethod)
    {
        if (!IsConnected)
            return;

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
        socket.Send(frame);
    }

    /// <inheritdoc />
    public override void Disconnect(string reason = "") => Disconnect(WsCloseFrames.Normal, reason);

    /// <inheritdoc />
    public override void Disconnect(ushort code, string reason) => socket.Close(code, reason);

    /// <summary>Starts the connect.</summary>
    public void Connect() => socket.Connect();

    /// <summary>Starts the held-back flush: after <see cref="Delay"/> seconds of real time, on the main thread.</summary>
    public void SendDelayedMessages() => CvnTimer.WaitForRealtimeSeconds(Delay, FlushDelayed);

    /// <summary>The connection was seen closed: pending requests are answered NotConnected on this thread.</summary>
    internal void OnConnectionLost() => AnswerPendingNotConnected();

    private void FlushDelayed()
    {
        lock (delayedLock)
        {
            var queue = delayedMessages;
            if (queue == null)
                return;
            delayedMessages = null;
            while (queue.Count > 0)
                socket.Send(queue.Dequeue());
        }
    }
}
