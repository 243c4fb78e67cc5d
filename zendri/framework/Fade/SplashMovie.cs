using System.Globalization;
using Scalo.Engine;
using Scalo.Engine.Video;
using Zendri.Framework.Settings;

namespace Zendri.Framework.Fade;

/// <summary>
/// The splash video before the first scene: when the settings asset names one (<c>splash_video_path</c>, a path
/// in the content folder), it plays full screen on white and start-up waits for its end. A video that cannot play
/// (no such file, not decodable, FFmpeg missing, no window) is one warning and start-up goes on; one longer than
/// <c>splash_video_limit_seconds</c> is cut there; closing the window during it quits.
/// </summary>
public static class SplashMovie
{
    /// <summary>The start-up hook (before the first scene; not gated).</summary>
    public static void Play(EngineHost host)
    {
        var settings = ZendriSettings.settings;
        string path = settings.splash_video_path ?? "";
        if (path.Length == 0)
            return;
        var file = host.Resources.Resolve(path);
        if (file is null)
        {
            host.Log.Warning($"Splash video '{path}' is not played: there is no such file in the content folder.");
            return;
        }
        float limit = settings.splash_video_limit_seconds is > 0f and < float.PositiveInfinity
            ? settings.splash_video_limit_seconds
            : ZendriSettingsData.DefaultSplashVideoLimitSeconds;
        var result = FullScreenVideo.Play(host, file, limit);
        var inv = CultureInfo.InvariantCulture;
        switch (result.End)
        {
            case VideoPlayEnd.NotPlayed:
                host.Log.Warning($"Splash video '{path}' is not played: {result.Problem}.");
                return;
            case VideoPlayEnd.Cut:
                host.Log.Warning(string.Format(inv, "Splash video '{0}' cut at its limit of {1:0.##} s ({2} of {3} pictures shown).", path, limit, result.FramesShown, result.FramesDue));
                break;
            case VideoPlayEnd.Closed:
                host.Log.Info(string.Format(inv, "Splash video '{0}': the window was closed after {1:0.00} s; quitting.", path, result.Seconds));
                break;
            default:
                host.Log.Info(string.Format(inv, "Splash video '{0}' ended after {1:0.00} s ({2} of {3} pictures shown).", path, result.Seconds, result.FramesShown, result.FramesDue));
                break;
        }
        if (result.Problem.Length > 0)
            host.Log.Warning($"Splash video '{path}': {result.Problem}.");
    }
}
