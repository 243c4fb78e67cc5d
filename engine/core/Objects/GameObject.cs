namespace Scalo.Engine;

/// <summary>
/// A named object in a scene's tree. It always carries a <see cref="Transform"/>; components are added with
/// <see cref="AddComponent{T}()"/> and receive their callbacks from the frame loop while the object is active in
/// the hierarchy and the component is enabled.
/// </summary>
public sealed class GameObject : EngineObject
{
    private readonly EngineHost host;
    internal readonly List<Component> components = new();

    /// <summary>Moves on whenever a component is added, destroyed or removed, so caches of lookups know to refresh.</summary>
    internal int ComponentVersion { get; private set; } = 1;

    /// <summary>The UI pass's cached lookups of this object's UI components.</summary>
    internal UI.UiParts uiParts;

    // Set by an enabled canvas group on this object that hides its subtree; the UI pass reads it beside the active
    // flag, so a hidden view costs it no more than one switched off.
    internal bool hiddenByGroup;

    internal void ComponentsChanged()
    {
        ComponentVersion++;
        host.UiTreeVersion++;
    }
    private bool activeSelf = true;
    private int layer;

    /// <summary>Creates an object in the active scene of the current host (<see cref="EngineHost.Current"/>).</summary>
    public GameObject(string name = "GameObject") : this(EngineHost.RequireCurrent(), name, null) { }

    /// <summary>Creates an object under <paramref name="parent"/> (or in the active scene when it is null).</summary>
    public GameObject(string name, Transform? parent) : this(parent?.GameObject.host ?? EngineHost.RequireCurrent(), name, parent) { }

    /// <summary>
    /// Creates an object whose transform is <paramref name="transform"/> (a derived transform such as a UI
    /// rectangle, not yet used by another object), under <paramref name="parent"/> or in the active scene.
    /// </summary>
    public GameObject(string name, Transform? parent, Transform transform)
        : this(parent?.GameObject.host ?? EngineHost.RequireCurrent(), name, parent, transform) { }

    internal GameObject(EngineHost host, string name, Transform? parent, Transform? transform = null)
    {
        this.host = host;
        host.AssertMainThread("create an object");
        if (transform is not null && transform.GameObjectOrNull is not null)
            throw new InvalidOperationException($"The transform given for '{name}' already belongs to '{transform.GameObjectOrNull.Name}'.");
        Name = name;
        Transform = transform ?? new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        if (parent is not null)
        {
            if (parent.GameObject.IsDestroyed)
                throw new InvalidOperationException($"Cannot create '{name}' under the destroyed object '{parent.Name}'.");
            Scene = parent.GameObject.Scene;
            Transform.SetParentInternal(parent, worldPositionStays: false);
            ActiveInHierarchy = parent.GameObject.ActiveInHierarchy;
        }
        else
        {
            Scene = host.Scenes.SceneForNewObjects();
            Scene.AddRoot(this);
            ActiveInHierarchy = true;
        }
    }

    internal override EngineHost OwnerHost => host;

    /// <summary>The host whose frame loop owns this object.</summary>
    public EngineHost Host => host;

    /// <summary>The object's position, rotation, scale and place in the hierarchy.</summary>
    public Transform Transform { get; }

    /// <summary>The scene the object belongs to (the persistent scene for objects kept across loads).</summary>
    public Scene Scene { get; internal set; }

