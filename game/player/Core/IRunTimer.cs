namespace Scalo.Game.Player.Core;

/// <summary>The HUD's run timer as the character drives it: the start and finish zones switch it.</summary>
public interface IRunTimer
{
    /// <summary>Whether the time runs.</summary>
    bool isEnabled { get; set; }
}
