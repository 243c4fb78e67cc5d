using Scalo.Engine;
using Zendri.Framework.Settings;

namespace Zendri.Framework.Diagnostics;

/// <summary>
/// The framework's log channels: a tag in front of every line ("Zendri SceneLoader ► "), debug lines only while a
/// channel is enabled, warnings, errors and exceptions always. Callable from any thread; the channel table lives
/// with the engine host (one per process in the built game) and its one-byte entries are written on the main thread.
/// </summary>
public static class ZendriDebugExtensions
{
    private sealed class Channels
    {
        /// <summary>Per channel: 0 the channel's default rule, 1 forced on, 2 forced off.</summary>
        public readonly byte[] DebugMode = new byte[8];
    }

    private static readonly Channels NoHost = new();

    private static byte[] debugMode
    {
        get
        {
            var host = EngineHost.Current;
            return host is null ? NoHost.DebugMode : HostLocal<Channels>.GetOrCreate(host, static _ => new Channels()).DebugMode;
        }
    }

    /// <summary>The state byte of a channel: 0 default rule, 1 forced on, 2 forced off.</summary>
    public static byte GetState(ZendriDebug type)
    {
        int i = (int)type;
        var table = debugMode;
        return (uint)i < (uint)table.Length ? Volatile.Read(ref table[i]) : (byte)0;
    }

    /// <summary>Whether debug lines of <paramref name="type"/> are written.</summary>
    public static bool IsEnabled(ZendriDebug type)
    {
        byte state = GetState(type);
        if (state != 0)
            return state == 1;
        switch (type)
        {
            case ZendriDebug.Audio: return ZendriSettings.TryGet()?.audio_controller_debug ?? false;
            case ZendriDebug.SceneLoader: return ZendriSettings.TryGet()?.scene_loader_debug ?? false;
            case ZendriDebug.Analytics: return EditorBridge.GetBoolEditorSetting("analyticsdebugmodeeditro", false);
            default: return EngineHost.Current?.Application.IsDebugBuild ?? false;
        }
    }

    /// <summary>Forces a channel on or off (until the hidden menu's toggle resets every channel).</summary>
    public static void SetEnabled(ZendriDebug type, bool debugLogMode)
    {
        int i = (int)type;
        var table = debugMode;
        if ((uint)i < (uint)table.Length)
            Volatile.Write(ref table[i], debugLogMode ? (byte)1 : (byte)2);
    }

    /// <summary>Writes the same state into every channel: true forces all on, false returns all to their default rules.</summary>
    public static void SetAll(bool on)
    {
        var table = debugMode;
        for (int i = 0; i < table.Length; i++)
            Volatile.Write(ref table[i], on ? (byte)1 : (byte)0);
    }

    /// <summary>
    /// The hidden menu's utility row "Debug Zendri": on while the Game channel is forced on; switching it writes the
    /// new state into every channel (off returns them all to their default rules).
    /// </summary>
    public static Scalo.Engine.UI.Toggle AddDebugToggleToHiddenMenu(Scalo.Engine.UI.RectTransform parent) =>
        UI.CanvasConstructor.AddToggle(parent, "Debug Zendri", GetState(ZendriDebug.Game) == 1, static (_, on) => SetAll(on));

    /// <summary>The channel's tag on a device: "Zendri " + name + " ► ".</summary>
    public static string GetTag(ZendriDebug type) => "Zendri " + type + " ► ";

    /// <summary>The development environment's coloured form of a tag.</summary>
    public static string GetColoredTag(string tag, string color) => "<color=#" + color + "><b>" + tag + " ► </b></color>";

    /// <summary>An information line, when the channel is enabled.</summary>
    public static void Log(ZendriDebug type, string message)
    {
        if (IsEnabled(type))
            FrameworkLog.Write(LogKind.Log, GetTag(type) + message);
    }

    /// <summary>A warning, whatever the channel's state.</summary>
    public static void Warning(ZendriDebug type, string message) => FrameworkLog.Write(LogKind.Warning, GetTag(type) + message);

    /// <summary>An error, whatever the channel's state.</summary>
    public static void Error(ZendriDebug type, string message) => FrameworkLog.Write(LogKind.Error, GetTag(type) + message);

    /// <summary>An exception entry prefixed with the tag and <paramref name="message"/>, whatever the channel's state.</summary>
    public static void Exception(ZendriDebug type, string message, Exception e) => Utils.LogException(e, GetTag(type) + message);
}
