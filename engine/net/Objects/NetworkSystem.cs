namespace Scalo.Engine.Net;

/// <summary>
/// The sync layer of one host: its server and client sides, the templates, and the frame points where the
/// transports are polled (start of the frame, so their events run on the main thread) and flushed (the frame's
/// network flush). Made on first use by <see cref="For"/>.
/// </summary>
public sealed class NetworkSystem : IEngineSystem
{
    private readonly Dictionary<uint, NetworkTemplate> templates = new();
    private readonly List<NetworkIdentity> sceneScratch = new();
    private readonly HashSet<ulong> sceneIdsSeen = new();

    private NetworkSystem(EngineHost host)
    {
        Host = host;
        Server = new NetworkServer(this);
        Client = new NetworkClient(this);
        host.Scenes.SceneLoaded += OnSceneLoaded;
    }

    /// <summary>The host's sync layer, made and added to the host's frame on first use. Main thread only.</summary>
    public static NetworkSystem For(EngineHost host)
    {
        var s = host.GetSystem<NetworkSystem>();
        if (s is null)
        {
            s = new NetworkSystem(host);
            host.AddSystem(s);
        }
        return s;
    }

    /// <summary>The host.</summary>
    public EngineHost Host { get; }

    /// <summary>The server side.</summary>
    public NetworkServer Server { get; }

    /// <summary>The client side.</summary>
    public NetworkClient Client { get; }

    /// <summary>The host's network manager, or null.</summary>
    public NetworkManager? Manager { get; internal set; }

    /// <summary>Adds a template that servers spawn and clients build by its id.</summary>
    public void RegisterTemplate(NetworkTemplate template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (templates.TryGetValue(template.AssetId, out var other) && other != template && other.Name != template.Name)
            throw new InvalidOperationException($"Templates '{other.Name}' and '{template.Name}' share the id {template.AssetId}; rename one of them.");
        templates[template.AssetId] = template;
    }

    internal NetworkTemplate? FindTemplate(uint assetId) => templates.TryGetValue(assetId, out var t) ? t : null;

    void IEngineSystem.BeginFrame(EngineHost host)
    {
        try { Server.Poll(); }
        catch (Exception e) { host.Log.Exception(e, "Polling the server's transport failed"); }
        try { Client.Poll(); }
        catch (Exception e) { host.Log.Exception(e, "Polling the client's transport failed"); }
    }

    void IEngineSystem.NetworkFlush(EngineHost host)
    {
        try { Server.Flush(); }
        catch (Exception e) { host.Log.Exception(e, "The server's network flush failed"); }
        try { Client.Flush(); }
        catch (Exception e) { host.Log.Exception(e, "The client's network flush failed"); }
        try
        {
            Server.FlushTransport();
            Client.FlushTransport();
        }
        catch (Exception e) { host.Log.Exception(e, "Sending the frame's packets failed"); }
    }

    void IEngineSystem.Shutdown(EngineHost host)
    {
        if (Client.Active)
            Client.Disconnect();
        Client.DropPrepared();
        Server.Stop();
    }

    // ---- scene objects: fixed ids from the scene's name and each object's name path ----

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (!CollectSceneObjects(scene))
            return;
        if (Server.Active)
        {
            foreach (var id in sceneScratch)
                Server.Spawn(id.GameObject);
        }
        else if (Client.Active && !Client.IsHost)
        {
            HideOnClient();
        }
        sceneScratch.Clear();
    }

    internal void SpawnSceneObjectsOnServer()
    {
        for (int i = 0; i < Host.Scenes.SceneCount; i++)
        {
            if (!CollectSceneObjects(Host.Scenes.GetSceneAt(i)))
                continue;
            foreach (var id in sceneScratch)
                Server.Spawn(id.GameObject);
            sceneScratch.Clear();
        }
    }

    internal void HideSceneObjectsOnClient()
    {
        for (int i = 0; i < Host.Scenes.SceneCount; i++)
        {
            if (!CollectSceneObjects(Host.Scenes.GetSceneAt(i)))
                continue;
            HideOnClient();
            sceneScratch.Clear();
        }
    }

    private void HideOnClient()
    {
        // On a pure client a scene object waits, switched off, until the server spawns it.
        foreach (var id in sceneScratch)
        {
            Client.SceneObjects[id.SceneId] = id;
            if (id.GameObject.ActiveSelf)
                id.GameObject.SetActive(false);
        }
    }

    /// <summary>Fills the scratch list with the scene's unspawned scene objects; false (logged) when two share a path.</summary>
    private bool CollectSceneObjects(Scene scene)
    {
        sceneScratch.Clear();
        sceneIdsSeen.Clear();
        foreach (var root in scene.RootObjects)
            if (!Collect(root, scene.Name + "/" + root.Name, scene))
            {
                sceneScratch.Clear();
                return false;
            }
        return true;
    }

    private bool Collect(GameObject go, string path, Scene scene)
    {
        var id = go.GetComponent<NetworkIdentity>();
        if (id is not null && id.AssetId == 0 && !id.IsDestroyed)
        {
            ulong sceneId = StableHash.Hash64(path);
            if (sceneId == 0)
                sceneId = 1;
            if (!sceneIdsSeen.Add(sceneId))
            {
                Host.Log.Error($"Scene '{scene.Name}' holds two networked objects at '{path}'; its networked objects were not loaded. Give them different names.");
                return false;
            }
            id.SceneId = sceneId;
            if (!id.IsSpawned)
                sceneScratch.Add(id);
        }
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (!Collect(child, path + "/" + child.Name, scene))
                return false;
        }
        return true;
    }
}
