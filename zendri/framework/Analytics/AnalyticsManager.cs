using System.Text;
using Scalo.Engine;
using Zendri.Framework.Diagnostics;
using Zendri.Framework.Runtime;

namespace Zendri.Framework.Analytics;

/// <summary>
/// The one entry for analytics events: checks an event's name and hands it to the subscribed sinks (only on a
/// mobile platform), and reports a "LogScreen" event by itself on each change of the active scene once it has been
/// used. Main thread only; state is per engine host.
/// </summary>
public static class AnalyticsManager
{
    /// <summary>A sink: receives the event name and the caller's field map (read only).</summary>
    public delegate void EventHandler(string eventName, OrderedDictionary<string, object?>? fields);

    /// <summary>The screen-name hook: may rewrite or empty <paramref name="screenName"/>.</summary>
    public delegate void ScreenViewHandler(ref string? screenName, Scene scene);

    /// <summary>Longest event name the service takes.</summary>
    public const int MaxNameLength = 40;

    internal sealed class State
    {
        public readonly List<EventHandler> sinks = new();
        public ScreenViewHandler? screenViewHook;
        public int gameMode;
        public bool sceneSubscribed;
    }

    private static State Use()
    {
        var host = ZendriHost.Current;
        var s = ZendriHost.State<State>(host);
        if (!s.sceneSubscribed)
        {
            s.sceneSubscribed = true;
            host.Scenes.ActiveSceneChanged += OnActiveSceneChanged;
        }
        return s;
    }

    /// <summary>Adds a sink (<c>+=</c>) or removes one (<c>-=</c>); sinks are called in the order added.</summary>
    public static event EventHandler OnLogEvent
    {
        add => Use().sinks.Add(value);
        remove => Use().sinks.Remove(value);
    }

    /// <summary>The one screen-name hook (empty by default; nothing in the framework sets it).</summary>
    public static ScreenViewHandler? OnScreenViewLog
    {
        get => Use().screenViewHook;
        set => Use().screenViewHook = value;
    }

    /// <summary>When above 0, appended to screen names as "_" and the number.</summary>
    public static int game_mode
    {
        get => Use().gameMode;
        set => Use().gameMode = value;
    }

    /// <summary>Sends <paramref name="eventName"/> with one field.</summary>
    public static void Log(string? eventName, string fieldName, object? value) =>
        Log(eventName, new OrderedDictionary<string, object?> { [fieldName] = value });

    /// <summary>Sends <paramref name="eventName"/> with <paramref name="fields"/> (may be null or empty). Never fails towards the caller.</summary>
    public static void Log(string? eventName, OrderedDictionary<string, object?>? fields = null)
    {
        var s = Use();
        if (string.IsNullOrEmpty(eventName) || eventName.Length > MaxNameLength)
        {
            ZendriDebugExtensions.Error(ZendriDebug.Analytics, "Invalid parameter name: Param names can be 1.." + MaxNameLength + " characters long!");
            return;
        }
        if (EditorBridge.isEditor)
        {
            if (ZendriDebugExtensions.IsEnabled(ZendriDebug.Analytics))
                ZendriDebugExtensions.Log(ZendriDebug.Analytics, eventName + " " + ConvertFieldsToString(fields));
            if (!validateParam(eventName))
                return;
            if (fields is not null)
                foreach (var key in fields.Keys.ToArray())
                    if (!validateParam(key))
                        return;
        }
        if (!ZendriHost.Current.Application.IsMobilePlatform || s.sinks.Count == 0)
            return;
        // A copy, so a sink that subscribes or leaves while called does not disturb this walk.
        var sinks = s.sinks.ToArray();
        try
        {
            foreach (var sink in sinks)
                sink(eventName, fields);
        }
        catch (Exception e)
        {
            ZendriDebugExtensions.Exception(ZendriDebug.Analytics, "Log Event", e);
        }
    }

    /// <summary>True when <paramref name="param"/> holds no space, colon or full stop; logs the reason otherwise.</summary>
    public static bool validateParam(string param)
    {
        if (param.AsSpan().IndexOfAny(" :.") < 0)
            return true;
        ZendriDebugExtensions.Error(ZendriDebug.Analytics,
            "Invalid parameter name: Param names may only contain alphanumeric characters and underscores '_', and must start with an alphabetic character.\nName: " + param);
        return false;
    }

    /// <summary>The text form of a field map for debug lines: "key:value" entries joined by ';' (empty for null).</summary>
    public static string ConvertFieldsToString(OrderedDictionary<string, object?>? fields)
    {
        if (fields is null)
            return "";
        var sb = new StringBuilder();
        foreach (var (key, value) in fields)
        {
            if (sb.Length > 0)
                sb.Append(';');
            sb.Append(key).Append(':').Append(value?.ToString());
        }
        return sb.ToString();
    }

    private static void OnActiveSceneChanged(Scene? previous, Scene scene)
    {
        string? name = scene.Name;
        if (name == "None")
            return;
        var s = Use();
        if (s.gameMode > 0)
            name = name + "_" + s.gameMode.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (s.screenViewHook is { } hook)
        {
            try
            {
                hook(ref name, scene);
            }
            catch (Exception e)
            {
                ZendriDebugExtensions.Exception(ZendriDebug.Analytics, "OnScreenViewLog", e);
            }
        }
        if (string.IsNullOrEmpty(name))
            return;
        Log(nameof(AnalyticsEvents.LogScreen), "message", name);
    }
}
