using System.Text.Json;

namespace Scalo.Engine;

/// <summary>
/// The platform's analytics service, local to this machine: events are kept in memory and, when the host was
/// given a log file (switch -zendriAnalyticsLog file), appended to it as one JSON object a line. Nothing leaves
/// the machine. One per host; safe from any thread.
/// </summary>
public sealed class AnalyticsService
{
    /// <summary>The service's standard screen-view event name.</summary>
    public const string ScreenViewEvent = "screen_view";

    /// <summary>The standard screen-class parameter name of <see cref="ScreenViewEvent"/>.</summary>
    public const string ScreenClassParameter = "screen_class";

    /// <summary>The standard screen-name parameter name of <see cref="ScreenViewEvent"/>.</summary>
    public const string ScreenNameParameter = "screen_name";

    private static readonly AnalyticsParameter[] NoParameters = [];
    private readonly object gate = new();
    private readonly List<AnalyticsRecord> records = new();
    private readonly string? logPath;

    private AnalyticsService(EngineHost host) => logPath = host.Options.AnalyticsLogPath;

    /// <summary>The service of <paramref name="host"/>.</summary>
    public static AnalyticsService Of(EngineHost host) => HostLocal<AnalyticsService>.GetOrCreate(host, static h => new AnalyticsService(h));

    /// <summary>A copy of the events received so far, in order.</summary>
    public IReadOnlyList<AnalyticsRecord> Records
    {
        get
        {
            lock (gate)
                return records.ToArray();
        }
    }

    /// <summary>Logs an event without parameters.</summary>
    public void LogEvent(string name) => Record(new AnalyticsRecord(name, NoParameters));

    /// <summary>Logs an event with parameters (the array is copied).</summary>
    public void LogEvent(string name, AnalyticsParameter[] parameters) =>
        Record(new AnalyticsRecord(name, (AnalyticsParameter[])parameters.Clone()));

    private void Record(AnalyticsRecord record)
    {
        ArgumentException.ThrowIfNullOrEmpty(record.Name);
        lock (gate)
        {
            records.Add(record);
            if (logPath is not null)
                File.AppendAllText(logPath, ToJson(record) + "\n");
        }
    }

    private static string ToJson(AnalyticsRecord record)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("event", record.Name);
            w.WriteStartObject("parameters");
            foreach (var p in record.Parameters)
            {
                switch (p.Kind)
                {
                    case AnalyticsParameterKind.Long: w.WriteNumber(p.Name, p.LongValue); break;
                    case AnalyticsParameterKind.Double: w.WriteNumber(p.Name, p.DoubleValue); break;
                    default: w.WriteString(p.Name, p.StringValue); break;
                }
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }
}
