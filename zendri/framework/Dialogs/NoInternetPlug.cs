using Scalo.Engine;
using Scalo.Engine.UI;
using Zendri.Framework.Runtime;
using Zendri.Framework.Settings;

namespace Zendri.Framework.Dialogs;

/// <summary>A cover shown exactly while the device has no internet, checked every second of game time while switched on. Main thread.</summary>
public sealed class NoInternetPlug : Component, IPointerDownHandler
{
    /// <summary>The cover.</summary>
    public GameObject? plug;

    /// <summary>Only while downloadable content is in use.</summary>
    public bool forAssetBundlesOnly;

    /// <summary>The checking routine while it runs.</summary>
    public Routine? action;

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (forAssetBundlesOnly && !ZendriSettings.settings.asset_bundle_storage_enabled)
            return;
        Refresh();
        action = DelayedCallHandler.RepeatingCall(this, Refresh, 1f);
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        action?.Stop();
        action = null;
    }

    private bool Offline => Host.Application.InternetReachability == NetworkReachability.NotReachable;

    /// <summary>Shows the cover exactly when there is no internet.</summary>
    public void Refresh()
    {
        if (plug is not null && IsAlive(plug))
            plug.SetActive(Offline);
    }

    /// <inheritdoc />
    public void OnPointerDown(PointerEventData e)
    {
        if (action is not null && Offline && EventSystem.Current is { } es)
            es.SetSelectedGameObject(GameObject);
    }
}
