using Scalo.Engine.Rendering;
using Scalo.Game.Shell.Cosmetics;
using Scalo.Game.Shell.Save;
using Scalo.Game.Shell.Texts;
using Scalo.Game.Shell.Wallet;

namespace Scalo.Game.Levels.Triggers.Pickup;

/// <summary>The card of a won cosmetic item: taking it puts the item on and saves. Main thread.</summary>
public sealed class FreeItemCard : CardableItem
{
    private readonly CosmeticItem item;

    /// <summary>The card of <paramref name="item"/>.</summary>
    public FreeItemCard(CosmeticItem item) => this.item = item ?? throw new ArgumentNullException(nameof(item));

    /// <inheritdoc />
    public Sprite? GetImage() => item.ItemSprite;

    /// <inheritdoc />
    public string GetName() => ShellTexts.Get("tkit");

    /// <inheritdoc />
    public string GetHeading() => item.ItemName;

    /// <inheritdoc />
    public string GetHeadingSmall() => string.Empty;

    /// <inheritdoc />
    public bool TryUseCard()
    {
        if (BankDisplay.instance is { } selector)
            selector.IsBlockExitTicketShot = false;
        CustomizationManager.instance?.EquipItem(item, true);
        SaveSystem.Instance?.SaveData();
        return true;
    }
}
