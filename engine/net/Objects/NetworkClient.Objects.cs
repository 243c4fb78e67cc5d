/*
 * Keeps a client's copies of the server's networked objects in step with the messages it receives.
 * A spawn takes a waiting scene object or builds a template, records it in the shared spawned
 * table, applies its full state and then runs the start callbacks; later change and call messages
 * look their object up in that table by net id. Destroy messages and scene changes take objects
 * out again, running the stop callbacks. On a host the message handlers for scenes, spawns,
 * destroys and changes return at once, because the client uses the server's own objects, which
 * ShowHostObject and HideHostObject enter and remove.
 */
using System.Runtime.CompilerServices;

namespace Scalo.Engine.Net;

public sealed partial class NetworkClient
{
    /// <summary>
    /// Shared by successive ApplyFullState calls, each of which points it at a new payload, so a
    /// nested call would move it under the outer loop.
    /// </summary>
    private readonly NetworkReader stateReader = new();

    internal void Transmit(NetChannel channel, ReadOnlySpan<byte> batch) => transport?.Send(channel, batch);

    internal int MaxUnreliable => transport?.MaxUnreliableSize ?? 1200;

    internal void CloseTransport() => transport?.Disconnect();

    /// <summary>
    /// Filled from spawn messages that carry the owner flag; ShowHostObject marks an object owned
    /// without adding it here.
    /// </summary>
    internal IReadOnlyList<NetworkIdentity> OwnedObjects => ownedList;

    private void OnSceneMessage(SceneMessage m)
    {
        if (IsHost)
            return;
        var manager = System.Manager;
        if (manager is null)
            return;
        manager.ClientSceneMessage(m.SceneName);
    }

    private void OnSpawnMessage(SpawnMessage m)
    {
        if (IsHost)
            return;
        // Zero is the net id of an object not yet spawned, and NetworkBehaviour.MayWrite lets
        // writes through for it, so no spawned copy may carry it.
        if (m.NetId == 0)
            throw new NetworkReadException("A spawn carries net id 0.");
        if (spawned.TryGetValue(m.NetId, out var existing))
        {
            ApplyFullState(existing, m.Payload); // sent again after a scene change: refresh the state only
            return;
        }
        NetworkIdentity? id;
        if (m.SceneId != 0)
        {
            // Taking the object out of SceneObjects means it waits there only while unspawned;
            // RemoveObject puts it back when the server removes it.
            if (!SceneObjects.Remove(m.SceneId, out id) || id.IsDestroyed)
            {
                Host.Log.Warning($"A spawn names scene object {m.SceneId:X16}, which this client does not have; dropped.");
                return;
            }
        }
        else
        {
            var template = System.FindTemplate(m.AssetId);
            if (template is null)
            {
                Host.Log.Warning($"A spawn names template {m.AssetId}, which this client does not know; dropped.");
                return;
            }
            GameObject go;
            try { go = template.Instantiate(Host); }
            catch (Exception e)
            {
                Host.Log.Exception(e, $"Building template '{template.Name}' failed");
                return;
            }
            id = go.GetComponent<NetworkIdentity>()!;
        }
        var t = id.Transform;
        t.LocalPosition = m.Position;
        t.LocalRotation = m.Rotation;
        t.LocalScale = m.Scale;
        // The behaviour array must be filled before ApplyFullState, which compares its length with
        // the count in the payload.
        id.CollectBehaviours();
        id.NetId = m.NetId;
        id.IsClient = true;
        id.Client = this;
        id.ConnectionToServer = Connection;
        id.IsOwned = (m.Flags & SpawnMessage.OwnerFlag) != 0;
        id.IsLocalPlayer = (m.Flags & SpawnMessage.LocalPlayerFlag) != 0;
        spawned[id.NetId] = id;
        if (id.IsOwned)
            ownedList.Add(id);
        ApplyFullState(id, m.Payload);
        // Activation comes after the transform, flags and state are set, so code that runs on
        // activation already sees them.
        if (!id.GameObject.ActiveSelf)
            id.GameObject.SetActive(true);
        foreach (var b in id.BehaviourArray)
            b.DirtyBits = 0; // hooks writing received values mark nothing to send back
        StartCallbacks(id); // what the start callbacks write (a local player's own values) is sent
    }

    /// <summary>
    /// Reads a component count, then for each component a length and that many bytes, matched by
    /// index to the behaviour array. A count that differs drops the whole state, yet a new object
    /// still goes on to be activated and started.
    /// </summary>
    private void ApplyFullState(NetworkIdentity id, ArraySegment<byte> payload)
    {
        var r = stateReader;
        r.SetBuffer(payload.Array!, payload.Offset, payload.Count);
        var bs = id.BehaviourArray;
        int count = r.ReadByte();
        if (count != bs.Length)
        {
            Host.Log.Warning($"The state of '{id.Name}' names {count} components; this copy has {bs.Length}. The state was not applied.");
            return;
        }
        for (int i = 0; i < bs.Length; i++)
        {
            int length = r.ReadUShort();
            if (length > r.Remaining)
                throw new NetworkReadException($"A component state of {length} bytes is longer than the {r.Remaining} bytes left.");
            int end = r.Position + length;
            int limit = r.Limit;
            // The limit confines a component to its own block, and the seek below skips whatever
            // it left unread, so one that fails to parse does not shift the next. With Position 3
            // and length 10, end is 13; a component that stops at 9 is still followed by a read at
            // 13.
            r.Limit = end;
            try { bs[i].OnDeserializeAll(r); }
            catch (NetworkReadException e) { Host.Log.Warning($"The state of {bs[i].GetType().Name} on '{id.Name}' did not parse: {e.Message}"); }
            catch (Exception e) { Host.Log.Exception(e, $"Applying the state of {bs[i].GetType().Name} on '{id.Name}' failed"); }
            r.Limit = limit;
            r.Seek(end);
        }
    }

