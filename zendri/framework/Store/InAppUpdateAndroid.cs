using Scalo.Engine;

namespace Zendri.Framework.Store;

/// <summary>
/// The update plug-in's back end and listener. The plug-in calls the listener methods from a thread of its own;
/// they only write the loadable's thread-safe fields.
/// </summary>
public sealed class InAppUpdateAndroid : InAppUpdate.IPlatform
{
    /// <summary>The plug-in's package prefix.</summary>
    public const string package = "com.zendriplugins.appupdate.";

    /// <summary>The listener interface the plug-in calls.</summary>
    public const string ListenerInterface = package + "AppUpdateListener";

    /// <summary>The plug-in's bridge class.</summary>
    public const string BridgeClass = package + "AppUpdateBridge";

    private readonly EngineHost host;
    private InAppUpdateLoadable? loadable;

    /// <summary>A back end on <paramref name="host"/>'s native bridge.</summary>
    public InAppUpdateAndroid(EngineHost host) => this.host = host;

    /// <inheritdoc/>
    public void CheckForUpdates(InAppUpdateLoadable loadable)
    {
        this.loadable = loadable;
        host.Native.FindClass(BridgeClass).CallStatic<object?>("check", this);
    }

    /// <summary>No update is installed now: the first transition goes on. Any thread.</summary>
    public void onSkippedAppUpdate() => loadable?.EndCheck();

    /// <summary>A download of <paramref name="totalBytes"/> began. Any thread.</summary>
    public void onBeginLoadAppUpdate(long totalBytes) => loadable?.OnBeginLoadUpdate(totalBytes);

    /// <summary><paramref name="loadedBytes"/> are loaded. Any thread.</summary>
    public void onLoadProgressAppUpdated(long loadedBytes) => loadable?.OnLoadProgressChanged(loadedBytes);
}
