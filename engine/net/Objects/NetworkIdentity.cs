namespace Scalo.Engine.Net;

/// <summary>
/// Makes an object networked: it gets a <see cref="NetId"/> (from 1, never reused while the server runs) when
/// the server spawns it, and the layer keeps its networked components in step on every ready client. Scene
/// objects get a fixed <see cref="SceneId"/> from their scene and name path; template objects carry the
/// template's <see cref="AssetId"/>. Main thread only.
/// </summary>
public sealed class NetworkIdentity : Component
{
    private NetworkBehaviour[] behaviours = Array.Empty<NetworkBehaviour>();
    private bool stopped;

    /// <summary>The network id (0 while not spawned).</summary>
    public uint NetId { get; internal set; }

    /// <summary>Fixed id of a scene object (0 for objects made from templates).</summary>
    public ulong SceneId { get; internal set; }

    /// <summary>Id of the template the object was made from (0 for scene objects).</summary>
    public uint AssetId { get; internal set; }

    /// <summary>Whether this copy is the server's.</summary>
    public bool IsServer { get; internal set; }

    /// <summary>Whether this copy is a client's.</summary>
    public bool IsClient { get; internal set; }

    /// <summary>Whether this object is this client's player.</summary>
    public bool IsLocalPlayer { get; internal set; }

    /// <summary>Whether this client owns the object.</summary>
    public bool IsOwned { get; internal set; }

    /// <summary>On the server: the owner's connection, or null.</summary>
    public NetworkConnection? ConnectionToClient { get; internal set; }

    /// <summary>On a client: the connection to the server.</summary>
    public NetworkConnection? ConnectionToServer { get; internal set; }

    /// <summary>The server this copy belongs to, or null.</summary>
    public NetworkServer? Server { get; internal set; }

    /// <summary>The client this copy belongs to, or null.</summary>
    public NetworkClient? Client { get; internal set; }

    /// <summary>The networked components of the object and its children, in hierarchy order.</summary>
    public IReadOnlyList<NetworkBehaviour> Behaviours => behaviours;

    internal NetworkBehaviour[] BehaviourArray => behaviours;

    internal bool IsSpawned => NetId != 0;

    internal bool HasDirty
    {
        get
        {
            foreach (var b in behaviours)
                if (b.DirtyBits != 0)
                    return true;
            return false;
        }
    }

    /// <summary>Collects the networked components once, before the first spawn.</summary>
    internal void CollectBehaviours()
    {
        var found = GameObject.GetComponentsInChildren<NetworkBehaviour>(includeInactive: true);
        if (found.Count > 255)
            throw new InvalidOperationException($"'{Name}' has {found.Count} networked components; at most 255 are allowed.");
        behaviours = found.ToArray();
        for (int i = 0; i < behaviours.Length; i++)
        {
            behaviours[i].Identity = this;
            behaviours[i].ComponentIndex = i;
        }
        stopped = false;
    }

    internal void Reset()
    {
        NetId = 0;
        IsServer = IsClient = IsLocalPlayer = IsOwned = false;
        ConnectionToClient = ConnectionToServer = null;
        Server = null;
        Client = null;
        foreach (var b in behaviours)
        {
            b.DirtyBits = 0;
            b.LastSyncTime = double.NegativeInfinity;
        }
    }

    internal void StartServer() => Each(static b => b.OnStartServer(), "OnStartServer");

    internal void StopServer() => Each(static b => b.OnStopServer(), "OnStopServer");

    internal void StartClient() => Each(static b => b.OnStartClient(), "OnStartClient");

    internal void StopClient() => Each(static b => b.OnStopClient(), "OnStopClient");

    internal void StartLocalPlayer() => Each(static b => b.OnStartLocalPlayer(), "OnStartLocalPlayer");

    internal void StartAuthority() => Each(static b => b.OnStartAuthority(), "OnStartAuthority");

    internal void StopAuthority() => Each(static b => b.OnStopAuthority(), "OnStopAuthority");

    private void Each(Action<NetworkBehaviour> call, string what)
    {
        foreach (var b in behaviours)
        {
            if (b.IsDestroyed)
                continue;
            try { call(b); }
            catch (Exception e) { Host.Log.Exception(e, $"{b.GetType().Name} on '{b.Name}' failed in {what}"); }
        }
    }

    /// <summary>A spawned object destroyed by the engine leaves the network with it.</summary>
    protected override void OnDestroy()
    {
        if (stopped)
            return;
        stopped = true;
        if (IsServer && Server is { Active: true } s && NetId != 0)
            s.OnIdentityDestroyed(this);
        else if (IsClient && Client is { } c && NetId != 0)
            c.OnIdentityDestroyed(this);
    }

    internal void MarkStopped() => stopped = true;
}
