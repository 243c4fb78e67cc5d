/*
 * Runs the shop, emote, dialog and skin picker scenes in a real window, checking state and saving
 * pictures along the way. In the shop, loading a tab fills lastLoaded and the tiles, and the icons
 * are then rendered over later frames, so WaitForIcons must follow each load before a picture is
 * taken. Renders are counted by their "Start render sprite" log lines. The long shop test is one
 * sequence: its later steps depend on icons made and the tab left open by earlier ones.
 */
using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Engine.Testing;
using Scalo.Engine.UI;
using Scalo.Engine.Window.Tests.Window;
using Scalo.Game.Shell.Cosmetics;
using Scalo.Game.Shell.Emotes;
using Scalo.Game.Shell.Panels;
using Scalo.Game.Shell.Rewards;
using Scalo.Game.Shell.Wallet;

namespace Scalo.Game.Shell.Tests.Panels;

/// <summary>The shop, its icons, the emotes, the dialogs and the skin picker in a real window, driven and photographed.</summary>
[Collection("window")]
public sealed class ShopWindowTests() : WindowTestBase(ShopTestScenes.Register)
{
    /// <summary>
    /// Steps twice before capturing, so that changes made just before the call are in the picture.
    /// </summary>
    private void Shot(string name)
    {
        bed.Step(2);
        window.CaptureFrame().SavePng(ShotPath(name));
    }

    /// <summary>
    /// Collects the tiles in the order they hang under the item parent, skipping children without a
    /// slot and slots that are already destroyed. The list is a snapshot and must be fetched again
    /// after a tab change.
    /// </summary>
    private static List<CustomizationSlot> Tiles(CustomizationManager m)
    {
        var list = new List<CustomizationSlot>();
        var parent = m._itemParent!.Transform;
        for (int i = 0; i < parent.ChildCount; i++)
            if (parent.GetChild(i).GameObject.GetComponent<CustomizationSlot>() is { IsDestroyed: false } slot)
                list.Add(slot);
        return list;
    }

    /// <summary>
    /// Items of the tab loaded last, without the hidden ones, which have no place on screen to wait
    /// for. A tab must have been loaded first.
    /// </summary>
    private List<CosmeticItem> Listed(CustomizationManager m) => m.lastLoaded!.Where(i => !i.hideItem).ToList();

    // Steps until every listed item of the tab on screen has its icon, noting when each arrived.
    private Dictionary<CosmeticItem, double> WaitForIcons(CustomizationManager m)
    {
        var arrived = new Dictionary<CosmeticItem, double>();
        var items = Listed(m);
        // Gives up after 400 frames of 0.02 s, or 8 s of game time; the count check after the loop
        // then fails. An arrival time is that of the first frame in which the icon was seen, and
        // an item that already has one is noted in the first frame.
        for (int frame = 0; frame < 400 && arrived.Count < items.Count; frame++)
        {
            bed.Step(1, 0.02);
            foreach (var item in items)
                if (item.ItemSprite is not null && !arrived.ContainsKey(item))
                    arrived[item] = bed.Host.Time.Time;
        }
        Assert.Equal(items.Count, arrived.Count);
        return arrived;
    }

    [WindowFact]
    public void Icons_render_one_by_one_into_transparent_512_pictures_with_the_item_centred_and_each_shop_tab_is_photographed()
    {
        bed.Start(ShopTestScenes.Shop);
        bed.Step(2);
        var m = CustomizationManager.instance!;
        var heads = WaitForIcons(m);
        var times = heads.Values.OrderBy(t => t).ToList();
        // Sorted arrival times must lie at least the set delay apart, which shows that icons are
        // not rendered in one burst. The tiny tolerance absorbs rounding in the summed time.
        for (int i = 1; i < times.Count; i++)
            Assert.True(times[i] - times[i - 1] >= GetPrefabSprite.SpriteDelaySeconds - 1e-6, $"icons {i - 1} and {i} came {times[i] - times[i - 1]} s apart");
        foreach (var (item, _) in heads)
        {
            var t = item.ItemSprite!.Texture;
            t.SavePng(ShotPath("icon-" + item.NameKey + ".png"));
            Assert.Equal((512, 512), (t.Width, t.Height));
            // The four corners must be fully transparent, so the item is drawn without a
            // background.
            foreach (var (x, y) in new[] { (0, 0), (511, 0), (0, 511), (511, 511) })
                Assert.Equal(0f, t.GetPixel(x, y).A);
            Assert.True(Centred(t), $"{item.ItemName}: not centred");
        }
        // The scene used for rendering must be gone and the time scale back at 1, or the game
        // would go on with leftovers of the icon work.
        Assert.Null(bed.Host.Scenes.GetSceneByName(GetPrefabSprite.SceneName));
        Assert.Equal(1f, bed.Host.Time.TimeScale);
        int renders = bed.Logged.Count(e => e.Message.StartsWith("Start render sprite", StringComparison.Ordinal));
        // One log line per item: none was rendered twice.
        Assert.Equal(heads.Count, renders);
        bed.Step();
        Assert.All(Tiles(m), t => Assert.False(t.loadingSprite!.ActiveSelf, t.GetItem()?.ItemName ?? "none tile"));
        Shot("shop-heads.png");

        m.LoadAccessoriesItems();
        WaitForIcons(m);
        Shot("shop-accessories.png");
        m.LoadSuitsItems();
        WaitForIcons(m);
        Shot("shop-suits.png");
        m.LoadBaloonsItems();
        WaitForIcons(m);
        Shot("shop-balloons.png");

        // Icons are kept: the heads tab again renders nothing, and an item with its own sprite never renders.
        int before = bed.Logged.Count(e => e.Message.StartsWith("Start render sprite", StringComparison.Ordinal));
        m.LoadHeadsItems();
        bed.Step(20);
        // The item has a prefab as well as a sprite, so it could be rendered; the unchanged count
        // proves that its own sprite is preferred.
        var drawn = new HeadCosmetic { ItemID = 90, ItemName = "Drawn", ItemPrice = 5, ItemSprite = Sprite.Solid(Color.Red, 8), HeadPrefab = m._customizationConfig._itemsHeads[0].PreviewTemplate };
        m.LoadItems([drawn], CustomizationSlot.noneItem.head);
        bed.Step(3);
        Assert.Equal(before, bed.Logged.Count(e => e.Message.StartsWith("Start render sprite", StringComparison.Ordinal)));
        Assert.Same(drawn.ItemSprite, Tiles(m).Single(t => t.GetItem() == drawn).itemSprite!.Sprite);

        // Buying the crown: the new-item window shows its icon.
        m.LoadHeadsItems();
        bed.Step(2);
        // BuyOrEquipItem acts on the selected tile, so the crown must be selected first.
        Tiles(m).Single(t => t.GetItem()?.ItemName == "Crown").Select();
        m.BuyOrEquipItem();
        Assert.Equal(200, BankManager.Coins);
        Assert.True(m.newItemWindow!.ActiveSelf);
        Assert.NotNull(m.newItemImage!.Sprite);
        Shot("shop-new-item.png");
    }

