using Scalo.Engine.Rendering;
using Scalo.Game.Player.Abilities;
using Scalo.Game.Shell.Texts;
using Scalo.Game.Shell.Wallet;

namespace Scalo.Game.Levels.Triggers.Pickup;

/// <summary>The notice at a ticket destination reached without its ticket: it names the ability to win. Main thread.</summary>
public sealed class AcceptQuestTicket : CardableItem
{
    private readonly AbilityBase ability;

    /// <summary>The notice for <paramref name="ability"/>.</summary>
    public AcceptQuestTicket(AbilityBase ability) => this.ability = ability ?? throw new ArgumentNullException(nameof(ability));

    /// <inheritdoc />
    public Sprite? GetImage() => ability.Sprite;

    /// <inheritdoc />
    public string GetName() => ShellTexts.Get("ok");

    /// <inheritdoc />
    public string GetHeading() => ability.GetLocalizedName();

    /// <inheritdoc />
    public string GetHeadingSmall() => CardText.Format("tkt", 0, 1);

    /// <inheritdoc />
    public bool TryUseCard() => true;
}
