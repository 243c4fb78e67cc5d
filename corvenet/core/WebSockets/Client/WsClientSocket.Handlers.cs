namespace Corvenet.Core;

public partial class WsClientSocket
{
    /// <inheritdoc />
    public virtual void WaitForConnection(ConnectionDelegate connectionCallback) =>
        WaitForConnection(connectionCallback, connectionTimeout);

    /// <summary>
    /// Calls back exactly once with the socket: at once when connected, else at the open event or when
    /// <paramref name="timeoutSeconds"/> of real time have passed, whichever comes first. The callback reads the
    /// outcome from <see cref="IsConnected"/>.
    /// </summary>
    public virtual void WaitForConnection(ConnectionDelegate connectionCallback, float timeoutSeconds)
    {
        if (IsConnected)
        {
            connectionCallback(this);
            return;
        }

        var done = false;
        ConnectionDelegate? onOpen = null;
        onOpen = _ =>
        {
            if (done)
                return;
            done = true;
            OnConnectionOpenEvent -= onOpen;
            connectionCallback(this);
        };
        OnConnectionOpenEvent += onOpen;
        CvnTimer.WaitForRealtimeSeconds(timeoutSeconds, () =>
        {
            if (done)
                return;
            done = true;
            OnConnectionOpenEvent -= onOpen;
            connectionCallback(this);
        });
    }

    /// <inheritdoc />
    public virtual void AddConnectionOpenListener(ConnectionDelegate callback, bool invokeInstantlyIfConnected = true)
    {
        OnConnectionOpenEvent -= callback;
        OnConnectionOpenEvent += callback;
        if (IsConnected && invokeInstantlyIfConnected)
            OnConnectionOpenEvent?.Invoke(this);
    }

    /// <inheritdoc />
    public virtual void RemoveConnectionOpenListener(ConnectionDelegate callback) => OnConnectionOpenEvent -= callback;

    /// <inheritdoc />
    public virtual void AddConnectionCloseListener(ConnectionDelegate callback, bool invokeInstantlyIfDisconnected = true)
    {
        OnConnectionCloseEvent -= callback;
        OnConnectionCloseEvent += callback;
        if (!IsConnected && invokeInstantlyIfDisconnected)
            OnConnectionCloseEvent?.Invoke(this);
    }

    /// <inheritdoc />
    public virtual void RemoveConnectionCloseListener(ConnectionDelegate callback) => OnConnectionCloseEvent -= callback;

    /// <inheritdoc />
    public virtual IPacketHandler RegisterMessageHandler(IPacketHandler handler)
    {
        if (handlers.ContainsKey(handler.OpCode))
        {
            Logs.Warn("The handler with code [" + StringExtensions.FromHash(handler.OpCode)
                      + "] has already been registered. Overwriting it with new one");
        }
        handlers[handler.OpCode] = handler;
        return handler;
    }

    /// <inheritdoc />
    public virtual IPacketHandler RegisterMessageHandler(ushort opCode, IncommingMessageHandler handlerMethod) =>
        RegisterMessageHandler(new PacketHandler(opCode, handlerMethod));

    /// <inheritdoc />
    public virtual void UnregisterMessageHandler(IPacketHandler handler) => handlers.Remove(handler.OpCode);

    /// <inheritdoc />
    public virtual void UnregisterMessageHandler(ushort opCode) => handlers.Remove(opCode);

    /// <summary>
    /// Hands a message that is not a response to its op code's handler. Without a handler, a request is answered
    /// Error with a log line and a plain message is dropped; a handler that throws is logged and its request
    /// answered Error.
    /// </summary>
    protected virtual void OnMessageReceivedHandler(IIncomingMessage message)
    {
        if (!handlers.TryGetValue(message.OpCode, out var handler))
        {
            if (message.IsExpectingResponse)
            {
                Logs.Error("Connection is missing a handler. OpCode: " + StringExtensions.FromHash(message.OpCode));
                RespondError(message);
            }
            return;
        }

        try
        {
            handler.Handle(message);
        }
        catch (Exception e)
        {
            Logs.Error($"Failed to handle a message. OpCode: {StringExtensions.FromHash(message.OpCode)}, Error: {e}");
            if (message.IsExpectingResponse)
                RespondError(message);
        }
    }

    private static void RespondError(IIncomingMessage message)
    {
        try
        {
            message.Respond(ResponseStatus.Error);
        }
        catch (Exception e)
        {
            Logs.Error(e);
        }
    }
}
