using Scalo.Engine.Rendering;
using Scalo.Game.Shell.Texts;
using Scalo.Game.Shell.Wallet;

namespace Scalo.Game.Levels.Triggers.Pickup;

/// <summary>The notice of a free item not won yet: how many finishes it takes. Main thread.</summary>
public sealed class FinishLevelCard : CardableItem
{
    private readonly Sprite? finishSprite;
    private readonly int current, needed;

    /// <summary>The notice with <paramref name="current"/> of <paramref name="needed"/> finishes.</summary>
    public FinishLevelCard(Sprite? finishSprite, int current, int needed)
    {
        this.finishSprite = finishSprite;
        this.current = current;
        this.needed = needed;
    }

    /// <inheritdoc />
    public Sprite? GetImage() => finishSprite;

    /// <inheritdoc />
    public string GetName() => ShellTexts.Get("ok");

    /// <inheritdoc />
    public string GetHeading() => ShellTexts.Get("fnlvl");

    /// <inheritdoc />
    public string GetHeadingSmall() => CardText.Format("fnlvltms", current, needed);

    /// <inheritdoc />
    public bool TryUseCard()
    {
        if (BankDisplay.instance is { } selector)
            selector.IsBlockExitTicketShot = false;
        return true;
    }
}
