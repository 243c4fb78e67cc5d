using Scalo.Engine;
using Zendri.Framework.Diagnostics;
using Zendri.Framework.Runtime;

namespace Zendri.Framework.Analytics;

/// <summary>
/// Forwards the facade's events to the platform's analytics service, converting each field to the service's
/// parameter kinds, and thins screen events by the remote factor "СuttingScreenViewEvent" (one draw decides for
/// every screen event until the next draw). Main thread only; state is per engine host.
/// </summary>
public static class AnalyticsServiceSink
{
    /// <summary>The remote thinning factor's key; its first letter is the Cyrillic С (U+0421).</summary>
    public const string ScreenViewReduceKey = "\u0421uttingScreenViewEvent";

    /// <summary>The class every screen event reports.</summary>
    public const string ScreenClass = "game.scene";

    /// <summary>Longest text a parameter keeps.</summary>
    public const int MaxTextLength = 100;

    private const string LogScreen = nameof(AnalyticsEvents.LogScreen);

    internal sealed class State
    {
        public int screenViewReduceFactor = 1;
        public bool collectScreenView = true;
    }

    private static readonly AnalyticsManager.EventHandler Handler = Log;
    private static readonly Action Refresh = RefreshCollectScreenViewEvent;

    private static State Current => ZendriHost.State<State>(ZendriHost.Current);

    /// <summary>The default of the remote thinning factor (1: keep every screen event).</summary>
    public static int screenViewReduceFactor
    {
        get => Current.screenViewReduceFactor;
        set => Current.screenViewReduceFactor = value;
    }

    /// <summary>Whether screen events are forwarded until the next draw.</summary>
    public static bool collectScreenView
    {
        get => Current.collectScreenView;
        set => Current.collectScreenView = value;
    }

    /// <summary>Start-up hook run once after the first scene: subscribes the sink once and draws the thinning now and again on fresh remote values.</summary>
    public static void Subscribe()
    {
        FrameworkLog.Write(LogKind.Log, "Zendri initializing remote services");
        AnalyticsManager.OnLogEvent -= Handler;
        AnalyticsManager.OnLogEvent += Handler;
        RefreshCollectScreenViewEvent();
        RemoteConfig.Update(Refresh);
    }

    /// <summary>Draws <see cref="collectScreenView"/> anew: true with chance 1/v for the remote factor v (always when v is at most 1).</summary>
    public static void RefreshCollectScreenViewEvent()
    {
        var s = Current;
        int v = RemoteConfig.GetInt(ScreenViewReduceKey, s.screenViewReduceFactor, false);
        s.collectScreenView = v <= 1 || ZendriHost.Current.Random.Range(1, v == int.MaxValue ? v : v + 1) == 1;
    }

    /// <summary>The sink's handler of the facade's events. A failure is logged and the event is lost.</summary>
    public static void Log(string eventName, OrderedDictionary<string, object?>? fields)
    {
        try
        {
            var service = AnalyticsService.Of(ZendriHost.Current);
            if (eventName.Length > AnalyticsManager.MaxNameLength)
                eventName = eventName[..AnalyticsManager.MaxNameLength];
            if (fields is null || fields.Count == 0)
            {
                service.LogEvent(eventName);
                return;
            }
            if (eventName != LogScreen)
            {
                var parameters = new AnalyticsParameter[fields.Count];
                int i = 0;
                foreach (var entry in fields)
                    parameters[i++] = GetParameter(entry);
                service.LogEvent(eventName, parameters);
                return;
            }
            if (!Current.collectScreenView)
                return;
            if (!fields.TryGetValue("message", out var message) || message is null)
                throw new KeyNotFoundException("A screen event needs a \"message\" field.");
            var screen = new AnalyticsParameter[fields.Count + 1];
            screen[0] = new AnalyticsParameter(AnalyticsService.ScreenClassParameter, ScreenClass);
            screen[1] = new AnalyticsParameter(AnalyticsService.ScreenNameParameter, message.ToString() ?? "");
            int n = 2;
            foreach (var entry in fields)
                if (entry.Key != "message")
                    screen[n++] = GetParameter(entry);
            service.LogEvent(AnalyticsService.ScreenViewEvent, screen);
        }
        catch (Exception e)
        {
            Utils.LogException(e, "AnalyticsServiceSink");
        }
    }

    /// <summary>
    /// One field as a service parameter: absent → integer 0; 32- and 64-bit integers → integer (64-bit values pass
    /// whole, the service takes them); single and double floats → double; anything else → its text, trimmed and cut to 100.
    /// </summary>
    public static AnalyticsParameter GetParameter(KeyValuePair<string, object?> item)
    {
        var (key, value) = item;
        switch (value)
        {
            case null: return new AnalyticsParameter(key, 0L);
            case int i: return new AnalyticsParameter(key, (long)i);
            case long l: return new AnalyticsParameter(key, l);
            case float f: return new AnalyticsParameter(key, (double)f);
            case double d: return new AnalyticsParameter(key, d);
        }
        string text = (Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "").Trim();
        if (text.Length > MaxTextLength)
            text = text[..MaxTextLength];
        return new AnalyticsParameter(key, text);
    }
}
