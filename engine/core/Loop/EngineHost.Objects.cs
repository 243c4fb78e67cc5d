namespace Scalo.Engine;

public sealed partial class EngineHost
{
    private readonly List<EngineObject> destroyQueue = new();
    private readonly List<(EngineObject Obj, long DueTicks)> delayedDestroys = new();

    /// <summary>Called when a component starts taking part in the loop (after its enabled callback is due).</summary>
    internal void Register(Component c)
    {
        if (!c.Started)
        {
            if (!c.StartQueued)
            {
                c.StartQueued = true;
                startQueue.Add(c);
            }
            return;
        }
        AddToLists(c);
    }

    private void AddToLists(Component c)
    {
        var m = c.Callbacks;
        if ((m & CallbackMask.FixedUpdate) != 0) fixedList.Add(c);
        if ((m & CallbackMask.Update) != 0) updateList.Add(c);
        if ((m & CallbackMask.LateUpdate) != 0) lateList.Add(c);
        if ((m & CallbackMask.OnEndOfFrame) != 0) endList.Add(c);
    }

    /// <summary>Takes a running component out of the late-frame pass only (its other callbacks go on).</summary>
    internal void PauseLate(Component c) => lateList.Remove(c);

    /// <summary>Puts a paused component back into the late-frame pass, while it takes part in the loop.</summary>
    internal void ResumeLate(Component c)
    {
        if (c.Started && c.EnabledCallbacksActive && (c.Callbacks & CallbackMask.LateUpdate) != 0)
            lateList.Add(c);
    }

    internal void Unregister(Component c)
    {
        fixedList.Remove(c);
        updateList.Remove(c);
        lateList.Remove(c);
        endList.Remove(c);
    }

    /// <summary>Runs one single-shot callback; an exception is logged and the caller goes on.</summary>
    internal void Invoke(Component c, CallbackMask which)
    {
        if ((c.Callbacks & which) == 0)
            return;
        try
        {
            switch (which)
            {
                case CallbackMask.Awake: c.CallAwake(); break;
                case CallbackMask.OnEnable: c.CallOnEnable(); break;
                case CallbackMask.Start: c.CallStart(); break;
                case CallbackMask.OnDisable: c.CallOnDisable(); break;
                case CallbackMask.OnDestroy: c.CallOnDestroy(); break;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{c.GetType().Name} on '{c.Name}' failed in {which}");
        }
    }

    internal void ScheduleDestroy(EngineObject obj, float delaySeconds)
    {
        AssertMainThread("destroy an object");
        if (obj is Transform)
            throw new InvalidOperationException($"The Transform of '{obj.Name}' cannot be destroyed alone; destroy the object instead.");
        if (!float.IsFinite(delaySeconds) || delaySeconds < 0f)
            throw new ArgumentOutOfRangeException(nameof(delaySeconds), delaySeconds, "A destroy delay must be a finite number of seconds, 0 or more.");
        if (delaySeconds > 0f)
        {
            delayedDestroys.Add((obj, Time.TimeTicks + EngineTime.SecondsToTicks(delaySeconds)));
            return;
        }
        if (obj.IsDestroyPending)
            return;
        obj.IsDestroyPending = true;
        destroyQueue.Add(obj);
        if (!InFrame && State != HostState.Running)
            ProcessDestroys(); // outside the loop (start-up, tests between frames) nothing else would carry it out
    }

    /// <summary>Carries out the destroys due at the end of this frame.</summary>
    private void ProcessDestroys()
    {
        if (delayedDestroys.Count > 0)
        {
            long now = Time.TimeTicks;
            for (int i = 0; i < delayedDestroys.Count; i++)
            {
                var (obj, due) = delayedDestroys[i];
                if (due <= now && !obj.IsDestroyed && !obj.IsDestroyPending)
                {
                    obj.IsDestroyPending = true;
                    destroyQueue.Add(obj);
                }
            }
            delayedDestroys.RemoveAll(d => d.Obj.IsDestroyPending || d.Obj.IsDestroyed);
        }
        // A destroy callback may destroy more; those run in the same pass.
        for (int i = 0; i < destroyQueue.Count; i++)
            DestroyNow(destroyQueue[i]);
        destroyQueue.Clear();
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed)
            return;
        if (obj is GameObject go)
            DestroyObject(go);
        else if (obj is Component c)
            DestroyComponent(c);
    }

