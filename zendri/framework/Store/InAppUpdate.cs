using Scalo.Engine;
using Zendri.Framework.Diagnostics;
using Zendri.Framework.Scenes;

namespace Zendri.Framework.Store;

/// <summary>The update check before the first scene: the first transition waits for the update plug-in.</summary>
public static class InAppUpdate
{
    /// <summary>An update back end.</summary>
    public interface IPlatform
    {
        /// <summary>Starts the check, reporting to <paramref name="loadable"/>; throws when it cannot start.</summary>
        void CheckForUpdates(InAppUpdateLoadable loadable);
    }

    /// <summary>
    /// Start-up hook before the first scene (not gated): queues the update loadable for the first transition. Only a
    /// mobile build has the update plug-in; a desktop build asking for it logged a failed check on every start.
    /// </summary>
    public static void Init(EngineHost host)
    {
        if (EditorBridge.isEditor || !host.Application.IsMobilePlatform)
            return;
        SceneLoaderBase.AddLoadable(new InAppUpdateLoadable(new InAppUpdateAndroid(host)));
    }
}
