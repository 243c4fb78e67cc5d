/*
 * Drives the cosmetics shop as a player would and checks what the tiles, the dressed character,
 * the coins and the settings file say afterwards. A test builds a ShopRig, puts coins, purchase
 * records or selected ids in place, then opens the menu or applies the items, and steps a frame
 * before it reads tiles. Two states run side by side: the manager's Selected ids, which get
 * stored, and the skin's selected ids, which are what the character shows. Trying an item moves
 * the second without the first, so several tests compare the two.
 */
using Scalo.Engine;
using Scalo.Game.Shell.Cosmetics;
using Scalo.Game.Shell.Save;
using Scalo.Game.Shell.Settings;
using Scalo.Game.Shell.Wallet;
using Scalo.Game.Shell.Widgets;

namespace Scalo.Game.Shell.Tests.Cosmetics;

public class ShopTests
{
    private static readonly CustomizationConfig Items = CustomizationConfig.Default;

    [Fact]
    public void The_shop_opens_on_heads_with_the_none_tile_first_and_prices_locks_and_states_on_the_tiles()
    {
        using var rig = new ShopRig();
        // The record has to be in the list before OpenMenu, because opening fills the tiles and
        // their lock, price and tint come from the records at that moment.
        rig.Manager.ItemsData.Add(new ItemSaveData { ItemID = 3, Purchased = true }); // horns bought
        rig.Manager.OpenMenu();
        rig.Settle();

        Assert.True(rig.Manager.IsOpened);
        Assert.False(rig.Manager.footer!.ActiveSelf);
        var tiles = rig.Tiles();
        Assert.Null(tiles[0].GetItem());
        Assert.Equal(["Cap", "Crown", "Horns", "Halo"], tiles.Skip(1).Select(t => t.GetItem()!.ItemName));
        var cap = rig.Tile("Cap");
        Assert.Equal("25<sprite=0>", cap.itemPrice!.Value);
        Assert.True(cap.itemLock!.ActiveSelf);
        // The label's parent is the badge around the price. It is checked apart from the text
        // because a tile can hide the whole badge, as the none tile does while a head is worn.
        Assert.True(cap.itemPrice.Transform.Parent!.GameObject.ActiveSelf);
        Assert.Equal(Color.White, cap.buyButtonImage!.Color);
        var horns = rig.Tile("Horns");
        Assert.Equal("Owned", horns.itemPrice!.Value);
        Assert.Equal(CustomizationSlot.OwnedTint, horns.buyButtonImage!.Color);
        Assert.False(horns.itemLock!.ActiveSelf);
        // Nothing on the head: the "none" tile wears the equipped badge.
        var none = rig.NoneTile();
        Assert.Equal("Equipped", none.itemPrice!.Value);
        Assert.Equal(CustomizationSlot.EquippedTint, none.buyButtonImage!.Color);

        // Suits: the free classic suit is worn, the other is for sale; no "none" tile.
        rig.Manager.LoadSuitsItems();
        rig.Settle();
        // Classic shows as equipped although no record for it was added: a free item needs no
        // purchase record to be worn. Suits have no none tile, so nothing is skipped here.
        Assert.Equal(["Classic", "Explorer"], rig.Tiles().Select(t => t.GetItem()!.ItemName));
        Assert.Equal("Equipped", rig.Tile("Classic").itemPrice!.Value);
        Assert.Equal(CustomizationSlot.EquippedTint, rig.Tile("Classic").buyButtonImage!.Color);
    }

    /// <summary>
    /// Crown costs 300 and the purse holds 10, so the item can be tried on but not bought. The test
    /// follows one item through try, refused purchase and close.
    /// </summary>
    [Fact]
    public void Trying_an_unowned_item_dresses_the_character_stores_nothing_and_closing_restores_the_look_and_saves()
    {
        using var rig = new ShopRig();
        BankManager.Coins = 10;
        rig.Manager.OpenMenu();
        rig.Settle();
        rig.Tile("Crown").Select();

        // The try-on reaches the skin (2) while the manager's choice stays at -1. Closing dresses
        // the character from the manager's choice again, which is how the tried crown comes off.
        Assert.Equal(2, rig.Skin.selectedHeadID);
        Assert.Equal(-1, rig.Manager.SelectedHead);
        Assert.Equal("300<sprite=0>", rig.Manager._buyOrEquipText!.Value);
        Assert.True(rig.Manager.footer!.ActiveSelf);
        rig.Manager.BuyOrEquipItem(); // 10 coins: nothing at all
        Assert.Equal(10, BankManager.Coins);
        Assert.Empty(rig.Manager.ItemsData);
        Assert.Equal(0, rig.Sounds(SoundItem.ability));

        rig.Manager.CloseMenu();
        Assert.Equal(-1, rig.Skin.selectedHeadID);
        Assert.False(rig.Manager.IsOpened);
        // Stored parses the text in the settings file, so these two checks show that CloseMenu
        // itself wrote the record; no other save is asked for here.
        Assert.Equal(-1, rig.Stored().SelectedHead);
        Assert.Empty(rig.Stored().ItemsData);
    }

