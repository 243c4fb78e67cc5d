using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;
using Scalo.Game.Shell.Save;
using Scalo.Game.Shell.Texts;

namespace Scalo.Game.Shell.Cosmetics;

/// <summary>One tile of the shop: an item (name, icon, price or state) or a "none" tile that takes off a head or accessory. Main thread.</summary>
public sealed class CustomizationSlot : Component
{
    /// <summary>Which "none" tile this is (none: an item tile).</summary>
    public enum noneItem
    {
        /// <summary>An item tile.</summary>
        none = 0,
        /// <summary>Takes off the head piece.</summary>
        head = 1,
        /// <summary>Takes off the accessory.</summary>
        accessories = 2,
    }

    /// <summary>The tint of an owned tile.</summary>
    public static readonly Color OwnedTint = new(0, 0, 1, 1);

    /// <summary>The tint of a worn tile.</summary>
    public static readonly Color EquippedTint = new(0, 1, 0, 1);

    /// <summary>The name label.</summary>
    public Text? itemName;
    /// <summary>The price label (its parent is the price badge).</summary>
    public Text? itemPrice;
    /// <summary>The lock icon.</summary>
    public GameObject? itemLock;
    /// <summary>The icon.</summary>
    public Image? itemSprite;
    /// <summary>Shown while the icon is being made.</summary>
    public GameObject? loadingSprite;
    /// <summary>The selection highlight.</summary>
    public GameObject? selectedItem;
    /// <summary>The tinted picture of the button.</summary>
    public Image? buyButtonImage;
    /// <summary>The icon of a "none" tile.</summary>
    public GameObject? noneSprite;

    /// <summary>The tile's item (null for a "none" tile).</summary>
    public CosmeticItem? currentData { get; private set; }

    /// <summary>The shop.</summary>
    public CustomizationManager? customizationManager { get; private set; }

    /// <summary>The item's owned record, or null.</summary>
    public ItemSaveData? saveData { get; private set; }

    /// <summary>The "none" kind.</summary>
    public noneItem noneType { get; private set; }

    /// <summary>The icon has been put in the picture.</summary>
    public bool spriteIsLoaded { get; private set; }

    private GameObject? PriceBadge => itemPrice?.Transform.Parent?.GameObject;

    /// <summary>An item tile: shows <paramref name="item"/> and starts its icon when it has none.</summary>
    public void InitializeSlot(CosmeticItem item, CustomizationManager manager)
    {
        currentData = item;
        customizationManager = manager;
        noneType = noneItem.none;
        saveData = manager.GetSaveData(item.ItemID);
        UpdateUI();
        if (item.ItemSprite is null)
            item.StartLoadSprite();
    }

    /// <summary>A "none" tile of <paramref name="kind"/>.</summary>
    public void Initialize(noneItem kind, CustomizationManager manager)
    {
        noneType = kind;
        customizationManager = manager;
        currentData = null;
        UpdateNoneUI();
    }

    /// <summary>Looks the owned record up again and refreshes.</summary>
    public void Initialize()
    {
        if (currentData is null || customizationManager is null)
            return;
        saveData = customizationManager.GetSaveData(currentData.ItemID);
        UpdateUI();
    }

    /// <summary>A "none" tile, or an owned item.</summary>
    public bool IsPurchased() => currentData is null || (customizationManager?.IsOwned(currentData) ?? false);

    /// <summary>The tile's button: highlight, then select the item or the "none" tile.</summary>
    public void Select()
    {
        selectedItem?.SetActive(true);
        if (customizationManager is null)
            return;
        if (currentData is not null)
            customizationManager.EquipItem(this);
        else
        {
            customizationManager.UnequipItem(this, noneType);
            UpdateNoneUI();
        }
    }

    /// <summary>Hides the highlight.</summary>
    public void Deselect() => selectedItem?.SetActive(false);

    /// <summary>The tile's item.</summary>
    public CosmeticItem? GetItem() => currentData;

    /// <summary>Shows the item's name, icon state, and price, owned or worn state.</summary>
    public void UpdateUI()
    {
        Host.Log.Info("UpdateUI");
        var item = currentData;
        var manager = customizationManager;
        if (item is null || manager is null)
            return;
        if (itemName is not null)
            itemName.Value = item.GetLocalizedName();
        ShowIcon(item.ItemSprite);
        noneSprite?.SetActive(false);
        bool owned = manager.IsOwned(item);
        if (owned)
        {
            SetPrice(ShellTexts.Get("prchsd"));
            PriceBadge?.SetActive(false);
            Tint(OwnedTint);
            itemLock?.SetActive(false);
        }
        else
        {
            SetPrice(CustomizationManager.PriceText(item.ItemPrice));
            PriceBadge?.SetActive(true);
            Tint(Color.White);
            itemLock?.SetActive(true);
        }
        int id = item.ItemID;
        if (id == manager.SelectedHead || id == manager.SelectedAccessories || id == manager.SelectedModel || id == manager.SelectedBallon)
        {
            Tint(EquippedTint);
            SetPrice(ShellTexts.Get("eqpd"));
            PriceBadge?.SetActive(true);
        }
    }

    /// <summary>A "none" tile: its icon and name; the head and accessory tiles show "equipped" while nothing of their kind is worn.</summary>
    public void UpdateNoneUI()
    {
        Host.Log.Info("UpdateNoneUI");
        itemSprite?.GameObject.SetActive(false);
        itemLock?.SetActive(false);
        PriceBadge?.SetActive(false);
        if (itemName is not null)
            itemName.Value = ShellTexts.Get("none");
        loadingSprite?.SetActive(false);
        noneSprite?.SetActive(true);
        Tint(Color.White);
        var manager = customizationManager;
        if (manager is null)
            return;
        bool bare = noneType switch
        {
            noneItem.head => manager.SelectedHead == -1,
            noneItem.accessories => manager.SelectedAccessories == -1,
            _ => false,
        };
        if (bare)
        {
            PriceBadge?.SetActive(true);
            SetPrice(ShellTexts.Get("eqpd"));
            Tint(EquippedTint);
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        // The icon arrives some frames after the tile: shown once it exists.
        if (spriteIsLoaded || currentData is null)
            return;
        ShowIcon(currentData.ItemSprite);
    }

    private void ShowIcon(Sprite? sprite)
    {
        if (sprite is null)
        {
            loadingSprite?.SetActive(true);
            itemSprite?.GameObject.SetActive(false);
            return;
        }
        if (itemSprite is not null)
        {
            itemSprite.Sprite = sprite;
            itemSprite.GameObject.SetActive(true);
        }
        loadingSprite?.SetActive(false);
        spriteIsLoaded = true;
    }

    private void SetPrice(string text)
    {
        if (itemPrice is not null)
            itemPrice.Value = text;
    }

    private void Tint(Color color)
    {
        if (buyButtonImage is not null)
            buyButtonImage.Color = color;
    }
}
