namespace Zendri.Framework.Settings;

/// <summary>How scene switches once animated (kept in the settings asset; nothing reads it now).</summary>
public enum TransitionMethod
{
    /// <summary>The default transition.</summary>
    Default = 0,
    /// <summary>A tween.</summary>
    Tween = 1,
    /// <summary>No animation.</summary>
    None = 2,
}
