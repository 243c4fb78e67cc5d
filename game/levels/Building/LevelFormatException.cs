namespace Scalo.Game.Levels.Building;

/// <summary>A level file that cannot be read or built: the message names the level, the object and the setting.</summary>
public sealed class LevelFormatException : Exception
{
    /// <summary>Makes the failure with its full message.</summary>
    public LevelFormatException(string message, Exception? inner = null) : base(message, inner) { }
}