    private void DestroyObject(GameObject go)
    {
        // Disabled callbacks run for the whole tree first, then destroyed callbacks, parents before children.
        go.IsDestroyPending = true;
        DisableTree(go);
        DestroyTree(go);
        var t = go.Transform;
        if (t.Parent is null)
            go.Scene.RemoveRoot(go);
        t.DetachFromParentOnDestroy();
    }

    private void DisableTree(GameObject go)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            c.IsDestroyPending = true;
            c.StopAllRoutines();
            if (c.EnabledCallbacksActive)
            {
                c.EnabledCallbacksActive = false;
                Unregister(c);
                Invoke(c, CallbackMask.OnDisable);
            }
        }
        var children = go.Transform.children;
        for (int i = 0; i < children.Count; i++)
            DisableTree(children[i].GameObject);
    }

    private void DestroyTree(GameObject go)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.Awoken && !c.IsDestroyed)
                Invoke(c, CallbackMask.OnDestroy);
            c.IsDestroyed = true;
        }
        go.ComponentsChanged();
        go.IsDestroyed = true;
        var children = go.Transform.children;
        for (int i = 0; i < children.Count; i++)
            DestroyTree(children[i].GameObject);
    }

    private void DestroyComponent(Component c)
    {
        c.IsDestroyPending = true;
        c.StopAllRoutines();
        if (c.EnabledCallbacksActive)
        {
            c.EnabledCallbacksActive = false;
            Unregister(c);
            Invoke(c, CallbackMask.OnDisable);
        }
        if (c.Awoken)
            Invoke(c, CallbackMask.OnDestroy);
        c.IsDestroyed = true;
        c.GameObjectOrNull?.RemoveComponent(c);
    }

    /// <summary>The first component of type <typeparamref name="T"/> in the loaded scenes (persistent objects included), in hierarchy order.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in Scenes.AllLoadedIncludingPersistent())
            foreach (var root in scene.roots)
            {
                var found = root.GetComponentInChildren<T>(includeInactive);
                if (found is not null)
                    return found;
            }
        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> in the loaded scenes, in hierarchy order.</summary>
    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var scene in Scenes.AllLoadedIncludingPersistent())
            foreach (var root in scene.roots)
                list.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        return list;
    }

    /// <summary>The first active object named <paramref name="name"/> in the loaded scenes, or null.</summary>
    public GameObject? FindObject(string name)
    {
        foreach (var scene in Scenes.AllLoadedIncludingPersistent())
            foreach (var root in scene.roots)
            {
                var found = FindByName(root, name);
                if (found is not null)
                    return found;
            }
        return null;
    }

    private static GameObject? FindByName(GameObject go, string name)
    {
        if (!go.ActiveInHierarchy)
            return null;
        if (go.Name == name)
            return go;
        var children = go.Transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var f = FindByName(children[i].GameObject, name);
            if (f is not null)
                return f;
        }
        return null;
    }

    /// <summary>Makes an object in the active scene (or under <paramref name="parent"/>).</summary>
    public GameObject CreateObject(string name, Transform? parent = null) => new(this, name, parent);

    /// <summary>Calls a callback on every component that is awake, scene by scene in hierarchy order.</summary>
    internal void ForEachAwakeComponent(Action<Component> action)
    {
        var list = new List<Component>();
        foreach (var scene in Scenes.AllLoadedIncludingPersistent())
            foreach (var root in scene.roots)
                CollectAwake(root, list);
        foreach (var c in list)
        {
            if (c.IsDestroyed)
                continue;
            try { action(c); }
            catch (Exception e) { Log.Exception(e, $"{c.GetType().Name} on '{c.Name}' failed"); }
        }
    }

    private static void CollectAwake(GameObject go, List<Component> into)
    {
        foreach (var c in go.components)
            if (c.Awoken && c is not Transform)
                into.Add(c);
        foreach (var child in go.Transform.children)
            CollectAwake(child.GameObject, into);
    }
}