    /// <summary>
    /// Horns cost 120 and the purse holds exactly 120, the edge of the price check: equal is
    /// enough, and 120 - 120 leaves 0. One press of the button both buys and wears the item.
    /// </summary>
    [Fact]
    public void Buying_at_exactly_the_price_wears_stores_and_announces_the_item()
    {
        using var rig = new ShopRig();
        BankManager.Coins = 120;
        rig.Manager.OpenMenu();
        rig.Settle();
        rig.Tile("Horns").Select();
        rig.Manager.BuyOrEquipItem();

        Assert.Equal(0, BankManager.Coins);
        Assert.Equal(3, rig.Manager.SelectedHead);
        Assert.Equal(3, rig.Skin.selectedHeadID);
        Assert.True(rig.Manager.newItemWindow!.ActiveSelf);
        Assert.Equal(1, rig.Bed.Count("Analytics SHOP BUY Horns"));
        // A purchase plays the sound twice, while putting on the none tile, which buys nothing,
        // plays it once.
        Assert.Equal(2, rig.Sounds(SoundItem.ability));
        rig.Settle();
        Assert.Equal("Equipped", rig.Tile("Horns").itemPrice!.Value);

        rig.Manager.CloseMenu();
        var stored = rig.Stored();
        Assert.Equal(3, stored.SelectedHead);
        var record = Assert.Single(stored.ItemsData);
        Assert.Equal((3, true), (record.ItemID, record.Purchased));
        // Reading back through Stored would also pass if writer and reader changed their field
        // names together. The raw text pins the names and the form that records already on disk
        // depend on.
        Assert.Contains("{\"ItemID\":3,\"Purchased\":true}", rig.Bed.OnDisk().GetString(SaveSystem.Key));
        Assert.Equal(0, stored.Coins);
    }

    [Fact]
    public void The_none_head_tile_takes_the_head_off_and_stores_minus_one()
    {
        using var rig = new ShopRig();
        rig.Manager.ItemsData.Add(new ItemSaveData { ItemID = 1, Purchased = true });
        rig.Manager.SelectedHead = 1;
        // Setting SelectedHead changes the choice alone; ApplyItems is what puts the cap on the
        // character, so the test starts with both sides at 1.
        rig.Manager.ApplyItems();
        rig.Manager.OpenMenu();
        rig.Settle();
        Assert.False(rig.NoneTile().itemPrice!.Transform.Parent!.GameObject.ActiveSelf, "a head is worn: no badge on the none tile");

        rig.NoneTile().Select();
        Assert.Equal(1, rig.Skin.selectedHeadID); // selecting the tile alone changes nothing
        // The none tile has no item and so no price: the button offers to equip, where an unowned
        // item shows its cost.
        Assert.Equal("Equip", rig.Manager._buyOrEquipText!.Value);
        rig.Manager.BuyOrEquipItem();
        Assert.Equal(-1, rig.Manager.SelectedHead);
        Assert.Equal(-1, rig.Skin.selectedHeadID);
        Assert.Equal(1, rig.Sounds(SoundItem.ability));
        rig.Settle();
        Assert.Equal("Equipped", rig.NoneTile().itemPrice!.Value);
        // Taking the cap off leaves its purchase record in place, so its tile goes from worn to
        // owned and not back to a price.
        Assert.Equal("Owned", rig.Tile("Cap").itemPrice!.Value);
    }