    private void OnDestroyMessage(DestroyMessage m)
    {
        if (IsHost)
            return;
        if (!spawned.TryGetValue(m.NetId, out var id))
        {
            Host.Log.Info($"A destroy names net id {m.NetId}, which is not spawned here (already gone).");
            return;
        }
        RemoveObject(id, destroy: true);
    }

    /// <summary>Before the server's next scene: not ready, no objects, a player to ask for again.</summary>
    internal void LeaveScene()
    {
        if (IsHost)
            return;
        // Iterates over a copy because RemoveObject changes the spawned table.
        foreach (var id in spawned.Values.ToArray())
            RemoveObject(id, destroy: true);
        spawned.Clear();
        ownedList.Clear();
        // RemoveObject has just put scene objects back in this table; they belong to the scene
        // being left, so they are dropped.
        SceneObjects.Clear();
        LocalPlayer = null;
        IsReady = false;
        playerRequested = false;
    }

    private void RemoveObject(NetworkIdentity id, bool destroy)
    {
        // The net id is the table key, so the entry is removed before Reset. It also precedes
        // Destroy, so OnIdentityDestroyed finds no entry and the stop callbacks do not run twice.
        spawned.Remove(id.NetId);
        ownedList.Remove(id);
        if (LocalPlayer == id)
            LocalPlayer = null;
        if (id.IsOwned)
            id.StopAuthority();
        id.StopClient();
        bool sceneObject = id.SceneId != 0;
        id.Reset();
        if (id.IsDestroyed)
            return;
        if (sceneObject)
        {
            // Scene objects stay in the scene, switched off, until the server spawns them again.
            id.GameObject.SetActive(false);
            SceneObjects[id.SceneId] = id;
        }
        else if (destroy)
        {
            id.MarkStopped();
            EngineObject.Destroy(id.GameObject);
        }
    }

    /// <summary>The engine destroyed a spawned object on this client.</summary>
    internal void OnIdentityDestroyed(NetworkIdentity id)
    {
        if (IsHost || !spawned.ContainsKey(id.NetId))
            return;
        spawned.Remove(id.NetId);
        ownedList.Remove(id);
        if (LocalPlayer == id)
            LocalPlayer = null;
        id.StopClient();
    }

    private void OnChangesMessage(NetworkConnection from, NetworkReader r)
    {
        if (IsHost)
            return;
        uint netId = r.ReadVarUInt();
        if (!spawned.TryGetValue(netId, out var id))
        {
            ChangesForGone(netId);
            return;
        }
        var bs = id.BehaviourArray;
        ApplyBlocks(id, bs, r, from, fromOwner: false);
        // Keeps only the owner's pending bits, which this client may still have to send: dirty
        // bits 0110 with owner bits 0100 leave 0100.
        for (int i = 0; i < bs.Length; i++)
            bs[i].DirtyBits &= bs[i].OwnerBits; // hooks storing received server values send nothing back
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ChangesForGone(uint netId) => Host.Log.Info($"Changes for net id {netId}, which is not spawned here (already gone); dropped.");

    private void OnCallMessage(NetworkConnection from, NetworkReader r) => RunCall(from, r, spawned, command: false);

    // ---- a host's client shares the server's objects: nothing is sent, the callbacks run on the one copy ----

    internal void ShowHostObject(NetworkIdentity id)
    {
        // An object already marked as a client's is skipped, so showing it again does not repeat
        // its start callbacks.
        if (!Active || !IsHost || id.IsClient)
            return;
        var local = System.Server.LocalConnection;
        id.IsClient = true;
        id.Client = this;
        id.ConnectionToServer = Connection;
        id.IsOwned = local is not null && id.ConnectionToClient == local;
        // The connection's Identity must already be this object when it is shown, or
        // OnStartLocalPlayer is not called for it here.
        id.IsLocalPlayer = id.IsOwned && local!.Identity == id;
        spawned[id.NetId] = id;
        StartCallbacks(id);
    }

    // Client start, then authority, then local player: after the server's start on a host.
    private void StartCallbacks(NetworkIdentity id)
    {
        id.StartClient();
        if (id.IsOwned)
            id.StartAuthority();
        if (id.IsLocalPlayer)
        {
            LocalPlayer = id;
            id.StartLocalPlayer();
        }
    }

    internal void HideHostObject(NetworkIdentity id)
    {
        if (!spawned.Remove(id.NetId))
            return;
        if (LocalPlayer == id)
            LocalPlayer = null;
        if (id.IsOwned)
            id.StopAuthority();
        id.StopClient();
        // The object may live on as the server's, so only its client side is cleared, after the
        // stop callbacks, which can still read these values.
        id.IsClient = false;
        id.IsOwned = false;
        id.IsLocalPlayer = false;
        id.Client = null;
        id.ConnectionToServer = null;
    }
}
