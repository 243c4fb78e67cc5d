using System.Runtime.CompilerServices;
namespace Scalo.Engine.Net;

/// <summary>What the server and the client share: the host, the handlers and the batch parser.</summary>
public abstract class NetworkPeer : ITransportListener
{
    private protected readonly NetworkReader reader = new();
    private protected readonly MessageHandlers handlers;

    private protected NetworkPeer(NetworkSystem system, string side)
    {
        System = system;
        Host = system.Host;
        handlers = new MessageHandlers(Host.Log, side);
    }

    /// <summary>The host this side runs on.</summary>
    public EngineHost Host { get; }

    internal NetworkSystem System { get; }

    /// <summary>Whether this side is running.</summary>
    public bool Active { get; private protected set; }

    /// <summary>
    /// Registers the handler of messages of type <typeparamref name="T"/> (replacing an earlier one). With
    /// <paramref name="requireAuthentication"/> (the default) messages from connections not yet authenticated are
    /// dropped. The handler runs on the main thread.
    /// </summary>
    public void RegisterHandler<T>(Action<NetworkConnection, T> handler, bool requireAuthentication = true) where T : struct, INetworkMessage<T>
        => handlers.Register(handler, requireAuthentication);

    /// <summary>Removes the handler of <typeparamref name="T"/>; true when there was one.</summary>
    public bool UnregisterHandler<T>() where T : struct, INetworkMessage<T> => handlers.Unregister<T>();

    internal MessageHandlers Handlers => handlers;

    /// <summary>Handles a batch: entries of (length, 16-bit id, payload); a bad entry is skipped, a bad length ends the batch.</summary>
    private protected void DispatchBatch(NetworkConnection from, byte[] buffer, int offset, int count)
    {
        from.BytesReceived += count;
        var r = reader;
        r.SetBuffer(buffer, offset, count);
        int end = offset + count;
        while (r.Position < end)
        {
            uint length;
            try
            {
                length = r.ReadVarUInt();
            }
            catch (NetworkReadException)
            {
                Host.Log.Warning($"A batch from {from} ends in a broken entry length; the rest was dropped.");
                return;
            }
            if (length < 2 || length > (uint)(end - r.Position))
            {
                Host.Log.Warning($"A batch from {from} holds an entry of {length} bytes with {end - r.Position} left; the rest was dropped.");
                return;
            }
            int entryEnd = r.Position + (int)length;
            r.Limit = entryEnd;
            ushort id = r.ReadUShort();
            from.MessagesReceived++;
            handlers.Dispatch(from, id, r);
            // The handler may have read less (or a nested reader moved): the next entry starts where this one ends.
            r.SetBuffer(buffer, entryEnd, end - entryEnd);
        }
    }

    /// <inheritdoc />
    public abstract void OnTransportConnected(int connectionId);

    /// <inheritdoc />
    public abstract void OnTransportData(int connectionId, NetChannel channel, byte[] buffer, int offset, int count);

    /// <inheritdoc />
    public abstract void OnTransportDisconnected(int connectionId, string reason);

    private readonly NetworkReader blockReader = new();
    private readonly NetworkReader callReader = new();
    private protected readonly List<NetworkTransform> transforms = new();
    private protected readonly TransformBatcher transformBatch = new();
    private protected readonly NetworkReader transformReader = new();

    /// <summary>Adds a transform this side sends (the server: all of its objects; a client: those it may own).</summary>
    internal void AddTransform(NetworkTransform t)
    {
        if (!transforms.Contains(t))
            transforms.Add(t);
    }

    internal void RemoveTransform(NetworkTransform t) => transforms.Remove(t);

    /// <summary>
    /// Runs a command (on the server) or a call (on a client) named by <paramref name="m"/>: the object, the
    /// component and the declared call must exist and fit each other, else it is logged and dropped. The server
    /// also checks the sender's ownership for commands that need it.
    /// </summary>
    private protected void RunCall(NetworkConnection from, CallMessage m, Dictionary<uint, NetworkIdentity> objects, bool command)
    {
        string what = command ? "A command" : "A call";
        if (!objects.TryGetValue(m.NetId, out var id))
        {
            // On a client a call for an object just despawned is no fault.
            if (command)
                Host.Log.Warning($"{what} from {from} for unknown net id {m.NetId}; dropped.");
            else
                Host.Log.Info($"{what} for net id {m.NetId}, which is not spawned here (already gone); dropped.");
            return;
        }
        var bs = id.BehaviourArray;
        if (m.Component >= bs.Length)
        {
            Host.Log.Warning($"{what} from {from} names component {m.Component} of '{id.Name}', which has {bs.Length}; dropped.");
            return;
        }
        var target = bs[m.Component];
        var def = RemoteCalls.Find(m.CallId) ?? DeclareCallsOf(target.GetType(), m.CallId);
        if (def is null || (def.Kind == RemoteCallKind.Command) != command || !def.Accepts(target))
        {
            Host.Log.Warning($"{what} from {from} with unknown id {m.CallId} for {target.GetType().Name}; dropped.");
            return;
        }
        if (command && def.RequiresAuthority && id.ConnectionToClient != from)
        {
            Host.Log.Warning($"Command {def.Name} from {from} on '{id.Name}', which it does not own; dropped.");
            return;
        }
        callReader.SetBuffer(m.Arguments.Array!, m.Arguments.Offset, m.Arguments.Count);
        def.InvokeFromWire(target, callReader, from);
    }