    /// <summary>
    /// The four expected numbers use two scales. Heads and accessories are shown by item id, with
    /// -1 for nothing, while models and balloon skins are shown by index: suit 11 is model 1 and
    /// balloon 21 is skin 1. A stored id that is unknown, of another kind, or without a purchased
    /// record falls back to -1 or to index 0. The hidden jetpack, id 8, is the exception that shows
    /// without a record.
    /// </summary>
    public static TheoryData<string, Action<CustomizationManager>, int, int, int, int> Looks => new()
    {
        // what is stored, then the model, head, accessory and balloon skin shown
        { "fresh install", _ => { }, 0, -1, -1, 0 },
        { "bought explorer, cap and red", m => { Own(m, 11, 1); m.SelectedModel = 11; m.SelectedHead = 1; }, 1, 1, -1, 0 },
        { "missing ids", m => { m.SelectedModel = 99; m.SelectedHead = 98; m.SelectedAccessories = 97; m.SelectedBallon = 96; }, 0, -1, -1, 0 },
        { "ids of another kind", m => { Own(m, 5, 1); m.SelectedModel = 5; m.SelectedHead = 5; m.SelectedAccessories = 1; m.SelectedBallon = 1; }, 0, -1, -1, 0 },
        { "unowned ids", m => { m.SelectedModel = 11; m.SelectedHead = 2; m.SelectedAccessories = 7; m.SelectedBallon = 22; }, 0, -1, -1, 0 },
        { "a record not purchased", m => { m.ItemsData.Add(new ItemSaveData { ItemID = 21 }); m.SelectedBallon = 21; }, 0, -1, -1, 0 },
        { "the hidden jetpack, never sold", m => m.SelectedAccessories = 8, 0, -1, 8, 0 },
        { "bought blue balloon", m => { Own(m, 21); m.SelectedBallon = 21; }, 0, -1, -1, 1 },
    };

    /// <summary>
    /// Writes purchased records straight into the manager's list, with no coins taken, no check for
    /// duplicates and no change of selection; a row that wants the item worn must set the Selected
    /// id too.
    /// </summary>
    private static void Own(CustomizationManager m, params int[] ids)
    {
        foreach (int id in ids)
            m.ItemsData.Add(new ItemSaveData { ItemID = id, Purchased = true });
    }

    [Theory]
    [MemberData(nameof(Looks))]
    public void The_stored_selection_shows_its_items_and_falls_back_per_kind_keeping_the_stored_ids(string what, Action<CustomizationManager> store,
        int model, int head, int accessory, int balloon)
    {
        using var rig = new ShopRig();
        store(rig.Manager);
        // Taken after the row's setup and before ApplyItems, so the later comparison shows that
        // the fallback touches the look alone. With 99 stored as the model, model 0 is shown and
        // 99 stays stored.
        var before = (rig.Manager.SelectedModel, rig.Manager.SelectedHead, rig.Manager.SelectedAccessories, rig.Manager.SelectedBallon);
        rig.Manager.ApplyItems();
        rig.Bed.Step(2);

        // Compared as one tuple with the row's name in the message, so a failure tells which row
        // broke and all four values it showed.
        Assert.True((model, head, accessory, balloon) == (rig.Skin.selectedModelID, rig.Skin.selectedHeadID, rig.Skin.selectedAcessoriesID, rig.Skin.selectedBallonID),
            $"{what}: shows {(rig.Skin.selectedModelID, rig.Skin.selectedHeadID, rig.Skin.selectedAcessoriesID, rig.Skin.selectedBallonID)}");
        Assert.Equal(before, (rig.Manager.SelectedModel, rig.Manager.SelectedHead, rig.Manager.SelectedAccessories, rig.Manager.SelectedBallon));
        Assert.True(rig.Skin.models[model].GameObject.ActiveSelf);
        // 1 - model names the other of two models, 0 for 1 and 1 for 0. With a third model this
        // index would no longer cover the rest.
        Assert.False(rig.Skin.models[1 - model].GameObject.ActiveSelf);
    }

    [Fact]
    public void A_stored_record_is_taken_over_as_the_save_records_own_list_and_dresses_the_character()
    {
        var stored = new SaveSystemData { SelectedModel = 11, SelectedHead = 4, SelectedAccessories = -1, SelectedBalloon = 0 };
        stored.ItemsData.Add(new ItemSaveData { ItemID = 11, Purchased = true });
        stored.ItemsData.Add(new ItemSaveData { ItemID = 4, Purchased = true });
        // The record is written by the rig's setup callback, before the save system is added, so
        // it is loaded like a record from an earlier session.
        using var rig = new ShopRig(s => s.SetString(SaveSystem.Key, JsonRecord.Write(stored)));

        Assert.True(rig.Manager.IsLoaded);
        // Manager and save record must share one list object. The item added below reaches the
        // file through SaveData alone, with no step that copies it; giving the manager a list of
        // its own would lose the purchase.
        Assert.Same(rig.Save.Data.ItemsData, rig.Manager.ItemsData);
        Assert.Equal((1, 4), (rig.Skin.selectedModelID, rig.Skin.selectedHeadID));
        rig.Manager.AddItem(Items.GetItemByID(6)!);
        rig.Save.SaveData();
        Assert.Equal([11, 4, 6], rig.Stored().ItemsData.Select(i => i.ItemID));
    }

