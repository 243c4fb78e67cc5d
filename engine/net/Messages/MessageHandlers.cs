namespace Scalo.Engine.Net;

/// <summary>A registered handler of one message type on one side.</summary>
internal abstract class MessageHandler
{
    public bool RequireAuthentication;

    public abstract string Name { get; }

    /// <summary>Reads the message from <paramref name="reader"/> and runs the handler.</summary>
    public abstract void Invoke(NetworkConnection sender, NetworkReader reader);
}

internal sealed class MessageHandler<T> : MessageHandler where T : struct, INetworkMessage<T>
{
    private readonly Action<NetworkConnection, T> action;

    public MessageHandler(Action<NetworkConnection, T> action, bool requireAuthentication)
    {
        this.action = action;
        RequireAuthentication = requireAuthentication;
    }

    public override string Name => typeof(T).Name;

    public override void Invoke(NetworkConnection sender, NetworkReader reader) => action(sender, T.Read(reader));

    /// <summary>Runs the handler on a message that never left the process (host mode).</summary>
    public void InvokeDirect(NetworkConnection sender, in T message) => action(sender, message);
}

/// <summary>
/// The message handlers of one side (server or client) of a host. A message that fails to parse or whose handler
/// throws is logged and dropped; an unknown identifier or one from an unauthenticated sender is dropped.
/// </summary>
internal sealed class MessageHandlers
{
    private readonly Dictionary<ushort, MessageHandler> handlers = new();
    private readonly EngineLog log;
    private readonly string side;

    public MessageHandlers(EngineLog log, string side)
    {
        this.log = log;
        this.side = side;
    }

    public void Register<T>(Action<NetworkConnection, T> handler, bool requireAuthentication) where T : struct, INetworkMessage<T>
    {
        ArgumentNullException.ThrowIfNull(handler);
        handlers[NetworkMessageId<T>.Id] = new MessageHandler<T>(handler, requireAuthentication);
    }

    public bool Unregister<T>() where T : struct, INetworkMessage<T> => handlers.Remove(NetworkMessageId<T>.Id);

    public bool Has<T>() where T : struct, INetworkMessage<T> => handlers.ContainsKey(NetworkMessageId<T>.Id);

    /// <summary>Handles one message read from the wire; the reader's limit is the message's end.</summary>
    public void Dispatch(NetworkConnection sender, ushort id, NetworkReader reader)
    {
        if (!handlers.TryGetValue(id, out var h))
        {
            log.Warning($"The {side} dropped a message with the unknown identifier {id} from connection {sender.ConnectionId}.");
            return;
        }
        if (!Admits(h, sender))
            return;
        try
        {
            h.Invoke(sender, reader);
        }
        catch (NetworkReadException e)
        {
            log.Warning($"The {side} dropped {h.Name} from connection {sender.ConnectionId}: {e.Message}");
        }
        catch (Exception e)
        {
            log.Exception(e, $"The {side}'s handler of {h.Name} from connection {sender.ConnectionId} failed");
        }
    }

    /// <summary>Handles a message that never left the process (host mode): nothing is serialized.</summary>
    public void DispatchDirect<T>(NetworkConnection sender, in T message) where T : struct, INetworkMessage<T>
    {
        if (!handlers.TryGetValue(NetworkMessageId<T>.Id, out var h))
        {
            log.Warning($"The {side} has no handler of {typeof(T).Name}; the message was dropped.");
            return;
        }
        if (!Admits(h, sender))
            return;
        try
        {
            ((MessageHandler<T>)h).InvokeDirect(sender, message);
        }
        catch (Exception e)
        {
            log.Exception(e, $"The {side}'s handler of {h.Name} from connection {sender.ConnectionId} failed");
        }
    }

    private bool Admits(MessageHandler h, NetworkConnection sender)
    {
        if (!h.RequireAuthentication || sender.IsAuthenticated)
            return true;
        log.Warning($"The {side} dropped {h.Name} from connection {sender.ConnectionId}: the connection is not authenticated.");
        return false;
    }
}
