using Scalo.Engine;
using Zendri.Framework.Analytics;

namespace Scalo.Game.Player.Core;

/// <summary>The game's three-part analytics events (category, action, label), handed to the framework's facade. Main thread.</summary>
public static class GameAnalytics
{
    /// <summary>The current level's event prefix (empty outside a course level).</summary>
    public static string LevelPrefix => PerHost<Prefix>.Current?.Value ?? "";

    /// <summary>Sets the current level's event prefix (the level descriptor does, when it starts).</summary>
    public static void SetLevelPrefix(string prefix)
    {
        if (PerHost<Prefix>.Current is { } p)
            p.Value = prefix ?? "";
    }

    /// <summary>Logs the event, then sends it with every space turned into "_"; a failure is logged, never thrown.</summary>
    public static void SendEvent(string p1, string p2, string p3)
    {
        var log = EngineHost.Current?.Log;
        log?.Info("Analytics " + p1 + " " + p2 + " " + p3);
        try
        {
            AnalyticsManager.Log(Underscored(p1), new OrderedDictionary<string, object?>
            {
                ["action"] = Underscored(p2),
                ["label"] = Underscored(p3),
            });
        }
        catch (Exception e)
        {
            log?.Error("Analytics error: " + e.Message);
        }
    }

    private static string Underscored(string s) => (s ?? "").Replace(' ', '_');

    private sealed class Prefix
    {
        public string Value = "";
    }
}
