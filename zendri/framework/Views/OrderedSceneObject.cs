using Scalo.Engine;

namespace Zendri.Framework.Views;

/// <summary>
/// Puts a scene object under the ordered views: switching it on joins (one above the current top), switching it
/// off by other code leaves; when the manager hides it, it stays listed and returns when the views above leave.
/// Main thread.
/// </summary>
public sealed class OrderedSceneObject : Component, IOrderedView
{
    /// <summary>The order set with the component (it registers with 0: one above the current top).</summary>
    public int order;

    /// <summary>False while the manager itself switches the object.</summary>
    public bool naturalChange = true;

    /// <summary>Raised (main thread) after the manager has shown the object.</summary>
    public event Action? OnShown;

    /// <summary>Raised (main thread) after the manager has hidden the object.</summary>
    public event Action? OnHide;

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (naturalChange)
            OrderedViewsManager.AddView(this, 0);
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (naturalChange)
            OrderedViewsManager.RemoveView(this);
    }

    /// <inheritdoc />
    protected override void OnDestroy() => OrderedViewsManager.RemoveView(this);

    /// <inheritdoc />
    public void OnVisibilityChanged(bool visible)
    {
        naturalChange = false;
        try { GameObject.SetActive(visible); }
        finally { naturalChange = true; }
        if (visible)
            OnShown?.Invoke();
        else
            OnHide?.Invoke();
    }
}
