using System.Globalization;

namespace Scalo.Game.Shell.Analytics;

/// <summary>
/// One remote-configuration value as the services hand it over (a number, a bool or a text). The typed reads throw
/// when the value is missing or of another kind, as the callers' fallbacks expect.
/// </summary>
public readonly struct RemoteValue
{
    /// <summary>A value holding <paramref name="value"/>.</summary>
    public RemoteValue(object? value) => Value = value;

    /// <summary>The value as the services gave it; null for the empty value.</summary>
    public object? Value { get; }

    /// <summary>The value read as a bool ("true"/"false" texts and numbers 0/1 too); throws otherwise.</summary>
    public bool BooleanValue => Value switch
    {
        bool b => b,
        string s when bool.TryParse(s, out bool parsed) => parsed,
        int i when i is 0 or 1 => i == 1,
        long l when l is 0 or 1 => l == 1,
        _ => throw new FormatException("The remote value " + Describe() + " is not a bool."),
    };

    /// <summary>The value read as a number; throws when it is none.</summary>
    public double DoubleValue => TryGetDouble(out double d) ? d : throw new FormatException("The remote value " + Describe() + " is not a number.");

    /// <summary>The value read as a number, without throwing.</summary>
    public bool TryGetDouble(out double number)
    {
        switch (Value)
        {
            case int i: number = i; return true;
            case long l: number = l; return true;
            case float f: number = f; return true;
            case double d: number = d; return true;
            case string s when double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double parsed):
                number = parsed;
                return true;
            default: number = 0; return false;
        }
    }

    private string Describe() => Value is null ? "(empty)" : Convert.ToString(Value, CultureInfo.InvariantCulture) ?? "";
}
