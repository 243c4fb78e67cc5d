namespace Scalo.Engine;

/// <summary>The kind of value an analytics parameter carries.</summary>
public enum AnalyticsParameterKind
{
    /// <summary>A 64-bit integer.</summary>
    Long,
    /// <summary>A double float.</summary>
    Double,
    /// <summary>A text.</summary>
    String,
}

/// <summary>One named parameter of an analytics event: a 64-bit integer, a double or a text.</summary>
public readonly struct AnalyticsParameter
{
    /// <summary>An integer parameter.</summary>
    public AnalyticsParameter(string name, long value)
    {
        Name = name;
        Kind = AnalyticsParameterKind.Long;
        LongValue = value;
        DoubleValue = 0;
        StringValue = null;
    }

    /// <summary>A floating parameter.</summary>
    public AnalyticsParameter(string name, double value)
    {
        Name = name;
        Kind = AnalyticsParameterKind.Double;
        LongValue = 0;
        DoubleValue = value;
        StringValue = null;
    }

    /// <summary>A text parameter.</summary>
    public AnalyticsParameter(string name, string value)
    {
        Name = name;
        Kind = AnalyticsParameterKind.String;
        LongValue = 0;
        DoubleValue = 0;
        StringValue = value;
    }

    /// <summary>The parameter's name.</summary>
    public string Name { get; }

    /// <summary>Which of the value fields holds the value.</summary>
    public AnalyticsParameterKind Kind { get; }

    /// <summary>The value when <see cref="Kind"/> is <see cref="AnalyticsParameterKind.Long"/>.</summary>
    public long LongValue { get; }

    /// <summary>The value when <see cref="Kind"/> is <see cref="AnalyticsParameterKind.Double"/>.</summary>
    public double DoubleValue { get; }

    /// <summary>The value when <see cref="Kind"/> is <see cref="AnalyticsParameterKind.String"/>.</summary>
    public string? StringValue { get; }

    /// <summary>The value as an object (long, double or string).</summary>
    public object? Value => Kind switch
    {
        AnalyticsParameterKind.Long => LongValue,
        AnalyticsParameterKind.Double => DoubleValue,
        _ => StringValue,
    };
}
