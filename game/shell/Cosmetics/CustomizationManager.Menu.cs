using System.Globalization;
using System.Numerics;
using Scalo.Engine;
using Scalo.Game.Shell.Analytics;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;
using Scalo.Game.Shell.Save;
using Scalo.Game.Shell.Settings;
using Scalo.Game.Shell.Texts;
using Scalo.Game.Shell.Wallet;
using Scalo.Game.Shell.Widgets;

namespace Scalo.Game.Shell.Cosmetics;

public sealed partial class CustomizationManager
{
    /// <summary>Where the dressed character stands on screen while the shop is open (it leaves the right for the tiles).</summary>
    public static readonly Vector2 MenuScreenPosition = new(0.259f, 0.5f);

    /// <summary>The menu camera's offset from the character (scaled by the character's size).</summary>
    public static readonly Vector3 MenuOffset = new(0, 0.5f, 0);

    /// <summary>Where the balloon stands on screen on the balloons tab.</summary>
    public static readonly Vector2 BalloonScreenPosition = new(0.25f, 0.5f);

    /// <summary>The shop's root.</summary>
    public GameObject? _customizationGroup;

    /// <summary>Hidden while the shop is open.</summary>
    public List<GameObject> _disableMainCanvas = new();

    private readonly List<GameObject> hiddenByMenu = new();
    private bool openRecorded;

    /// <summary>Holds the tiles.</summary>
    public RectTransform? _itemParent;

    /// <summary>Makes one tile under the given parent.</summary>
    public Func<RectTransform, CustomizationSlot>? _itemSlotPrefab;

    /// <summary>The footer button's label.</summary>
    public Text? _buyOrEquipText;

    /// <summary>The tab highlights: accessories, heads, suits, balloons.</summary>
    public FeedbackPlayer?[] selectedFrames = new FeedbackPlayer?[4];

    /// <summary>The bar with the buy-or-equip button.</summary>
    public GameObject? footer;

    /// <summary>The tile area.</summary>
    public GameObject? shopContainer;

    /// <summary>The window shown after a purchase, and its picture.</summary>
    public GameObject? newItemWindow;

    /// <summary>The new item's picture.</summary>
    public Image? newItemImage;

    /// <summary>The selected tile.</summary>
    public CustomizationSlot? currentItem { get; private set; }

    /// <summary>The selected item (none for a "none" tile).</summary>
    public CosmeticItem? currentData { get; private set; }

    /// <summary>The kind of the selected "none" tile.</summary>
    public CustomizationSlot.noneItem currentNoneType { get; private set; }

    /// <summary>The list on screen.</summary>
    public List<CosmeticItem>? lastLoaded { get; private set; }

    /// <summary>The "none" kind of the list on screen.</summary>
    public CustomizationSlot.noneItem lastNoneItem { get; private set; }

    /// <summary>The shop is open.</summary>
    public bool IsOpened => _customizationGroup is { ActiveSelf: true };

    /// <summary>The camera follows and looks at <paramref name="follow"/>, holding it at a screen position, with an offset scaled by its size.</summary>
    public void SetCameraTarget(Transform? follow, Vector2 screenPosition, Vector3 offset)
    {
        if (_characterCamera is null || follow is null)
            return;
        _characterCamera.Follow = follow;
        _characterCamera.LookAt = follow;
        _characterCamera.ScreenPosition = screenPosition;
        _characterCamera.TrackedObjectOffset = offset * follow.LossyScale.Length();
    }

    /// <summary>Opens the shop on the heads tab, nothing selected and the footer hidden.</summary>
    public void OpenMenu()
    {
        footer?.SetActive(false);
        currentItem = null;
        currentData = null;
        // What was shown comes back on close; what was hidden (the menu's offline strip while online) stays hidden.
        hiddenByMenu.Clear();
        openRecorded = true;
        foreach (var o in _disableMainCanvas)
        {
            if (o.ActiveSelf)
                hiddenByMenu.Add(o);
            o.SetActive(false);
        }
        _customizationGroup?.SetActive(true);
        if (_characterCamera is not null)
        {
            // In a level the close-up starts from where the player was looking.
            if (Scalo.Game.Shell.Hud.PlayerConnector.instance?.connectedCamera is { } gameplay)
                _characterCamera.HorizontalAxis.Value = gameplay.HorizontalAxis.Value;
            _characterCamera.GameObject.SetActive(true);
        }
        LoadHeadsItems();
    }

    /// <summary>Closes the shop: the stored look comes back (undoing previews), the balloon hides, and the record is saved.</summary>
    public void CloseMenu()
    {
        foreach (var o in _disableMainCanvas)
            if (!openRecorded || hiddenByMenu.Contains(o))
                o.SetActive(true);
        hiddenByMenu.Clear();
        openRecorded = false;
        _customizationGroup?.SetActive(false);
        _characterCamera?.GameObject.SetActive(false);
        ApplyItems();
        skinManager?.SetBallonEnable(false);
        SaveSystem.Instance?.SaveData();
    }

    /// <summary>The accessories tab.</summary>
    public void LoadAccessoriesItems() => Tab(0, _customizationConfig._itemsAccessories, CustomizationSlot.noneItem.accessories, false);

    /// <summary>The heads tab.</summary>
    public void LoadHeadsItems() => Tab(1, _customizationConfig._itemsHeads, CustomizationSlot.noneItem.head, false);

    /// <summary>The suits tab.</summary>
    public void LoadSuitsItems() => Tab(2, _customizationConfig._itemsSuits, CustomizationSlot.noneItem.none, false);

