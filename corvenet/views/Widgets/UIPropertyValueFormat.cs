namespace Corvenet.Views;

/// <summary>Number format of a property's value text: the member's name is the fixed-point format with that many decimals.</summary>
public enum UIPropertyValueFormat
{
    /// <summary>No decimals.</summary>
    F0 = 0,
    /// <summary>One decimal.</summary>
    F1 = 1,
    /// <summary>Two decimals.</summary>
    F2 = 2,
    /// <summary>Three decimals.</summary>
    F3 = 3,
    /// <summary>Four decimals.</summary>
    F4 = 4,
    /// <summary>Five decimals.</summary>
    F5 = 5,
}
