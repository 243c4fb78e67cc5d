using Scalo.Engine;

namespace Corvenet.Views;

/// <summary>Shows and hides other views together with the view of its object, as each show or hide begins. Main thread.</summary>
public sealed class UIViewSync : Component
{
    /// <summary>The views that follow this one; empty entries and destroyed views are skipped.</summary>
    public UIView?[] syncedViews = [];

    /// <summary>Show the synced views when this view is shown.</summary>
    public bool listenToShowEvent = true;

    /// <summary>Hide the synced views when this view is hidden.</summary>
    public bool listenToHideEvent = true;

    /// <summary>The instant flag passed on to the synced views.</summary>
    public bool invokeInstantly;

    /// <summary>The view it follows (the one on its object, found at creation).</summary>
    public UIView? view;

    /// <inheritdoc />
    protected override void Awake()
    {
        view ??= GetComponent<UIView>();
        view?.OnShowEvent.AddListener(OnViewShow);
        view?.OnHideEvent.AddListener(OnViewHide);
    }

    private void OnViewShow()
    {
        if (!listenToShowEvent)
            return;
        foreach (var synced in syncedViews)
            if (synced is { IsDestroyed: false })
                synced.Show(invokeInstantly);
    }

    private void OnViewHide()
    {
        if (!listenToHideEvent)
            return;
        foreach (var synced in syncedViews)
            if (synced is { IsDestroyed: false })
                synced.Hide(invokeInstantly);
    }
}
