/*
 * Builds the shop's object tree in code and stores the parts that change later in fields of the
 * CustomizationManager, which drives them from then on. Build lays out tabs, grid, footer and
 * new-item window, and leaves the root, footer and window inactive, so the root must be activated
 * before the shop can be seen. A tab click goes through OpenTab to one of the manager's load
 * methods. Tile is handed over as a method, so the manager can create a slot under the grid for
 * each item it lists.
 */
using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;
using Scalo.Game.Shell.Panels;
using Scalo.Game.Shell.Texts;

namespace Scalo.Game.Shell.Cosmetics;

/// <summary>
/// Builds the shop's screen on a canvas and hands its parts to a <see cref="CustomizationManager"/>: four tabs with
/// highlights, the tile grid, the footer with the buy-or-equip button, a close button and the new-item window.
/// The left of the screen stays free for the dressed character.
/// </summary>
public static class ShopScreen
{
    /// <summary>A tile's size in pixels.</summary>
    public static readonly Vector2 TileSize = new(150, 190);

    /// <summary>
    /// The position here is the tab number used for the button, for selectedFrames and for the
    /// switch in OpenTab, so reordering the keys means reordering those cases too. Each key is also
    /// looked up in ShellTexts for the label.
    /// </summary>
    private static readonly string[] TabKeys = ["accessories", "heads", "suits", "balloons"];

    /// <summary>The coin glyph drawn for "&lt;sprite=0&gt;".</summary>
    public static readonly Sprite CoinGlyph = Sprite.Solid(PanelKit.Gold, 8, "coin");

    /// <summary>Builds the screen (hidden) under <paramref name="canvas"/> and wires it to <paramref name="manager"/>.</summary>
    public static void Build(RectTransform canvas, CustomizationManager manager)
    {
        var root = UiBuilder.Node("Shop", canvas);
        root.Stretch();
        manager._customizationGroup = root.GameObject;

        var side = UiBuilder.Panel("ShopPanel", root, new Color(0.1f, 0.13f, 0.2f, 0.92f));
        // Below the coin counter of the top-right corner.
        side.RectTransform.SetFixed(new Vector2(1, 0), new Vector2(-16, 12), new Vector2(560, 616), new Vector2(1, 0));
        var panel = side.RectTransform;

        for (int i = 0; i < TabKeys.Length; i++)
        {
            // The lambda needs its own copy, because a for loop shares one variable across all
            // passes. Capturing i would make each button send 4, which OpenTab treats as balloons.
            int tab = i;
            // An underline: brought to the front when its tab opens, it never covers the label.
            var highlight = PanelKit.Place(UiBuilder.Panel("TabHighlight" + i, panel, PanelKit.Gold), 16 + i * 134, 58, 122, 6);
            // Starts fully transparent, so no tab looks open until the feedback stored under its
            // index fades the underline to gold.
            highlight.Color = new Color(1, 1, 1, 0);
            var player = highlight.GameObject.AddComponent<FeedbackPlayer>();
            player.Feedbacks.Add(new ColorFeedback(highlight) { To = PanelKit.Gold, Duration = 0.15f });
            manager.selectedFrames[i] = player;
            var button = PanelKit.Button("Tab" + i, panel, ShellTexts.Get(TabKeys[i]), 16 + i * 134, 14, 122, 44, () => OpenTab(manager, tab), PanelKit.Paper);
            button.GetComponentInChildren<Text>()!.FontSize = 18;
        }

        var area = PanelKit.Place(UiBuilder.Panel("ShopContainer", panel, new Color(1, 1, 1, 0.06f)), 12, 72, 536, 460);
        manager.shopContainer = area.GameObject;
        var grid = UiBuilder.Node("Items", area.RectTransform);
        grid.Stretch(10, 10, 10, 10);
        var layout = grid.GameObject.AddComponent<GridLayoutGroup>();
        layout.CellSize = TileSize;
        layout.Spacing = new Vector2(18, 14);
        layout.Constraint = GridConstraint.FixedColumnCount;
        // Three columns take 3 × 150 + 2 × 18 = 486 pixels of the 516 left inside the container's
        // margins. A wider tile or a fourth column would not fit.
        layout.ConstraintCount = 3;
        manager._itemParent = grid;
        manager._itemSlotPrefab = Tile;

        var footer = PanelKit.Place(UiBuilder.Panel("Footer", panel, new Color(0, 0, 0, 0.25f)), 12, 542, 536, 64);
        var buy = PanelKit.Button("BuyOrEquip", footer.RectTransform, "", 168, 8, 200, 48, manager.BuyOrEquipItem, PanelKit.Gold);
        var buyText = buy.GetComponentInChildren<Text>()!;
        buyText.FontSize = 24;
        buyText.RichText = true;
        // The tag's number is an index into this list, so the coin has to be the first sprite
        // added to answer to "<sprite=0>".
        buyText.InlineSprites.Add(CoinGlyph);
        manager._buyOrEquipText = buyText;
        manager.footer = footer.GameObject;
        footer.GameObject.SetActive(false);

        // Just above the panel's top-right corner: the X belongs to the panel, not to the screen's far corner.
        var close = UiBuilder.Button("ShopClose", root, "X", manager.CloseMenu, PanelKit.Paper);
        // The height repeats the side panel's own numbers: bottom offset 12, height 616 and a gap
        // of 4, giving 632. Move or resize the panel and this must change with it.
        close.GetComponent<RectTransform>()!.SetFixed(new Vector2(1, 0), new Vector2(-16, 12 + 616 + 4), new Vector2(56, 56), new Vector2(1, 0));

        var shade = UiBuilder.Panel("NewItemWindow", root, new Color(0, 0, 0, 0.5f));
        // The shade covers the whole shop and is the parent of the paper, so switching this one
        // object shows or hides both.
        shade.RectTransform.Stretch();
        var paper = PanelKit.Window("NewItem", shade.RectTransform, 380, 400, ShellTexts.Get("newitem"));
        var picture = PanelKit.Place(UiBuilder.Panel("NewItemImage", paper, Color.White), 70, 16, 232, 232);
        picture.PreserveAspect = true;
        PanelKit.Button("NewItemClose", paper, "OK", 110, 280, 150, 50, () => shade.GameObject.SetActive(false), PanelKit.Gold);
        manager.newItemWindow = shade.GameObject;
        manager.newItemImage = picture;
        shade.GameObject.SetActive(false);

        root.GameObject.SetActive(false);
    }

