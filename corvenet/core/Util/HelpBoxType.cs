namespace Corvenet.Core;

/// <summary>How an editor note is shown.</summary>
public enum HelpBoxType
{
    /// <summary>A plain note.</summary>
    None = 0,

    /// <summary>An information note.</summary>
    Info = 1,

    /// <summary>A warning note.</summary>
    Warning = 2,

    /// <summary>An error note.</summary>
    Error = 3,
}
