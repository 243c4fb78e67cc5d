namespace Scalo.Game.Player.Abilities;

/// <summary>One ability the player holds, with the seconds it has left.</summary>
public sealed class AbilityTimer
{
    /// <summary>Makes an entry.</summary>
    public AbilityTimer(AbilityBase ability, float timeLeft, bool dontSave = false)
    {
        this.ability = ability;
        this.timeLeft = timeLeft;
        DontSave = dontSave;
    }

    /// <summary>The ability.</summary>
    public AbilityBase ability;

    /// <summary>Seconds left.</summary>
    public float timeLeft;

    /// <summary>Left out of the save record.</summary>
    public bool DontSave;
}
