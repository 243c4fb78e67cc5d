namespace Corvenet.Core;

public abstract partial class BasePeer
{
    /// <inheritdoc />
    public virtual void SendMessage(ushort opCode) =>
        SendMessage(MessageHelper.Create(opCode), DeliveryMethod.ReliableFragmentedSequenced);

    /// <inheritdoc />
    public virtual void SendMessage(ushort opCode, ISerializablePacket packet) =>
        SendMessage(MessageHelper.Create(opCode, packet), DeliveryMethod.ReliableFragmentedSequenced);

    /// <inheritdoc />
    public virtual void SendMessage(ushort opCode, ISerializablePacket packet, ResponseCallback? responseCallback) =>
        SendMessage(MessageHelper.Create(opCode, packet), responseCallback);

    /// <inheritdoc />
    public virtual void SendMessage(ushort opCode, ResponseCallback? responseCallback) =>
        SendMessage(MessageHelper.Create(opCode), responseCallback);

    /// <inheritdoc />
    public virtual void SendMessage(ushort opCode, byte[] data) =>
        SendMessage(MessageHelper.Create(opCode, data), DeliveryMethod.ReliableFragmentedSequenced);

    /// <inheritdoc />
    public virtual void SendMessage(ushort opCode, byte[] data, ResponseCallback? ackCallback) =>
        SendMessage(MessageHelper.Create(opCode, data), ackCallback);

    /// <inheritdoc />
    public virtual void SendMessage(ushort opCode, string data) =>
        SendMessage(MessageHelper.Create(opCode, data), DeliveryMethod.ReliableFragmentedSequenced);

    /// <inheritdoc />
    public virtual void SendMessage(ushort opCode, string data, ResponseCallback? responseCallback) =>
        SendMessage(MessageHelper.Create(opCode, data), responseCallback);

    /// <inheritdoc />
    public virtual void SendMessage(ushort opCode, int data) =>
        SendMessage(MessageHelper.Create(opCode, data), DeliveryMethod.ReliableFragmentedSequenced);

    /// <inheritdoc />
    public virtual void SendMessage(ushort opCode, int data, ResponseCallback? responseCallback) =>
        SendMessage(MessageHelper.Create(opCode, data), responseCallback);

    /// <inheritdoc />
    public virtual void SendMessage(IOutgoingMessage message) =>
        SendMessage(message, DeliveryMethod.ReliableFragmentedSequenced);

    /// <inheritdoc />
    public virtual int SendMessage(IOutgoingMessage message, ResponseCallback? responseCallback) =>
        SendMessage(message, responseCallback, DefaultTimeoutSecs, DeliveryMethod.ReliableFragmentedSequenced);

    /// <summary>Sends a request with its own time limit in seconds; returns its id, or -1 when not connected.</summary>
    public virtual int SendMessage(IOutgoingMessage message, ResponseCallback? responseCallback, int timeoutSecs) =>
        SendMessage(message, responseCallback, timeoutSecs, DeliveryMethod.ReliableFragmentedSequenced);

    /// <summary>
    /// The full request: when not connected (or disposed) the callback gets NotConnected at once, on this thread,
    /// and -1 is returned with nothing sent and no id used. Otherwise the request gets the next id (1, 2, ...) and
    /// the deadline <see cref="CvnTimer.CurrentTick"/> + <paramref name="timeoutSecs"/> + 1, so it is answered
    /// Timeout between its time limit and one second later unless a response comes first.
    /// </summary>
    public virtual int SendMessage(IOutgoingMessage message, ResponseCallback? responseCallback, int timeoutSecs,
        DeliveryMethod deliveryMethod)
    {
        if (!IsConnected || IsDisposed)
        {
            responseCallback?.Invoke(ResponseStatus.NotConnected, null);
            return -1;
        }

        int id;
        lock (ackTimeoutQueue)
        {
            id = nextAckId++;
            acknowledgements[id] = responseCallback;
            message.AckRequestId = id;
            ackTimeoutQueue.Add(new AckDeadline(id, CvnTimer.CurrentTick + timeoutSecs + 1));
        }

        SendMessage(message, deliveryMethod);

        // A close that raced the registration answered what it found; answer this one too rather than leave it.
        if (IsDisposed)
            AnswerPendingNotConnected();
        return id;
    }