    private protected void ApplyBlocks(NetworkIdentity identity, NetworkBehaviour[] behaviours, ArraySegment<byte> payload, NetworkConnection from, bool fromOwner)
        => ApplyBlocks(identity, behaviours, SetBlockReader(payload), from, fromOwner);

    private NetworkReader SetBlockReader(ArraySegment<byte> payload)
    {
        blockReader.SetBuffer(payload.Array!, payload.Offset, payload.Count);
        return blockReader;
    }

    private void ApplyBlocks(NetworkIdentity identity, NetworkBehaviour[] behaviours, NetworkReader r, NetworkConnection from, bool fromOwner)
    {
        while (r.Remaining > 0)
        {
            byte index = r.ReadByte();
            ulong mask = r.ReadVarULong();
            int length = r.ReadUShort();
            if (length > r.Remaining)
                throw new NetworkReadException($"A component block of {length} bytes is longer than the {r.Remaining} bytes left.");
            int blockEnd = r.Position + length;
            if (index >= behaviours.Length)
            {
                Host.Log.Warning($"Changes from {from} name component {index} of '{identity.Name}', which has {behaviours.Length}; dropped.");
                return;
            }
            var b = behaviours[index];
            ulong allowed = fromOwner ? b.OwnerBits : b.DeclaredBits;
            if (mask == 0 || (mask & ~allowed) != 0)
            {
                Host.Log.Warning(fromOwner && (mask & ~b.DeclaredBits) == 0
                    ? $"{from} changed server-written variables (mask {mask:X}) of {b.GetType().Name} on '{identity.Name}'; dropped."
                    : $"Changes from {from} carry unknown bits (mask {mask:X}) for {b.GetType().Name} on '{identity.Name}'; dropped.");
                r.Seek(blockEnd);
                continue;
            }
            int limit = r.Limit;
            r.Limit = blockEnd;
            try
            {
                b.OnDeserializeChanges(r, mask);
                if (fromOwner)
                    b.MarkDirty(mask); // passed on to the other clients, never back to the owner
            }
            catch (NetworkReadException e)
            {
                Host.Log.Warning($"Changes of {b.GetType().Name} on '{identity.Name}' from {from} did not parse: {e.Message}");
            }
            catch (Exception e)
            {
                Host.Log.Exception(e, $"Applying changes of {b.GetType().Name} on '{identity.Name}' failed");
            }
            r.Limit = limit;
            r.Seek(blockEnd);
        }
    }

    /// <summary>Writes one block per behaviour with bits in its mask; returns whether any block was written.</summary>
    internal static bool WriteBlocks(NetworkWriter w, NetworkBehaviour[] behaviours, bool excludeOwnerBits, double now, bool force, EngineLog log)
    {
        bool any = false;
        for (int i = 0; i < behaviours.Length; i++)
        {
            var b = behaviours[i];
            if (b.DirtyBits == 0 || (!force && now - b.LastSyncTime < b.SyncInterval))
                continue;
            ulong mask = excludeOwnerBits ? b.DirtyBits & ~b.OwnerBits : b.DirtyBits;
            if (mask == 0)
                continue;
            int start = w.Position;
            w.WriteByte((byte)i);
            w.WriteVarULong(mask);
            int lengthAt = w.ReserveAt(2);
            int valuesStart = w.Position;
            try
            {
                b.OnSerializeChanges(w, mask);
            }
            catch (Exception e)
            {
                log.Exception(e, $"Writing the changes of {b.GetType().Name} on '{b.Name}' failed; they were not sent");
                w.Position = start;
                continue;
            }
            int length = w.Position - valuesStart;
            if (length > ushort.MaxValue)
            {
                log.Error($"The changes of {b.GetType().Name} on '{b.Name}' take {length} bytes, over the 65535 a component may send; they were not sent.");
                w.Position = start;
                continue;
            }
            w.PatchUShort(lengthAt, (ushort)length);
            any = true;
        }
        return any;
    }

    // A component's calls are declared by its static fields, which run only when the type's statics are first
    // touched: a copy that has not sent or run one yet (a pure client's) would not know the ids it receives.
    private static RemoteCall? DeclareCallsOf(Type type, uint callId)
    {
        for (var t = type; t is not null && t != typeof(NetworkBehaviour); t = t.BaseType)
            RuntimeHelpers.RunClassConstructor(t.TypeHandle);
        return RemoteCalls.Find(callId);
    }
}
