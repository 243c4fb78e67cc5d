using Corvenet.Core;
using Scalo.Engine;

namespace Corvenet.Views;

/// <summary>
/// A child panel that its view tells about each show and hide; the base does nothing with them, so the panel object
/// stays as <see cref="SetVisible"/> left it. Derived panels override the hooks. Main thread.
/// </summary>
public class UIViewPanel : Component, IUIViewComponent
{
    /// <summary>The object the panel switches on and off.</summary>
    public GameObject? panel;

    /// <summary>Switch the panel object off at creation.</summary>
    public bool hideOnStart = true;

    /// <summary>The owner view; nothing sets it by itself.</summary>
    public IUIView? Owner { get; set; }

    /// <summary>The panel's logger; nothing sets it by itself.</summary>
    public Logger? Logger { get; set; }

    /// <summary>Whether the panel object is switched on.</summary>
    public bool IsVisible => panel is { IsDestroyed: false } p && p.ActiveSelf;

    /// <inheritdoc />
    protected override void Awake()
    {
        if (hideOnStart)
            SetVisible(false);
    }

    /// <summary>Switches the panel object; <see cref="OnSetVisible"/> runs when that changes its state.</summary>
    public void SetVisible(bool visible)
    {
        if (panel is not { IsDestroyed: false } p)
            return;
        bool was = p.ActiveSelf;
        p.SetActive(visible);
        if (was != visible)
            OnSetVisible(visible);
    }

    /// <inheritdoc />
    public virtual void OnOwnerShow(IUIView owner) { }

    /// <inheritdoc />
    public virtual void OnOwnerHide(IUIView owner) { }

    /// <summary>Runs when <see cref="SetVisible"/> changed the panel's state.</summary>
    protected virtual void OnSetVisible(bool visible) { }
}
