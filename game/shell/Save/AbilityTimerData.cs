namespace Scalo.Game.Shell.Save;

/// <summary>A running timed ability of the local player: its position in the ability list and the seconds left.</summary>
public struct AbilityTimerData
{
    /// <summary>The ability's position in the ability list.</summary>
    public int ID;

    /// <summary>Seconds left.</summary>
    public float TimeLeft;
}