    /// <summary>
    /// Maps a position in TabKeys to its loader. Balloons are the default case, so a fifth key
    /// would also open them until it gets a case.
    /// </summary>
    private static void OpenTab(CustomizationManager manager, int tab)
    {
        switch (tab)
        {
            case 0: manager.LoadAccessoriesItems(); break;
            case 1: manager.LoadHeadsItems(); break;
            case 2: manager.LoadSuitsItems(); break;
            default: manager.LoadBaloonsItems(); break;
        }
    }

    /// <summary>One tile: tinted frame, paper, icon (or loading mark, or the "none" mark), name, price badge and lock.</summary>
    public static CustomizationSlot Tile(RectTransform parent)
    {
        var frame = UiBuilder.Panel("Tile", parent, Color.White);
        frame.RectTransform.SizeDelta = TileSize;
        var slot = frame.GameObject.AddComponent<CustomizationSlot>();
        var button = frame.GameObject.AddComponent<Button>();
        // The frame is both the button's graphic and the slot's buyButtonImage, so a tint given to
        // it shows as the 5-pixel rim left round the paper.
        button.TargetGraphic = frame;
        button.OnClick.AddListener(slot.Select);
        slot.buyButtonImage = frame;

        var highlight = UiBuilder.Panel("Selected", frame.RectTransform, new Color(1, 0.55f, 0.1f));
        // Negative insets push the highlight 2 pixels past the frame. The paper, added after it,
        // covers the middle, so a ring 7 pixels wide remains.
        highlight.RectTransform.Stretch(-2, -2, -2, -2);
        // Decorative layers ignore the pointer, so that hits land on the frame, which carries the
        // Button.
        highlight.RaycastTarget = false;
        highlight.GameObject.SetActive(false);
        slot.selectedItem = highlight.GameObject;
        var inner = UiBuilder.Panel("Paper", frame.RectTransform, PanelKit.Paper);
        // Leaves 140 × 180 pixels of the tile, the space in which the positions below are
        // measured: the icon, for instance, is 10 + 120 + 10 wide.
        inner.RectTransform.Stretch(5, 5, 5, 5);
        inner.RaycastTarget = false;
        var box = inner.RectTransform;

        var icon = PanelKit.Place(UiBuilder.Panel("Icon", box, Color.White), 10, 6, 120, 100);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        slot.itemSprite = icon;
        // Shares the icon's rectangle with the "none" mark. This one starts visible and the mark
        // hidden, so the slot's owner must switch them as the item's state becomes known.
        var loading = PanelKit.Label("Loading", box, "...", 10, 6, 120, 100, 30, TextAnchor.MiddleCenter);
        loading.Color = PanelKit.Ink;
        slot.loadingSprite = loading.GameObject;
        var none = PanelKit.Label("NoneMark", box, "Ø", 10, 6, 120, 100, 64, TextAnchor.MiddleCenter);
        none.Color = new Color(0.6f, 0.2f, 0.2f);
        none.GameObject.SetActive(false);
        slot.noneSprite = none.GameObject;

        var name = PanelKit.Label("Name", box, "", 4, 106, 132, 28, 17, TextAnchor.MiddleCenter);
        name.Color = PanelKit.Ink;
        slot.itemName = name;
        var badge = PanelKit.Place(UiBuilder.Panel("PriceBadge", box, PanelKit.Ink), 14, 138, 112, 34);
        badge.RaycastTarget = false;
        var price = UiBuilder.Label("Price", badge.RectTransform, "", 18);
        price.RectTransform.Stretch();
        price.Color = Color.White;
        price.RichText = true;
        price.InlineSprites.Add(CoinGlyph);
        slot.itemPrice = price;
        var lockMark = PanelKit.Place(UiBuilder.Panel("Lock", box, new Color(0.25f, 0.25f, 0.3f)), 108, 4, 26, 26);
        lockMark.RaycastTarget = false;
        var shackle = UiBuilder.Panel("Shackle", lockMark.RectTransform, PanelKit.Paper);
        shackle.RectTransform.Stretch(8, 8, 8, 4);
        shackle.RaycastTarget = false;
        // The lock is left active, so a new tile looks locked until something turns this object
        // off.
        slot.itemLock = lockMark.GameObject;
        return slot;
    }
}
