using System.Runtime.CompilerServices;

namespace Scalo.Engine.Net;

/// <summary>Handles a message in place: the reader stands at the payload, its limit at the message's end.</summary>
internal delegate void WireHandler(NetworkConnection sender, NetworkReader reader);

/// <summary>A registered handler of one message type on one side.</summary>
internal abstract class MessageHandler
{
    protected MessageHandler(ushort id, bool requireAuthentication)
    {
        Id = id;
        RequireAuthentication = requireAuthentication;
    }

    /// <summary>The message id it handles.</summary>
    public readonly ushort Id;

    public readonly bool RequireAuthentication;

    public abstract string Name { get; }

    /// <summary>Reads the message from <paramref name="reader"/> and runs the handler.</summary>
    public abstract void Invoke(NetworkConnection sender, NetworkReader reader);
}

internal sealed class MessageHandler<T> : MessageHandler where T : struct, INetworkMessage<T>
{
    private readonly Action<NetworkConnection, T> action;

    public MessageHandler(Action<NetworkConnection, T> action, bool requireAuthentication)
        : base(NetworkMessageId<T>.Id, requireAuthentication) => this.action = action;

    public override string Name => typeof(T).Name;

    public override void Invoke(NetworkConnection sender, NetworkReader reader) => action(sender, T.Read(reader));

    /// <summary>Runs the handler on a message that never left the process (host mode).</summary>
    public void InvokeDirect(NetworkConnection sender, in T message) => action(sender, message);
}

// The layer's busiest messages (changes and calls) are read where they lie in the batch: no message struct, no
// segment, no second reader per message.
internal sealed class WireMessageHandler<T> : MessageHandler where T : struct, INetworkMessage<T>
{
    private readonly WireHandler action;

    public WireMessageHandler(WireHandler action, bool requireAuthentication)
        : base(NetworkMessageId<T>.Id, requireAuthentication) => this.action = action;

    public override string Name => typeof(T).Name;

    public override void Invoke(NetworkConnection sender, NetworkReader reader) => action(sender, reader);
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

    // Every message of every batch looks its handler up: an open-addressed table (linear probing, at most half
    // full) rebuilt when a handler is added or removed, so a look-up is a mask and, nearly always, one compare.
    private MessageHandler?[] table = new MessageHandler?[16];
    private int tableMask = 15;

    // Serializes a host's direct message for a handler that only reads from the wire.
    private NetworkWriter? directScratch;
    private NetworkReader? directReader;

    public MessageHandlers(EngineLog log, string side)
    {
        this.log = log;
        this.side = side;
    }

    public void Register<T>(Action<NetworkConnection, T> handler, bool requireAuthentication) where T : struct, INetworkMessage<T>
    {
        ArgumentNullException.ThrowIfNull(handler);
        handlers[NetworkMessageId<T>.Id] = new MessageHandler<T>(handler, requireAuthentication);
        Rebuild();
    }

    /// <summary>Registers a handler that reads the message in place from the batch.</summary>
    public void RegisterWire<T>(WireHandler handler, bool requireAuthentication = true) where T : struct, INetworkMessage<T>
    {
        ArgumentNullException.ThrowIfNull(handler);
        handlers[NetworkMessageId<T>.Id] = new WireMessageHandler<T>(handler, requireAuthentication);
        Rebuild();
    }

    public bool Unregister<T>() where T : struct, INetworkMessage<T>
    {
        if (!handlers.Remove(NetworkMessageId<T>.Id))
            return false;
        Rebuild();
        return true;
    }

    public bool Has<T>() where T : struct, INetworkMessage<T> => handlers.ContainsKey(NetworkMessageId<T>.Id);

    private void Rebuild()
    {
        int size = 16;
        while (size < handlers.Count * 2)
            size *= 2;
        var t = new MessageHandler?[size];
        int mask = size - 1;
        foreach (var h in handlers.Values)
        {
            int i = h.Id & mask;
            while (t[i] is not null)
                i = (i + 1) & mask;
            t[i] = h;
        }
        table = t;
        tableMask = mask;
    }

    private MessageHandler? Find(ushort id)
    {
        var t = table;
        int mask = tableMask;
        int i = id & mask;
        while (true)
        {
            var h = t[i];
            if (h is null || h.Id == id)
                return h;
            i = (i + 1) & mask;
        }
    }

    /// <summary>Handles one message read from the wire; the reader's limit is the message's end.</summary>
    public void Dispatch(NetworkConnection sender, ushort id, NetworkReader reader)
    {
        var h = Find(id);
        if (h is null)
        {
            Unknown(sender, id);
            return;
        }
        if (h.RequireAuthentication && !sender.IsAuthenticated)
        {
            Refuse(h, sender);
            return;
        }
        try
        {
            h.Invoke(sender, reader);
        }
        catch (Exception e)
        {
            Failed(h, sender, e);
        }
    }

    // Faults are logged out of line so the per-message path keeps a small frame.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Unknown(NetworkConnection sender, ushort id)
    {
        if (sender.NoteFault(log))
            log.Warning($"The {side} dropped a message with the unknown identifier {id} from connection {sender.ConnectionId}.");
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Failed(MessageHandler h, NetworkConnection sender, Exception e)
    {
        if (e is NetworkReadException)
        {
            if (sender.NoteFault(log))
                log.Warning($"The {side} dropped {h.Name} from connection {sender.ConnectionId}: {e.Message}");
        }
        else
            log.Exception(e, $"The {side}'s handler of {h.Name} from connection {sender.ConnectionId} failed");
    }

    /// <summary>Handles a message that never left the process (host mode): nothing is serialized.</summary>
    public void DispatchDirect<T>(NetworkConnection sender, in T message) where T : struct, INetworkMessage<T>
    {
        var h = Find(NetworkMessageId<T>.Id);
        if (h is null)
        {
            log.Warning($"The {side} has no handler of {typeof(T).Name}; the message was dropped.");
            return;
        }
        if (h.RequireAuthentication && !sender.IsAuthenticated)
        {
            Refuse(h, sender);
            return;
        }
        try
        {
            if (h is MessageHandler<T> typed)
            {
                typed.InvokeDirect(sender, message);
                return;
            }
            // A handler that reads in place gets the message's bytes.
            var w = directScratch ??= new NetworkWriter(256);
            w.Reset();
            message.Write(w);
            var seg = w.Segment;
            var r = directReader ??= new NetworkReader();
            r.SetBuffer(seg.Array!, 0, seg.Count);
            h.Invoke(sender, r);
        }
        catch (Exception e)
        {
            log.Exception(e, $"The {side}'s handler of {h.Name} from connection {sender.ConnectionId} failed");
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Refuse(MessageHandler h, NetworkConnection sender)
    {
        if (sender.NoteFault(log))
            log.Warning($"The {side} dropped {h.Name} from connection {sender.ConnectionId}: the connection is not authenticated.");
    }
}
