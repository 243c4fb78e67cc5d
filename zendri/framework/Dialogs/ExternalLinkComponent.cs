using Scalo.Engine;
using Zendri.Framework.Views;

namespace Zendri.Framework.Dialogs;

/// <summary>A link button that takes part in the ordered views while switched on (order -100 when static, else above the top). Main thread.</summary>
public sealed class ExternalLinkComponent : Component, IOrderedView
{
    /// <summary>Whether the link stays beneath every other view.</summary>
    public bool is_static;

    /// <summary>Raised (main thread) when the manager hides the link.</summary>
    public event Action? OnExternalLinkHide;

    /// <summary>Raised (main thread) when the manager shows the link.</summary>
    public event Action? OnExternalLinkShow;

    /// <summary>Whether the link is static.</summary>
    public bool IsStatic => is_static;

    /// <inheritdoc />
    protected override void OnEnable() => OrderedViewsManager.AddView(this, is_static ? -100 : 0);

    /// <inheritdoc />
    protected override void OnDisable() => OrderedViewsManager.RemoveView(this);

    /// <inheritdoc />
    public void OnVisibilityChanged(bool visible) => Show(visible);

    /// <summary>Raises the show or hide event.</summary>
    public void Show(bool visible)
    {
        if (visible)
            OnExternalLinkShow?.Invoke();
        else
            OnExternalLinkHide?.Invoke();
    }
}