    /// <summary>A free tag for look-ups ("Untagged" by default).</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>Layer 0..31, used by physics masks and cameras.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if ((uint)value > 31)
                throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is a number from 0 to 31.");
            layer = value;
        }
    }

    /// <summary>Whether this object itself is switched on (its parents may still switch it off).</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>Whether this object and all its parents are switched on.</summary>
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>Whether <see cref="Tag"/> equals <paramref name="tag"/> (ordinal).</summary>
    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    /// <summary>
    /// Switches the object on or off. Switching off disables its components and its children's (their disabled
    /// callbacks run at once) and stops the routines they host.
    /// </summary>
    public void SetActive(bool value)
    {
        host.AssertMainThread("change an object's active state");
        if (IsDestroyed)
            throw new InvalidOperationException($"'{Name}' is destroyed; it cannot be switched on or off.");
        if (activeSelf == value)
            return;
        activeSelf = value;
        var parent = Transform.Parent;
        RefreshActiveInHierarchy(parent is null || parent.GameObject.ActiveInHierarchy);
    }

    internal void RefreshActiveInHierarchy(bool parentActive)
    {
        bool now = activeSelf && parentActive && !IsDestroyed;
        if (now == ActiveInHierarchy)
            return;
        ActiveInHierarchy = now;
        host.UiTreeVersion++;
        if (now)
        {
            // Parents change before their children, both ways. A component that switches its object off while
            // waking (or destroys it) ends the activation there: the rest of the object and its children stay off.
            for (int i = 0; i < components.Count && ActiveInHierarchy; i++)
                components[i].RefreshState();
            var children = Transform.children;
            for (int i = 0; i < children.Count && ActiveInHierarchy; i++)
                children[i].GameObject.RefreshActiveInHierarchy(true);
        }
        else
        {
            for (int i = 0; i < components.Count; i++)
            {
                components[i].StopAllRoutines();
                components[i].RefreshState();
            }
            var children = Transform.children;
            for (int i = 0; i < children.Count; i++)
                children[i].GameObject.RefreshActiveInHierarchy(false);
        }
    }

    /// <summary>Adds a new component of type <typeparamref name="T"/>; it wakes at once when the object is active.</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a component made by the caller (useful for components with constructor arguments).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        host.AssertMainThread("add a component");
        if (IsDestroyed || IsDestroyPending)
            throw new InvalidOperationException($"Cannot add {component.GetType().Name} to '{Name}': the object is destroyed.");
        if (component is Transform)
            throw new InvalidOperationException("An object has exactly one Transform; it is created with the object.");
        if (component.GameObjectOrNull is not null)
            throw new InvalidOperationException($"{component.GetType().Name} is already attached to '{component.GameObjectOrNull.Name}'.");
        component.Attach(this);
        components.Add(component);
        if (component is UI.RectTransform)
            Transform.IsUiNode = true;
        ComponentsChanged();
        component.RefreshState();
        return component;
    }

    /// <summary>The first component assignable to <typeparamref name="T"/>, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed)
                return t;
        return null;
    }

    /// <summary>Looks up a component of type <typeparamref name="T"/>.</summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Every component assignable to <typeparamref name="T"/>, in the order they were added.</summary>
    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>Appends every component assignable to <typeparamref name="T"/> to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed)
                results.Add(t);
    }

    /// <summary>The first matching component on this object or its descendants, in hierarchy order (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return null;
        var own = GetComponent<T>();
        if (own is not null)
            return own;
        var children = Transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>Every matching component on this object and its descendants, in hierarchy order (depth first).</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return;
        GetComponents(results);
        var children = Transform.children;
        for (int i = 0; i < children.Count; i++)
            children[i].GameObject.CollectInChildren(results, includeInactive);
    }

    /// <summary>The first matching component on this object or its ancestors, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.GameObject.ActiveInHierarchy)
                continue;
            var found = t.GameObject.GetComponent<T>();
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>Every matching component on this object and its ancestors, nearest first.</summary>
    public List<T> GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = Transform; t is not null; t = t.Parent)
            if (includeInactive || t.GameObject.ActiveInHierarchy)
                t.GameObject.GetComponents(list);
        return list;
    }

    /// <summary>All components, the Transform first.</summary>
    public IReadOnlyList<Component> Components => components;

    internal void RemoveComponent(Component component)
    {
        components.Remove(component);
        ComponentsChanged();
    }
}
