using Scalo.Engine;
using Zendri.Framework.Diagnostics;
using Zendri.Framework.Runtime;
using Zendri.Framework.Settings;

namespace Zendri.Framework.Store;

/// <summary>The in-app rating flow; where it cannot run, the application's store page opens instead. Main thread only.</summary>
public static class InAppReview
{
    /// <summary>Starts the review flow; <paramref name="callback"/> (may be null) runs on the main thread once it is over.</summary>
    public static void Launch(Action? callback = null)
    {
        if (EditorBridge.isEditor)
        {
            OpenBrowser();
            callback?.Invoke();
            return;
        }
        new InAppReviewAndroid(callback).launch();
    }

    /// <summary>Opens the application's store page (an empty link, as on the desktop, opens nothing).</summary>
    public static void OpenBrowser()
    {
        string url = ConstSettings.GetApplicationMarketURL();
        if (EditorBridge.isEditor)
        {
            ZendriDebugExtensions.Warning(ZendriDebug.SceneLoader, "Open URL: " + url);
            return;
        }
        if (url.Length > 1)
            ZendriHost.Current.Application.OpenUrl(url);
    }
}
