using Scalo.Engine.Rendering;
using Scalo.Game.Shell.Texts;
using Scalo.Game.Shell.Wallet;

namespace Scalo.Game.Player.Abilities;

/// <summary>
/// One ability the local player holds, with the seconds it has left (−1: infinite); also the card that grants it
/// in the card selector. Main thread.
/// </summary>
public sealed class AbilityTimer : CardableItem
{
    /// <summary>The time of an ability that never runs out.</summary>
    public const float Infinite = -1f;

    /// <summary>Makes an entry.</summary>
    public AbilityTimer(AbilityBase ability, float timeLeft, bool dontSave = false)
    {
        this.ability = ability;
        this.timeLeft = timeLeft;
        DontSave = dontSave;
    }

    /// <summary>The ability.</summary>
    public AbilityBase ability;

    /// <summary>Seconds left; −1 never runs out.</summary>
    public float timeLeft;

    /// <summary>Left out of the save record.</summary>
    public bool DontSave;

    /// <summary>The timer never runs out.</summary>
    public bool IsInfinite => timeLeft == Infinite;

    /// <inheritdoc />
    public Sprite? GetImage() => ability.Sprite;

    /// <inheritdoc />
    public string GetName() => ShellTexts.Get("gtit");

    /// <inheritdoc />
    public string GetHeading() => ability.GetLocalizedName();

    /// <inheritdoc />
    public string GetHeadingSmall() => "";

    /// <summary>Grants this timer to the local player; the card is used.</summary>
    public bool TryUseCard()
    {
        AbilityManager.AddAbilityGlobal(this);
        return true;
    }
}
