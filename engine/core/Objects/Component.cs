using System.Collections;

namespace Scalo.Engine;

/// <summary>
/// Base of every component. Override the callbacks you need; the loop calls only the ones a type overrides.
/// Order: <see cref="Awake"/> (created), <see cref="OnEnable"/>, <see cref="Start"/> (before the first frame it
/// takes part in), then every frame <see cref="FixedUpdate"/> per physics step, <see cref="Update"/>,
/// <see cref="LateUpdate"/> and <see cref="OnEndOfFrame"/>; finally <see cref="OnDisable"/> and
/// <see cref="OnDestroy"/>. Application events: <see cref="OnApplicationPause"/>,
/// <see cref="OnApplicationFocus"/>, <see cref="OnApplicationQuit"/>.
/// </summary>
public abstract class Component : EngineObject
{
    private GameObject? gameObject;
    private bool enabled = true;
    internal CallbackMask Callbacks;
    internal bool Awoken;
    internal bool Started;
    internal bool StartQueued;
    internal bool EnabledCallbacksActive;
    internal List<Routine>? routines;

    // Slots in the host's per-phase callback lists; -1 while not registered.
    internal int FixedSlot = -1, UpdateSlot = -1, LateSlot = -1, EndSlot = -1;

    /// <summary>The object this component is attached to.</summary>
    public GameObject GameObject => gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object yet.");

    internal GameObject? GameObjectOrNull => gameObject;

    /// <summary>The object's transform.</summary>
    public Transform Transform => GameObject.Transform;

    /// <summary>The host whose loop calls this component.</summary>
    public EngineHost Host => GameObject.Host;

    /// <summary>The host's clock values.</summary>
    protected EngineTime Time => GameObject.Host.Time;

    /// <inheritdoc />
    public override string Name
    {
        get => gameObject?.Name ?? GetType().Name;
        set => GameObject.Name = value;
    }

    internal override EngineHost? OwnerHost => gameObject?.Host;

    /// <summary>Whether the component takes part in the loop (its object must also be active in the hierarchy).</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
                return;
            enabled = value;
            if (gameObject is not null && !IsDestroyed)
            {
                gameObject.Host.UiTreeVersion++;
                gameObject.Host.AssertMainThread("enable or disable a component");
                RefreshState();
            }
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && gameObject is not null && gameObject.ActiveInHierarchy && !IsDestroyed;

    /// <summary>The first component of type <typeparamref name="T"/> on this component's object, or null.</summary>
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    /// <summary>Looks up a component of type <typeparamref name="T"/> on this component's object.</summary>
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);

    /// <summary>Every component of type <typeparamref name="T"/> on this component's object.</summary>
    public List<T> GetComponents<T>() where T : class => GameObject.GetComponents<T>();

    /// <summary>The first matching component on the object or its descendants, in hierarchy order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Every matching component on the object and its descendants, in hierarchy order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>The first matching component on the object or its ancestors, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);

    /// <summary>Whether the object's tag equals <paramref name="tag"/>.</summary>
    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    internal void Attach(GameObject owner)
    {
        gameObject = owner;
        Callbacks = CallbackMaskCache.For(GetType());
    }

    /// <summary>Brings the callbacks in line with the object's state: wake, enable or disable as needed.</summary>
    internal void RefreshState()
    {
        var go = gameObject!;
        if (IsDestroyed)
            return;
        var host = go.Host;
        if (go.ActiveInHierarchy && !Awoken)
        {
            Awoken = true;
            host.Invoke(this, CallbackMask.Awake);
            if (IsDestroyed || !go.ActiveInHierarchy)
                return;
        }
        bool shouldRun = enabled && go.ActiveInHierarchy && !IsDestroyPending;
        if (shouldRun && !EnabledCallbacksActive)
        {
            EnabledCallbacksActive = true;
            host.Register(this);
            host.Invoke(this, CallbackMask.OnEnable);
        }
        else if (!shouldRun && EnabledCallbacksActive)
        {
            EnabledCallbacksActive = false;
            host.Unregister(this);
            host.Invoke(this, CallbackMask.OnDisable);
        }
    }

    /// <summary>Called once when the component first exists on an active object.</summary>
    protected virtual void Awake() { }

    /// <summary>Called each time the component starts taking part in the loop.</summary>
    protected virtual void OnEnable() { }

    /// <summary>Called once, before the first physics step or frame the component takes part in.</summary>
    protected virtual void Start() { }

    /// <summary>Called on every physics step (every <see cref="EngineTime.FixedDeltaTime"/> of scaled time).</summary>
    protected virtual void FixedUpdate() { }

    /// <summary>Called once per frame.</summary>
    protected virtual void Update() { }

    /// <summary>Called once per frame after every <see cref="Update"/>.</summary>
    protected virtual void LateUpdate() { }

    /// <summary>Called once per frame after every <see cref="LateUpdate"/>, before routines resume.</summary>
    protected virtual void OnEndOfFrame() { }

    /// <summary>Called each time the component stops taking part in the loop.</summary>
    protected virtual void OnDisable() { }

    /// <summary>Called once when the component (or its object) is destroyed, if it was ever awake.</summary>
    protected virtual void OnDestroy() { }

    /// <summary>The application was paused (true) or resumed (false).</summary>
    protected virtual void OnApplicationPause(bool paused) { }

    /// <summary>The application gained (true) or lost (false) the focus.</summary>
    protected virtual void OnApplicationFocus(bool focused) { }

    /// <summary>The application is quitting; objects are destroyed after every quit callback has run.</summary>
    protected virtual void OnApplicationQuit() { }

    // The loop calls the protected callbacks through these (overrides in any assembly are plain protected).
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnEndOfFrame() => OnEndOfFrame();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void CallApplicationFocus(bool focused) => OnApplicationFocus(focused);
    internal void CallApplicationQuit() => OnApplicationQuit();

    /// <summary>
    /// Starts an iterator routine hosted by this component. Its first step runs at once; it then resumes when its
    /// current wait ends. It stops when the object is switched off or destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var go = GameObject;
        go.Host.AssertMainThread("start a routine");
        if (IsDestroyed || IsDestroyPending || !go.ActiveInHierarchy)
            throw new InvalidOperationException($"Cannot start a routine on '{Name}': its object is inactive or destroyed.");
        var r = new Routine(this, routine);
        (routines ??= new List<Routine>()).Add(r);
        go.Host.Routines.Start(r);
        return r;
    }

    /// <summary>Stops a routine started on this component; a null or finished handle is ignored.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is null || routine.Owner != this)
            return;
        routine.Stop();
    }

    /// <summary>Stops the routines started on this component with the iterator <paramref name="body"/>; null is ignored.</summary>
    public void StopRoutine(IEnumerator? body)
    {
        if (body is null || routines is null)
            return;
        for (int i = routines.Count - 1; i >= 0; i--)
            if (i < routines.Count && ReferenceEquals(routines[i].Body, body))
                routines[i].Stop();
    }

    /// <summary>Stops every routine this component hosts.</summary>
    public void StopAllRoutines()
    {
        if (routines is null)
            return;
        for (int i = routines.Count - 1; i >= 0; i--)
            routines[i].Stop();
        routines.Clear();
    }

    internal void ForgetRoutine(Routine r) => routines?.Remove(r);
}