    // The drawn pixels' box has its middle near the picture's middle.
    private static bool Centred(Texture t)
    {
        // The box starts inside out, with the minimum at the size and the maximum at -1, so the
        // first drawn pixel sets all four sides. If maxX is still negative, nothing was drawn and
        // the picture counts as not centred.
        int minX = t.Width, minY = t.Height, maxX = -1, maxY = -1;
        // Looking at every second pixel in both directions reads a quarter of them, which is
        // precise enough for a tolerance of 40.
        for (int y = 0; y < t.Height; y += 2)
            for (int x = 0; x < t.Width; x += 2)
                if (t.GetPixel(x, y).A > 0.5f)
                {
                    minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
                    minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
                }
        if (maxX < 0)
            return false;
        // A box from 100 to 400 has its middle at 250, 6 away from 256, and passes; one from 0 to
        // 400 has 200, 56 away, and fails.
        float cx = (minX + maxX) / 2f, cy = (minY + maxY) / 2f;
        return MathF.Abs(cx - 256) < 40 && MathF.Abs(cy - 256) < 40;
    }

    [WindowFact]
    public void The_emotes_window_and_bar_show_owned_and_locked_emotes()
    {
        bed.Start(ShopTestScenes.Emotes);
        bed.Step(3);
        var emotes = EmotesWindow.instance!;
        Assert.Equal("42 min", emotes.slots[3].timerText!.Value);
        Assert.True(emotes.slots[1].lockObject!.ActiveSelf);
        Assert.Equal(4, emotes.selectedSlots[0].selectedID);
        Shot("emotes-window.png");
        // Playing an emote closes the window, so the bar can be photographed without it.
        emotes.slots[0].PlayEmote();
        Assert.False(emotes.window!.ActiveSelf);
        Assert.True(emotes.selectedSlotsBar[1].GameObject.ActiveSelf);
        Shot("emotes-bar.png");
    }

    [WindowFact]
    public void The_rate_dialog_counts_then_thanks_and_the_reward_popup_shows_its_coins()
    {
        bed.Start(ShopTestScenes.Dialogs);
        bed.Step(3);
        var rate = RateUs.Instance!;
        Assert.Equal("5", rate.countdownText!.Value);
        rate.SelectStar(3);
        Shot("rate-counting.png");
        rate.OpenStore();
        // Opening the store must request exactly one address; the bed records it.
        Assert.Single(bed.Host.Application.OpenedUrls);
        Shot("rate-thanks.png");
        // The rating dialog is switched off so that it does not appear in the reward picture.
        rate.uiGroup!.SetActive(false);

        RewardUI.Instance!.OpenUI(null, null, "25<sprite=2>", EmoteList.All[8].Picture);
        Shot("reward-popup.png");
        Assert.True(RewardUI.Instance.window!.ActiveSelf);
    }

    [WindowFact]
    public void The_skin_picker_shows_both_suits_and_wears_the_chosen_one()
    {
        bed.Start(ShopTestScenes.SkinPicker);
        var m = CustomizationManager.instance!;
        var picker = bed.Host.FindObjectOfType<SkinSelector>()!;
        // Waits up to 200 frames of 0.02 s, or 4 s of game time, until each skin has its picture.
        for (int i = 0; i < 200 && picker.imageSkins.Any(p => p.image!.Sprite is null); i++)
            bed.Step(1, 0.02);
        Assert.All(picker.imageSkins, p => Assert.Equal(Color.White, p.image!.Color));
        Assert.Equal([10, 11], m.ItemsData.Select(r => r.ItemID));
        Shot("skin-picker.png");
        picker.SelectSkin(1);
        // The model is chosen by its position in the picker, 1, and not by its ItemID, 11.
        Assert.Equal(1, m.skinManager!.selectedModelID);
    }
}