    [Fact]
    public void Hidden_items_and_items_of_the_other_platform_get_no_tile()
    {
        using var rig = new ShopRig();
        var config = CustomizationConfig.Parse("""
            { "heads": [
                { "id": 1, "name": "Cap", "price": 25, "parts": [ { "shape": "Box", "color": "#112233" } ] },
                { "id": 2, "name": "Secret", "price": 25, "hidden": true, "parts": [ { "shape": "Box", "color": "#112233" } ] },
                { "id": 3, "name": "Apple hat", "price": 25, "platform": "iOS", "parts": [ { "shape": "Box", "color": "#112233" } ] },
                { "id": 4, "name": "Robot hat", "price": 25, "platform": "Android", "parts": [ { "shape": "Box", "color": "#112233" } ] } ] }
            """);
        // The replacement has to come before OpenMenu, which fills the head tiles from the config
        // it finds.
        rig.Manager._customizationConfig = config;
        rig.Manager.OpenMenu();
        rig.Settle();
        // Robot hat is in and Apple hat is out, so the platform at this point is Android. An item
        // without a platform, such as Cap, shows on both.
        Assert.Equal(["Cap", "Robot hat"], rig.Tiles().Skip(1).Select(t => t.GetItem()!.ItemName));

        GameSwitches.ContentPlatform = PlatformItem.PlatformType.iOS;
        rig.Manager.LoadHeadsItems();
        rig.Settle();
        Assert.Equal(["Cap", "Apple hat"], rig.Tiles().Skip(1).Select(t => t.GetItem()!.ItemName));
    }

    /// <summary>
    /// Price 0 and free are different things: Gift starts locked and needs the button, while the
    /// classic suit is worn without a record. The purchase takes 7 - 0 coins, so 7 remain, yet it
    /// still adds one record.
    /// </summary>
    [Fact]
    public void A_price_of_zero_on_an_item_that_is_not_free_still_takes_the_button()
    {
        using var rig = new ShopRig();
        rig.Manager._customizationConfig = CustomizationConfig.Parse("""
            { "accessories": [ { "id": 40, "name": "Gift", "price": 0, "parts": [ { "shape": "Box", "color": "#112233" } ] } ] }
            """);
        BankManager.Coins = 7;
        rig.Manager.OpenMenu();
        // The menu opens on heads, and this config lists accessories alone, so the tab must be
        // changed before Gift has a tile.
        rig.Manager.LoadAccessoriesItems();
        rig.Settle();
        Assert.True(rig.Tile("Gift").itemLock!.ActiveSelf);
        rig.Tile("Gift").Select();
        Assert.Equal(-1, rig.Manager.SelectedAccessories);
        rig.Manager.BuyOrEquipItem();
        Assert.Equal(7, BankManager.Coins);
        Assert.Equal(40, rig.Manager.SelectedAccessories);
        Assert.Single(rig.Manager.ItemsData);
    }

    [Fact]
    public void The_skin_picker_adds_the_missing_records_once_and_wears_the_chosen_suit()
    {
        using var rig = new ShopRig();
        rig.Manager.ItemsData.Add(new ItemSaveData { ItemID = 10, Purchased = true });
        var picker = new GameObject("Picker").AddComponent<SkinSelector>();
        picker.skinSelectorMenu = new GameObject("PickerWindow");
        picker.skinSelectorMenu.SetActive(false);
        var suits = Items._itemsSuits;

        picker.OpenSkinSelector(suits);
        picker.OpenSkinSelector(suits);
        // Suit 10 was there already, so the first opening adds 11 and the second adds nothing.
        // Without the check for existing records the list would read 10, 10, 11 or longer.
        Assert.Equal([10, 11], rig.Manager.ItemsData.Select(r => r.ItemID));
        Assert.True(picker.skinSelectorMenu.ActiveSelf);

        // The argument is a position in the list of suits, not an item id: position 1 is item 11,
        // which shows model 1. The analytics event also carries 1 and not 11.
        picker.SelectSkin(1);
        Assert.Equal(11, rig.Manager.SelectedModel);
        Assert.Equal(1, rig.Skin.selectedModelID);
        Assert.Equal(1, rig.Bed.Count("Analytics Gameplay SelectSkin 1"));
    }
}