    /// <summary>The balloons tab (the balloon shows and the camera frames it).</summary>
    public void LoadBaloonsItems() => Tab(3, _customizationConfig._ballonItems, CustomizationSlot.noneItem.none, true);

    private void Tab(int index, List<CosmeticItem> items, CustomizationSlot.noneItem none, bool balloons)
    {
        foreach (var frame in selectedFrames)
        {
            if (frame is null) continue;
            frame.Stop();
            frame.RestoreInitialValues();
        }
        if (selectedFrames.Length > index && selectedFrames[index] is { } own)
        {
            own.Play();
            own.Transform.SetAsLastSibling();
        }
        shopContainer?.SetActive(true);
        skinManager?.SetBallonEnable(balloons);
        LoadItems(items, none);
        if (balloons)
            SetCameraTarget(skinManager?.GetBaloonTransform() ?? target, BalloonScreenPosition, Vector3.Zero);
        else
            SetCameraTarget(target, MenuScreenPosition, MenuOffset);
    }

    /// <summary>Fills the tile area: a "none" tile first for heads and accessories, then one tile per listed item of this platform.</summary>
    public void LoadItems(List<CosmeticItem> items, CustomizationSlot.noneItem none)
    {
        lastLoaded = items;
        lastNoneItem = none;
        if (_itemParent is not null)
            for (int i = _itemParent.Transform.ChildCount - 1; i >= 0; i--)
                Destroy(_itemParent.Transform.GetChild(i).GameObject);
        if (_itemParent is null || _itemSlotPrefab is null)
            return;
        if (none != CustomizationSlot.noneItem.none)
            _itemSlotPrefab(_itemParent).Initialize(none, this);
        foreach (var item in items)
        {
            if (item.hideItem || !PlatformItem.CorrectPlatform(item.platformType))
                continue;
            var slot = _itemSlotPrefab(_itemParent);
            slot.InitializeSlot(item, this);
            if (item == currentData)
                slot.Select();
        }
    }

    /// <summary>Selects an item tile: the item is worn at once (stored only when owned) and the footer offers equip or the price.</summary>
    public void EquipItem(CustomizationSlot slot)
    {
        if (currentItem is not null && currentItem != slot && !currentItem.IsDestroyed)
            currentItem.Deselect();
        currentItem = slot;
        currentNoneType = CustomizationSlot.noneItem.none;
        currentData = slot.GetItem();
        if (currentData is null)
            return;
        bool owned = IsOwned(currentData);
        if (_buyOrEquipText is not null)
            _buyOrEquipText.Value = owned ? ShellTexts.Get("eqp") : PriceText(currentData.ItemPrice);
        EquipItem(currentData, owned);
        footer?.SetActive(true);
    }

    /// <summary>Selects a "none" tile; the character changes when the footer is pressed.</summary>
    public void UnequipItem(CustomizationSlot slot, CustomizationSlot.noneItem kind)
    {
        currentNoneType = kind;
        if (currentItem is not null && currentItem != slot && !currentItem.IsDestroyed)
            currentItem.Deselect();
        currentItem = slot;
        if (_buyOrEquipText is not null)
            _buyOrEquipText.Value = ShellTexts.Get("eqp");
        footer?.SetActive(true);
    }

    /// <summary>
    /// The footer: equips the selected owned tile (or clears its kind for a "none" tile), or buys the selected item
    /// when the balance covers the price (then equips it and shows the new-item window). Too few coins: nothing.
    /// </summary>
    public void BuyOrEquipItem()
    {
        if (currentItem is null)
            return;
        if (currentItem.IsPurchased())
        {
            if (currentNoneType is CustomizationSlot.noneItem.head or CustomizationSlot.noneItem.accessories)
            {
                UnequipItem(currentNoneType);
                currentData = null;
            }
            else
            {
                switch (currentData)
                {
                    case HeadCosmetic h: SelectedHead = h.ItemID; break;
                    case ModelCosmetic m: SelectedModel = m.ItemID; break;
                    case AccessoriesCosmetic a: SelectedAccessories = a.ItemID; break;
                }
            }
            if (lastLoaded is not null)
                LoadItems(lastLoaded, lastNoneItem);
        }
        else
        {
            var item = currentData;
            if (item is null || Scalo.Game.Shell.Wallet.BankManager.Coins < item.ItemPrice)
                return;
            BankManager.Coins -= item.ItemPrice;
            ItemsData.Add(new ItemSaveData { ItemID = item.ItemID, Purchased = true });
            currentItem.Initialize();
            EquipItem(currentItem);
            AnalyticsManager.SendEvent("SHOP", "BUY", item.ItemName);
            BuyOrEquipItem();
            if (newItemImage is not null)
                newItemImage.Sprite = item.ItemSprite;
            newItemWindow?.SetActive(true);
        }
        SoundManager.PlaySound(SoundItem.ability);
    }

    /// <summary>A price followed by the coin glyph of the text sprites.</summary>
    public static string PriceText(int price) => price.ToString(CultureInfo.InvariantCulture) + "<sprite=0>";

    /// <inheritdoc />
    protected override void Update()
    {
        // The drag turns the menu camera round the character.
        if (target is null || _characterCamera is null || _touchDeltaInput is null || _touchDeltaInput.IsDestroyed)
            return;
        var delta = _touchDeltaInput.TouchDelta;
        float dt = Time.DeltaTime;
        _characterCamera.HorizontalAxis.InputValue = delta.X * dt * 10f;
        _characterCamera.VerticalAxis.InputValue = delta.Y * dt * 10f;
    }
}
