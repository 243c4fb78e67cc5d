namespace Scalo.Engine;

/// <summary>
/// Loads and unloads scenes from the build list. A synchronous load called between frames happens at once; called
/// during a frame it happens at the end of that frame. Asynchronous loads take a few frames, report progress and
/// may hold their activation. Objects made persistent survive every load.
/// </summary>
public sealed class SceneManager
{
    private readonly EngineHost host;
    private readonly int asyncFrames;
    private readonly List<Scene> loaded = new();
    private readonly Scene persistent = new("Persistent", -1, isPersistent: true) { IsLoaded = true };
    private readonly List<PendingOp> pending = new();
    private Scene? active;
    private Scene? building;

    private sealed class PendingOp
    {
        public required string Name;
        public required int BuildIndex;
        public required LoadSceneMode Mode;
        public AsyncOperation? Operation;
        public int TotalFrames;
        public Scene? Unload;
    }

    internal SceneManager(EngineHost host, SceneBuildList buildList, int asyncFrames)
    {
        this.host = host;
        BuildList = buildList;
        this.asyncFrames = asyncFrames;
    }

    /// <summary>The scenes this build knows.</summary>
    public SceneBuildList BuildList { get; }

    /// <summary>The scene new objects go into, or null before anything is loaded.</summary>
    public Scene? ActiveScene => active;

    /// <summary>Name of the active scene ("" when none).</summary>
    public string ActiveSceneName => active?.Name ?? "";

    /// <summary>Build index of the active scene (-1 when none or made at run time).</summary>
    public int ActiveSceneIndex => active?.BuildIndex ?? -1;

    /// <summary>The scene holding objects kept across loads.</summary>
    public Scene PersistentScene => persistent;

    /// <summary>Number of loaded scenes (the persistent one not counted).</summary>
    public int SceneCount => loaded.Count;

    /// <summary>The loaded scene at <paramref name="index"/>, in load order.</summary>
    public Scene GetSceneAt(int index) => loaded[index];

    /// <summary>A loaded scene by name, or null.</summary>
    public Scene? GetSceneByName(string name)
    {
        foreach (var s in loaded)
            if (s.Name == name)
                return s;
        return null;
    }

    /// <summary>Raised when the active scene changes (old may be null).</summary>
    public event Action<Scene?, Scene>? ActiveSceneChanged;

    /// <summary>Raised after a scene has been built.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    /// <summary>Raised after a scene's objects have been destroyed.</summary>
    public event Action<Scene>? SceneUnloaded;

