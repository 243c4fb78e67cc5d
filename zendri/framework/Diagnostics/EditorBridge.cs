using System.Collections;
using Scalo.Engine;

namespace Zendri.Framework.Diagnostics;

/// <summary>
/// The framework's one point of contact with a development environment. This build is always a device build:
/// there is no editor, so every member answers the device's fixed value.
/// </summary>
public static class EditorBridge
{
    /// <summary>False: not running inside an editor.</summary>
    public static bool isEditor => false;

    /// <summary>True: a device build is always playing.</summary>
    public static bool isPlaying => true;

    /// <summary>The default: a device has no editor settings.</summary>
    public static bool GetBoolEditorSetting(string key, bool defValue) => defValue;

    /// <summary>False: the caller goes on with its own handling.</summary>
    public static bool DelayCallIfNotPlaying(Action action) => false;

    /// <summary>False: the caller starts the routine itself.</summary>
    public static bool StartRoutineIfNotPlaying(IEnumerator routine) => false;

    /// <summary>False: no dialog on a device.</summary>
    public static bool DisplayDialog(string title, string message, string ok, string cancel) => false;

    /// <summary>None: a device has no editor assets.</summary>
    public static T? LoadAssetAtPathOrFindType<T>(string path) where T : class => null;

    /// <summary>Does nothing on a device.</summary>
    public static void SaveAsset(object asset, string path) { }

    /// <summary>The platform the application runs on.</summary>
    public static PlatformKind GetTargetPlatform() => EngineHost.Current?.Application.Platform ?? PlatformKind.Desktop;

    /// <summary>The application's identifier.</summary>
    public static string GetApplicationBundle(PlatformKind platform) => EngineHost.Current?.Application.Identifier ?? "";
}
