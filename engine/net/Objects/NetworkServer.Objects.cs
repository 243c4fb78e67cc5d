/*
 * Moves networked objects through their life on the server: registration, full-state sends, change
 * sends and removal. Spawn registers an object and sends its full state to the ready remote
 * connections; SetClientReady sends the same for connections that become ready later. After that,
 * Flush passes each dirty object to SendChanges and then flushes the connections, while SyncNow
 * does one object at once. Unspawn undoes the registration for explicit destruction, engine
 * destruction and server stop alike. The message writers are shared fields reset before each use,
 * so one message must be handed over before the next is written.
 */
using System.Runtime.CompilerServices;

namespace Scalo.Engine.Net;

public sealed partial class NetworkServer
{
    /// <summary>
    /// Spawns an object: it gets the next network id, its server start callbacks run, and every ready client
    /// receives it with its full state. <paramref name="owner"/> becomes its owning connection.
    /// </summary>
    public void Spawn(GameObject go, NetworkConnection? owner = null)
    {
        ArgumentNullException.ThrowIfNull(go);
        if (!Active)
        {
            Host.Log.Warning($"Spawn of '{go.Name}' called where no server is active.");
            return;
        }
        var id = go.GetComponent<NetworkIdentity>();
        if (id is null)
        {
            Host.Log.Error($"'{go.Name}' cannot be spawned: it has no NetworkIdentity.");
            return;
        }
        if (id.IsSpawned)
        {
            Host.Log.Warning($"'{go.Name}' is already spawned (net id {id.NetId}).");
            return;
        }
        if (!go.ActiveSelf)
            go.SetActive(true);
        id.CollectBehaviours();
        // Ids count up from 1 and are not handed back on despawn, so a late message for a removed
        // object does not reach a newer one.
        id.NetId = nextNetId++;
        id.IsServer = true;
        id.Server = this;
        id.ConnectionToClient = owner;
        owner?.owned.Add(id);
        spawned[id.NetId] = id;
        spawnedList.Add(id);
        // Runs once the object is registered and before anything is sent, so values its start
        // callbacks set are already in the full state clients receive.
        id.StartServer();
        if (LocalConnection is { IsReady: true })
            System.Client.ShowHostObject(id);
        foreach (var c in connections.Values)
            if (c.IsReady && !c.IsLocal)
                SendSpawn(id, c);
        foreach (var b in id.BehaviourArray)
        {
            b.DirtyBits = 0; // the full state just sent carries every change
            b.LastSyncTime = Host.Time.UnscaledTime;
        }
    }

    /// <summary>
    /// Both flags depend on the receiver, so the message is written anew per connection. The local
    /// player flag also needs c.Identity to be this object, which is why AddPlayerForConnection
    /// sets Identity before it calls Spawn.
    /// </summary>
    private void SendSpawn(NetworkIdentity id, NetworkConnection c)
    {
        var w = spawnWriter;
        w.Reset();
        var t = id.Transform;
        bool owner = id.ConnectionToClient == c;
        var msg = new SpawnMessage
        {
            NetId = id.NetId,
            Flags = (byte)((owner ? SpawnMessage.OwnerFlag : 0) | (owner && c.Identity == id ? SpawnMessage.LocalPlayerFlag : 0)),
            SceneId = id.SceneId,
            AssetId = id.AssetId,
            Position = t.LocalPosition,
            Rotation = t.LocalRotation,
            Scale = t.LocalScale,
            Payload = default,
        };
        try
        {
            msg.Write(w);
            WriteFullState(id, w);
        }
        catch (Exception e)
        {
            // A failure costs only this object on this connection: the half-written message is
            // dropped and the caller goes on with the others.
            Host.Log.Exception(e, $"Writing the state of '{id.Name}' failed; it was not sent to {c}");
            return;
        }
        c.SendRaw(NetworkMessageId<SpawnMessage>.Id, w.Span, NetChannel.Reliable);
    }

    private static void WriteFullState(NetworkIdentity id, NetworkWriter w)
    {
        var bs = id.BehaviourArray;
        w.WriteByte((byte)bs.Length);
        for (int i = 0; i < bs.Length; i++)
        {
            // The length is known only after the component has written, so two bytes are held open
            // and patched afterwards. They are not counted: a component that moves the position
            // from 10 to 310 gets length 300.
            int lengthAt = w.ReserveAt(2);
            int start = w.Position;
            bs[i].OnSerializeAll(w);
            int length = w.Position - start;
            if (length > ushort.MaxValue)
                throw new InvalidOperationException($"The state of {bs[i].GetType().Name} takes {length} bytes, over 65535.");
            w.PatchUShort(lengthAt, (ushort)length);
        }
    }

    /// <summary>Despawns an object everywhere and destroys it (a scene object is kept, inactive, on clients).</summary>
    public void Destroy(GameObject go)
    {
        var id = go.GetComponent<NetworkIdentity>();
        if (id is null || !id.IsSpawned || id.Server != this)
        {
            EngineObject.Destroy(go);
            return;
        }
        Unspawn(id, destroyObject: true, announce: true);
    }

    /// <summary>The engine destroyed a spawned object: it leaves every client.</summary>
    internal void OnIdentityDestroyed(NetworkIdentity id)
    {
        // Unspawn takes the id out of this table before it destroys the object, so a destruction
        // it began itself finds nothing here and is not announced twice.
        if (spawned.ContainsKey(id.NetId))
            Unspawn(id, destroyObject: false, announce: true);
    }