    /// <summary>Routes one received frame: <see cref="HandleDataReceived"/> from the start.</summary>
    public void HandleReceivedData(byte[] buffer) => HandleDataReceived(buffer, 0);

    /// <summary>
    /// Parses one frame (a bad one is logged by the parser and dropped). A message that answers nothing is counted
    /// as incoming traffic and raised on <see cref="OnMessageReceivedEvent"/>; a response goes to the callback of
    /// its request, on this thread, when that request is still pending, and is otherwise dropped without a word.
    /// A callback's failure reaches the caller.
    /// </summary>
    public void HandleDataReceived(byte[] buffer, int start) => Route(MessageHelper.FromBytes(buffer, start, this));

    /// <summary>
    /// <see cref="HandleDataReceived(byte[], int)"/> of a frame read in place (the connection's receive buffer,
    /// valid during the call): the message copies its payload, the frame itself is not copied.
    /// </summary>
    internal void HandleReceivedData(ReadOnlySpan<byte> frame) => Route(MessageFactory.FromFrame(frame, this));

    private void Route(IIncomingMessage? message)
    {
        if (message == null)
            return;

        if (message.AckRequestId is not { } requestId)
        {
            PeerTraffic.Incoming(message.OpCode, message.Data.Length);
            HandleMessage(message);
            return;
        }

        if (acknowledgements.TryRemove(requestId, out var callback))
            callback?.Invoke(message.Status, message);
    }

    /// <summary>
    /// Answers every pending request with NotConnected and no message, on the calling thread, and forgets their
    /// deadlines. A callback's failure is logged and the others are still answered.
    /// </summary>
    protected void AnswerPendingNotConnected()
    {
        if (acknowledgements.IsEmpty)
            return;

        lock (ackTimeoutQueue)
            ackTimeoutQueue.Clear();

        foreach (var id in acknowledgements.Keys)
        {
            if (!acknowledgements.TryRemove(id, out var callback) || callback == null)
                continue;
            try
            {
                callback(ResponseStatus.NotConnected, null);
            }
            catch (Exception e)
            {
                Logs.Error(e);
            }
        }
    }

    /// <summary>Answers Timeout every pending request whose deadline tick has come; the host's main thread.</summary>
    internal void OnTick(long currentTick)
    {
        // Answered requests stay listed until their deadline, so many ticks find one that passed: the expired
        // entries go to a list kept between ticks and the queue is compacted in place, so a tick allocates nothing.
        // The list is taken while in use, in case a time-out callback ticks again.
        var expired = expiredScratch ?? new List<AckDeadline>();
        expiredScratch = null;
        lock (ackTimeoutQueue)
        {
            // Deadlines are not sorted (time limits differ), so the whole list is looked at.
            int kept = 0;
            for (var i = 0; i < ackTimeoutQueue.Count; i++)
            {
                var entry = ackTimeoutQueue[i];
                if (entry.Deadline <= currentTick)
                    expired.Add(entry);
                else
                    ackTimeoutQueue[kept++] = entry;
            }
            ackTimeoutQueue.RemoveRange(kept, ackTimeoutQueue.Count - kept);
        }

        try
        {
            for (int i = 0; i < expired.Count; i++)
            {
                if (!acknowledgements.TryRemove((int)expired[i].Id, out var callback) || callback == null)
                    continue;
                try
                {
                    callback(ResponseStatus.Timeout, timeoutMessage);
                }
                catch (Exception e)
                {
                    Logs.Error(e);
                }
            }
        }
        finally
        {
            expired.Clear();
            expiredScratch = expired;
        }
    }
}
