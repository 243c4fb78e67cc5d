using Scalo.Engine;
using Zendri.Framework.Settings;

namespace Zendri.Framework.Fade;

/// <summary>
/// The splash video before the first scene. This build has no video playback: with the shipped empty
/// <c>splash_video_path</c> nothing plays; a set path is reported with a warning and start-up goes on.
/// </summary>
public static class SplashMovie
{
    /// <summary>The start-up hook (before the first scene; not gated).</summary>
    public static void Play(EngineHost host)
    {
        string path = ZendriSettings.settings.splash_video_path ?? "";
        if (path.Length == 0)
            return;
        host.Log.Warning("Splash video '" + path + "' is not played: this build has no video playback.");
    }
}
