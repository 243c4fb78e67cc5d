namespace Scalo.Engine;

/// <summary>One event the analytics service received: its name and its parameters (empty for a plain event).</summary>
public sealed record AnalyticsRecord(string Name, IReadOnlyList<AnalyticsParameter> Parameters);
