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
        int at = offset;
        while (at < end)
        {
            uint length;
            try
            {
                length = r.ReadVarUInt();
            }
            catch (NetworkReadException)
            {
                BrokenBatch(from);
                return;
            }
            at = r.Position;
            if (length < 2 || length > (uint)(end - at))
            {
                ShortBatch(from, length, end - at);
                return;
            }
            int entryEnd = at + (int)length;
            // Bounds checked above against the batch, which SetBuffer checked against the buffer.
            r.Window(at, entryEnd);
            ushort id = r.ReadUShort();
            from.MessagesReceived++;
            handlers.Dispatch(from, id, r);
            // The handler may have read less (or pointed the reader elsewhere): the next entry starts where this one ends.
            if (r.Buffer != buffer)
                r.Window(buffer, entryEnd, end);
            else
                r.Window(entryEnd, end);
            at = entryEnd;
        }
    }

    // The logging of faults lives out of line so the per-message paths keep small frames.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void BrokenBatch(NetworkConnection from)
    {
        if (from.NoteFault(Host.Log))
            Host.Log.Warning($"A batch from {from} ends in a broken entry length; the rest was dropped.");
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ShortBatch(NetworkConnection from, uint length, int left)
    {
        if (from.NoteFault(Host.Log))
            Host.Log.Warning($"A batch from {from} holds an entry of {length} bytes with {left} left; the rest was dropped.");
    }

    /// <inheritdoc />
    public abstract void OnTransportConnected(int connectionId);

    /// <inheritdoc />
    public abstract void OnTransportData(int connectionId, NetChannel channel, byte[] buffer, int offset, int count);

    /// <inheritdoc />
    public abstract void OnTransportDisconnected(int connectionId, string reason);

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
    /// Runs a command (on the server) or a call (on a client) read from <paramref name="r"/> (net id, component,
    /// call id, then the arguments up to the reader's limit): the object, the component and the declared call must
    /// exist and fit each other, else it is logged and dropped. The server also checks the sender's ownership for
    /// commands that need it.
    /// </summary>
    private protected void RunCall(NetworkConnection from, NetworkReader r, Dictionary<uint, NetworkIdentity> objects, bool command)
    {
        r.ReadCallHeader(out uint netId, out byte component, out uint callId);
        if (command && !from.IsReady)
        {
            CallRefused(from, CallFault.NotReady, netId, null, component, callId, null);
            return;
        }
        if (!objects.TryGetValue(netId, out var id))
        {
            CallRefused(from, command ? CallFault.UnknownObject : CallFault.GoneObject, netId, null, component, callId, null);
            return;
        }
        var bs = id.BehaviourArray;
        if (component >= bs.Length)
        {
            CallRefused(from, command ? CallFault.CommandComponent : CallFault.CallComponent, netId, id, component, callId, null);
            return;
        }
        var target = bs[component];
        var def = RemoteCalls.Find(callId) ?? DeclareCallsOf(target.GetType(), callId);
        if (def is null || (def.Kind == RemoteCallKind.Command) != command || !def.Accepts(target))
        {
            CallRefused(from, command ? CallFault.CommandId : CallFault.CallId, netId, id, component, callId, target);
            return;
        }
        if (command && def.RequiresAuthority && id.ConnectionToClient != from)
        {
            CallRefused(from, CallFault.NotOwner, netId, id, component, callId, def);
            return;
        }
        def.InvokeFromWire(target, r, from);
    }

    private enum CallFault { NotReady, UnknownObject, GoneObject, CommandComponent, CallComponent, CommandId, CallId, NotOwner }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void CallRefused(NetworkConnection from, CallFault fault, uint netId, NetworkIdentity? id, byte component, uint callId, object? what)
    {
        var log = Host.Log;
        switch (fault)
        {
            case CallFault.NotReady:
                log.Warning($"A command from {from} arrived before it was ready; dropped.");
                break;
            case CallFault.UnknownObject:
                log.Warning($"A command from {from} for unknown net id {netId}; dropped.");
                break;
            case CallFault.GoneObject:
                // On a client a call for an object just despawned is no fault.
                log.Info($"A call for net id {netId}, which is not spawned here (already gone); dropped.");
                break;
            case CallFault.CommandComponent:
            case CallFault.CallComponent:
                log.Warning($"{(fault == CallFault.CommandComponent ? "A command" : "A call")} from {from} names component {component} of '{id!.Name}', which has {id.BehaviourArray.Length}; dropped.");
                break;
            case CallFault.CommandId:
            case CallFault.CallId:
                log.Warning($"{(fault == CallFault.CommandId ? "A command" : "A call")} from {from} with unknown id {callId} for {what!.GetType().Name}; dropped.");
                break;
            case CallFault.NotOwner:
                log.Warning($"Command {((RemoteCall)what!).Name} from {from} on '{id!.Name}', which it does not own; dropped.");
                break;
        }
    }

    /// <summary>
    /// Applies the component blocks that follow in <paramref name="r"/> up to its limit: index, mask, length, then
    /// the values. A block with bits the sender may not write is skipped; one that fails to parse is logged and the
    /// next one is read.
    /// </summary>
    private protected void ApplyBlocks(NetworkIdentity identity, NetworkBehaviour[] behaviours, NetworkReader r, NetworkConnection from, bool fromOwner)
    {
        var buffer = r.Buffer;
        int limit = r.Limit;
        while (r.Position < limit)
        {
            r.ReadBlockHeader(out byte index, out ulong mask, out int length);
            if (length > r.Remaining)
                throw BlockTooLong(length, r.Remaining);
            int blockEnd = r.Position + length;
            if (index >= behaviours.Length)
            {
                UnknownComponent(identity, behaviours, from, index);
                return;
            }
            var b = behaviours[index];
            ulong allowed = fromOwner ? b.OwnerBits : b.DeclaredBits;
            if (mask == 0 || (mask & ~allowed) != 0)
                BitsRefused(identity, b, from, mask, fromOwner);
            else
            {
                // blockEnd <= limit was checked above: the block's values read up to its end only.
                r.Window(r.Position, blockEnd);
                try
                {
                    b.OnDeserializeChanges(r, mask);
                    if (fromOwner)
                        b.MarkDirty(mask); // passed on to the other clients, never back to the owner
                }
                catch (Exception e)
                {
                    BlockFailed(identity, b, from, e);
                }
            }
            // Whatever the component read (or wherever it pointed the reader), the next block starts at this one's end.
            if (r.Buffer != buffer)
                r.Window(buffer, blockEnd, limit);
            else
                r.Window(blockEnd, limit);
        }
    }

    private static NetworkReadException BlockTooLong(int length, int left) => new($"A component block of {length} bytes is longer than the {left} bytes left.");

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void UnknownComponent(NetworkIdentity identity, NetworkBehaviour[] behaviours, NetworkConnection from, byte index)
        => Host.Log.Warning($"Changes from {from} name component {index} of '{identity.Name}', which has {behaviours.Length}; dropped.");

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void BitsRefused(NetworkIdentity identity, NetworkBehaviour b, NetworkConnection from, ulong mask, bool fromOwner)
        => Host.Log.Warning(fromOwner && (mask & ~b.DeclaredBits) == 0
            ? $"{from} changed server-written variables (mask {mask:X}) of {b.GetType().Name} on '{identity.Name}'; dropped."
            : $"Changes from {from} carry unknown bits (mask {mask:X}) for {b.GetType().Name} on '{identity.Name}'; dropped.");

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void BlockFailed(NetworkIdentity identity, NetworkBehaviour b, NetworkConnection from, Exception e)
    {
        if (e is NetworkReadException)
        {
            if (from.NoteFault(Host.Log))
                Host.Log.Warning($"Changes of {b.GetType().Name} on '{identity.Name}' from {from} did not parse: {e.Message}");
        }
        else
            Host.Log.Exception(e, $"Applying changes of {b.GetType().Name} on '{identity.Name}' failed");
    }

    /// <summary>Writes one block per behaviour with bits in its mask; returns whether any block was written.</summary>
    internal static bool WriteBlocks(NetworkWriter w, NetworkBehaviour[] behaviours, bool excludeOwnerBits, double now, bool force, EngineLog log)
    {
        bool any = false;
        for (int i = 0; i < behaviours.Length; i++)
        {
            var b = behaviours[i];
            ulong mask = b.DirtyBits;
            if (mask == 0 || (!force && now - b.LastSyncTime < b.SyncInterval))
                continue;
            if (excludeOwnerBits)
                mask &= ~b.OwnerBits;
            if (mask == 0)
                continue;
            int start = w.Position;
            int lengthAt = w.WriteBlockHeader((byte)i, mask);
            int valuesStart = w.Position;
            try
            {
                b.OnSerializeChanges(w, mask);
            }
            catch (Exception e)
            {
                WriteFailed(b, e, log);
                w.Position = start;
                continue;
            }
            int length = w.Position - valuesStart;
            if (length > ushort.MaxValue)
            {
                BlockTooBig(b, length, log);
                w.Position = start;
                continue;
            }
            w.PatchUShort(lengthAt, (ushort)length);
            any = true;
        }
        return any;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void WriteFailed(NetworkBehaviour b, Exception e, EngineLog log)
        => log.Exception(e, $"Writing the changes of {b.GetType().Name} on '{b.Name}' failed; they were not sent");

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void BlockTooBig(NetworkBehaviour b, int length, EngineLog log)
        => log.Error($"The changes of {b.GetType().Name} on '{b.Name}' take {length} bytes, over the 65535 a component may send; they were not sent.");

    // A component's calls are declared by its static fields, which run only when the type's statics are first
    // touched: a copy that has not sent or run one yet (a pure client's) would not know the ids it receives.
    private static RemoteCall? DeclareCallsOf(Type type, uint callId)
    {
        for (var t = type; t is not null && t != typeof(NetworkBehaviour); t = t.BaseType)
            RuntimeHelpers.RunClassConstructor(t.TypeHandle);
        return RemoteCalls.Find(callId);
    }
}