    /// <summary>
    /// Destroy passes true for both flags. Engine destruction passes destroyObject false, as the
    /// object is already going. Stop passes announce false, having already disconnected the remote
    /// connections.
    /// </summary>
    private void Unspawn(NetworkIdentity id, bool destroyObject, bool announce)
    {
        uint netId = id.NetId;
        spawned.Remove(netId);
        spawnedList.Remove(id);
        if (announce)
            foreach (var c in connections.Values)
                if (c.IsReady && !c.IsLocal)
                    c.Send(new DestroyMessage { NetId = netId });
        if (id.IsClient)
            System.Client.HideHostObject(id);
        id.StopServer();
        var owner = id.ConnectionToClient;
        if (owner is not null)
        {
            // This shortens the list DestroyPlayerForConnection is walking, which is why that loop
            // runs backwards and rechecks its index.
            owner.owned.Remove(id);
            if (owner.Identity == id)
                owner.Identity = null;
        }
        id.Reset();
        if (destroyObject)
        {
            id.MarkStopped();
            EngineObject.Destroy(id.GameObject);
        }
    }

    // ---- the flush: changed variables of every object leave at their components' intervals ----

    internal void Flush()
    {
        if (!Active)
            return;
        double now = Host.Time.UnscaledTime;
        for (int i = 0; i < spawnedList.Count; i++)
        {
            var id = spawnedList[i];
            if (id.HasDirty)
                SendChanges(id, now, force: false);
        }
        FlushTransforms(now);
        // Flushing walks a copy, so a connection may leave the table meanwhile. It comes after the
        // object loop so that changes queued there go out in the same frame.
        connectionList.Clear();
        foreach (var c in connections.Values)
            connectionList.Add(c);
        for (int i = 0; i < connectionList.Count; i++)
            connectionList[i].Flush();
    }

    /// <summary>Sends the object's pending changes now, so a call made after them arrives after them.</summary>
    internal void SyncNow(NetworkIdentity id)
    {
        if (id.HasDirty)
            SendChanges(id, Host.Time.UnscaledTime, force: true);
    }

    /// <summary>
    /// Writes one message for everyone and, only if needed, a second for the owner. Force
    /// disregards the components' sync intervals.
    /// </summary>
    private void SendChanges(NetworkIdentity id, double now, bool force)
    {
        var bs = id.BehaviourArray;
        var all = changesAll;
        all.Reset();
        all.WriteVarUInt(id.NetId);
        // On false nothing is sent, and the dirty bits and sync times stay as they are for a later
        // call.
        if (!WriteBlocks(all, bs, false, now, force, Host.Log))
            return;
        var owner = id.ConnectionToClient;
        bool ownerRemote = owner is { IsLocal: false, IsReady: true };
        bool ownerDiffers = false;
        if (ownerRemote)
        {
            // With DirtyBits 6 and OwnerBits 4 the AND gives 4, so the owner gets its own message;
            // with DirtyBits 2 it gives 0 and the owner shares the common one.
            for (int i = 0; i < bs.Length; i++)
                if ((bs[i].DirtyBits & bs[i].OwnerBits) != 0)
                    ownerDiffers = true;
        }
        bool ownerGetsAny = true;
        if (ownerDiffers)
        {
            changesOwner.Reset();
            changesOwner.WriteVarUInt(id.NetId);
            ownerGetsAny = WriteBlocks(changesOwner, bs, true, now, force, Host.Log);
        }
        ushort msgId = NetworkMessageId<ChangesMessage>.Id;
        foreach (var c in connections.Values)
        {
            if (!c.IsReady || c.IsLocal)
                continue;
            if (ownerDiffers && c == owner)
            {
                if (ownerGetsAny)
                    c.SendRaw(msgId, changesOwner.Span, NetChannel.Reliable);
            }
            else
            {
                c.SendRaw(msgId, all.Span, NetChannel.Reliable);
            }
        }
        // Bits are cleared only after both messages are written, since both are built from them. A
        // component not yet due keeps its bits: last synced at 10.0 with interval 0.1, it is
        // skipped at 10.05 and cleared at 10.12.
        for (int i = 0; i < bs.Length; i++)
        {
            var b = bs[i];
            if (b.DirtyBits != 0 && (force || now - b.LastSyncTime >= b.SyncInterval))
            {
                b.DirtyBits = 0;
                b.LastSyncTime = now;
            }
        }
    }

    /// <summary>
    /// A client may change only objects it owns. An object despawned while the message was on its
    /// way is no longer in the table, so that message is dropped here too.
    /// </summary>
    private void OnChangesMessage(NetworkConnection from, NetworkReader r)
    {
        uint netId = r.ReadVarUInt();
        if (!spawned.TryGetValue(netId, out var id) || id.ConnectionToClient != from)
        {
            ChangesRefused(from, netId, id);
            return;
        }
        ApplyBlocks(id, id.BehaviourArray, r, from, fromOwner: true);
    }

    /// <summary>
    /// Keeps the building of the log strings out of OnChangesMessage, which runs for each changes
    /// message.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ChangesRefused(NetworkConnection from, uint netId, NetworkIdentity? id)
    {
        if (id is null)
            Host.Log.Warning($"Changes from {from} for unknown net id {netId}; dropped.");
        else
            Host.Log.Warning($"{from} sent changes for '{id.Name}' (net id {netId}), which it does not own; dropped.");
    }

    private void OnCallMessage(NetworkConnection from, NetworkReader r) => RunCall(from, r, spawned, command: true);

    /// <summary>
    /// ClientTime goes back untouched, so the client can measure the trip on its own clock: sent at
    /// 12.00 and answered at 12.08 is 0.08 seconds.
    /// </summary>
    private void OnPing(NetworkConnection from, PingMessage m)
        => from.Send(new PongMessage { ClientTime = m.ClientTime, ServerTime = Host.Time.RealtimeSinceStartup });
}