    /// <summary>Loads a scene by name; false (with an error logged) when the build list has no such scene.</summary>
    public bool LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        int index = BuildList.IndexOf(name);
        if (index < 0)
        {
            host.Log.Error(host.UnknownSceneMessage(name));
            return false;
        }
        return LoadScene(index, mode);
    }

    /// <summary>Loads a scene by build index; false (with an error logged) when out of range.</summary>
    public bool LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        host.AssertMainThread("load a scene");
        if ((uint)buildIndex >= (uint)BuildList.Count)
        {
            host.Log.Error($"No scene with build index {buildIndex} (the build list has {BuildList.Count}).");
            return false;
        }
        if (host.InFrame)
            pending.Add(new PendingOp { Name = BuildList.NameAt(buildIndex), BuildIndex = buildIndex, Mode = mode });
        else
            Perform(buildIndex, mode);
        return true;
    }

    /// <summary>Starts an asynchronous load; null (with an error logged) when the build list has no such scene.</summary>
    public AsyncOperation? LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        int index = BuildList.IndexOf(name);
        if (index < 0)
        {
            host.Log.Error(host.UnknownSceneMessage(name));
            return null;
        }
        return LoadSceneAsync(index, mode);
    }

    /// <summary>Starts an asynchronous load by build index; null (with an error logged) when out of range.</summary>
    public AsyncOperation? LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        host.AssertMainThread("load a scene");
        if ((uint)buildIndex >= (uint)BuildList.Count)
        {
            host.Log.Error($"No scene with build index {buildIndex} (the build list has {BuildList.Count}).");
            return null;
        }
        var op = new AsyncOperation(asyncFrames);
        pending.Add(new PendingOp { Name = BuildList.NameAt(buildIndex), BuildIndex = buildIndex, Mode = mode, Operation = op, TotalFrames = asyncFrames });
        return op;
    }

    /// <summary>Unloads a loaded scene over the next frame; null (with an error logged) for a scene that is not loaded or the last one.</summary>
    public AsyncOperation? UnloadSceneAsync(string name)
    {
        var scene = GetSceneByName(name);
        if (scene is null)
        {
            host.Log.Error($"Cannot unload scene '{name}': it is not loaded.");
            return null;
        }
        return UnloadSceneAsync(scene);
    }

    /// <summary>Unloads a loaded scene over the next frame.</summary>
    public AsyncOperation? UnloadSceneAsync(Scene scene)
    {
        host.AssertMainThread("unload a scene");
        if (!scene.IsLoaded || scene.IsPersistent)
        {
            host.Log.Error($"Cannot unload scene '{scene.Name}': it is not a loaded scene.");
            return null;
        }
        if (loaded.Count == 1)
        {
            host.Log.Error($"Cannot unload '{scene.Name}': it is the only loaded scene.");
            return null;
        }
        var op = new AsyncOperation(1);
        pending.Add(new PendingOp { Name = scene.Name, BuildIndex = scene.BuildIndex, Mode = LoadSceneMode.Additive, Operation = op, TotalFrames = 1, Unload = scene });
        return op;
    }

    /// <summary>Makes an empty scene at run time beside the loaded ones; names of loaded scenes are unique.</summary>
    public Scene CreateScene(string name)
    {
        host.AssertMainThread("create a scene");
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (GetSceneByName(name) is not null)
            throw new InvalidOperationException($"A scene named '{name}' is already loaded.");
        var scene = new Scene(name, -1) { IsLoaded = true };
        loaded.Add(scene);
        active ??= scene;
        return scene;
    }

    /// <summary>Makes a loaded scene the active one (new objects go there).</summary>
    public void SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || scene.IsPersistent)
            throw new InvalidOperationException($"Scene '{scene.Name}' is not loaded; only a loaded scene can be active.");
        if (active == scene)
            return;
        var old = active;
        active = scene;
        Raise(ActiveSceneChanged, old, scene);
    }

    /// <summary>Moves a root object (with its children) into another loaded scene.</summary>
    public void MoveObjectToScene(GameObject go, Scene scene)
    {
        if (go.Transform.Parent is not null)
            throw new InvalidOperationException($"Only a root object can move between scenes; '{go.Name}' has a parent.");
        if (!scene.IsLoaded)
            throw new InvalidOperationException($"Scene '{scene.Name}' is not loaded.");
        if (go.Scene == scene)
            return;
        go.Scene.RemoveRoot(go);
        scene.AddRoot(go);
        go.Transform.SetSceneRecursive(scene);
    }

    /// <summary>Keeps the object's root (with all its children) across scene loads.</summary>
    public void MakePersistent(GameObject go)
    {
        var root = go.Transform.Root.GameObject;
        if (root.Scene == persistent)
            return;
        MoveObjectToScene(root, persistent);
    }

    internal Scene SceneForNewObjects()
    {
        if (building is not null)
            return building;
        if (active is null)
            CreateScene("Untitled");
        return active!;
    }

    internal IEnumerable<Scene> AllLoadedIncludingPersistent()
    {
        for (int i = 0; i < loaded.Count; i++)
            yield return loaded[i];
        yield return persistent;
    }

    /// <summary>End of each frame: deferred loads, progress of asynchronous ones, one activation at a time in order.</summary>
    internal void ProcessPending()
    {
        if (pending.Count == 0)
            return;
        var batch = pending.ToArray();
        bool blocked = false;
        foreach (var p in batch)
        {
            if (p.Operation is null)
            {
                if (blocked)
                    continue;
                pending.Remove(p);
                Perform(p.BuildIndex, p.Mode);
                continue;
            }
            var op = p.Operation;
            if (op.FramesLeft > 0)
                op.FramesLeft--;
            op.Progress = 0.9f * (p.TotalFrames - op.FramesLeft) / p.TotalFrames;
            if (blocked || op.FramesLeft > 0 || !op.AllowSceneActivation)
            {
                blocked = true; // later operations wait for this one, as they were requested after it
                continue;
            }
            pending.Remove(p);
            if (p.Unload is not null)
                Unload(p.Unload);
            else
                Perform(p.BuildIndex, p.Mode);
            op.Finish(host.Log);
        }
    }

    private void Perform(int buildIndex, LoadSceneMode mode)
    {
        string name = BuildList.NameAt(buildIndex);
        var previousActive = active;
        if (mode == LoadSceneMode.Single)
        {
            foreach (var s in loaded.ToArray())
                Unload(s, replacing: true);
        }
        else if (GetSceneByName(name) is not null)
        {
            host.Log.Warning($"Scene '{name}' is already loaded; loading it again beside itself.");
        }
        var scene = new Scene(name, buildIndex) { IsLoaded = true };
        loaded.Add(scene);
        var previousBuilding = building;
        building = scene;
        try
        {
            BuildList.BuilderAt(buildIndex)(new SceneBuildContext(host, scene));
        }
        catch (Exception e)
        {
            host.Log.Exception(e, $"Building scene '{name}' failed");
        }
        finally
        {
            building = previousBuilding;
        }
        if (mode == LoadSceneMode.Single || active is null)
        {
            var old = mode == LoadSceneMode.Single ? previousActive : active;
            active = scene;
            host.Time.SceneLoadTicks = host.Time.TimeTicks;
            Raise(ActiveSceneChanged, old, scene);
        }
        var loadedHandlers = SceneLoaded;
        if (loadedHandlers is not null)
            foreach (Action<Scene, LoadSceneMode> h in loadedHandlers.GetInvocationList())
            {
                try { h(scene, mode); }
                catch (Exception e) { host.Log.Exception(e, "A scene-loaded handler failed"); }
            }
    }

    private void Unload(Scene scene, bool replacing = false)
    {
        foreach (var root in scene.roots.ToArray())
            host.DestroyNow(root);
        scene.roots.Clear();
        scene.IsLoaded = false;
        loaded.Remove(scene);
        if (active == scene && replacing)
            active = null; // the new scene becomes active right after; one change event covers both
        else if (active == scene)
        {
            var old = active;
            active = loaded.Count > 0 ? loaded[0] : null;
            if (active is not null)
                Raise(ActiveSceneChanged, old, active);
        }
        var h = SceneUnloaded;
        if (h is not null)
            foreach (Action<Scene> a in h.GetInvocationList())
            {
                try { a(scene); }
                catch (Exception e) { host.Log.Exception(e, "A scene-unloaded handler failed"); }
            }
    }

    private void Raise(Action<Scene?, Scene>? handlers, Scene? old, Scene now)
    {
        if (handlers is null)
            return;
        foreach (Action<Scene?, Scene> h in handlers.GetInvocationList())
        {
            try { h(old, now); }
            catch (Exception e) { host.Log.Exception(e, "An active-scene-changed handler failed"); }
        }
    }
}
