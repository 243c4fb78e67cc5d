/*
 * Checks the built-in list of cosmetic items and the parser that reads such lists. The first test
 * looks at the data itself, from ids and prices to translated names; the others feed the parser
 * malformed JSON and check how a name is turned into its key.
 */
using Scalo.Game.Shell.Cosmetics;

namespace Scalo.Game.Shell.Tests.Cosmetics;

public class ItemListTests
{
    [Fact]
    public void The_game_items_have_unique_ids_and_the_defaults_a_fresh_install_wears()
    {
        var items = CustomizationConfig.Default;
        var all = items._itemsHeads.Concat(items._itemsAccessories).Concat(items._itemsSuits).Concat(items._ballonItems).ToList();
        // Ids are looked up without naming a list, so they must be unique across all four
        // together.
        Assert.Equal(all.Count, all.Select(i => i.ItemID).Distinct().Count());
        Assert.Equal(["Cap", "Crown", "Horns", "Halo"], items._itemsHeads.Select(i => i.ItemName));
        // Free items are counted as 25 so that they pass whatever price they carry. Hidden ones
        // are left out, since the jetpack below has a price of -1.
        Assert.All(all.Where(i => !i.hideItem), i => Assert.InRange(i.isFree ? 25 : i.ItemPrice, 25, 300));
        var classic = Assert.IsType<ModelCosmetic>(items.GetItemByID(CustomizationManager.StartModel));
        Assert.True(classic.isFree);
        Assert.Equal(0, classic.ModelID);
        var balloon = Assert.IsType<BallonCosmetic>(items.GetItemByID(0));
        Assert.True(balloon.isFree);
        var jetpack = Assert.IsType<AccessoriesCosmetic>(items.GetItemByID(8));
        Assert.True(jetpack.hideItem);
        Assert.Equal(-1, jetpack.ItemPrice);
        Assert.All(all, i => Assert.NotNull(i.PreviewTemplate));
        // A text equal to its own key counts as a missing translation, so a new item needs a name
        // in both languages.
        foreach (var language in new[] { Zendri.Media.Localization.Languages.Language.English, Zendri.Media.Localization.Languages.Language.Russian })
            Assert.All(all, i => Assert.NotEqual(i.NameKey, Scalo.Game.Shell.Texts.ShellTexts.Own(i.NameKey, language)));
    }

    /// <summary>
    /// Each JSON text breaks the rule its label names; a new rule in the parser can be covered by
    /// adding a row.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "an id in two lists", """{ "heads": [ { "id": 1, "name": "A", "parts": [ { "shape": "Box", "color": "#000000" } ] } ], "suits": [ { "id": 1, "name": "B", "model": 0 } ] }""" },
        { "a suit without a model", """{ "suits": [ { "id": 1, "name": "B" } ] }""" },
        { "a head without parts", """{ "heads": [ { "id": 1, "name": "A" } ] }""" },
        { "a bad colour", """{ "heads": [ { "id": 1, "name": "A", "parts": [ { "shape": "Box", "color": "red" } ] } ] }""" },
        { "a vector of two", """{ "heads": [ { "id": 1, "name": "A", "parts": [ { "shape": "Box", "at": [1, 2], "color": "#000000" } ] } ] }""" },
        { "a nameless item", """{ "balloons": [ { "id": 1, "balloon": 0 } ] }""" },
        { "not a list", "[1, 2" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_malformed_items_list_is_refused_when_read(string what, string json)
    {
        var e = Assert.Throws<InvalidDataException>(() => CustomizationConfig.Parse(json));
        Assert.False(string.IsNullOrEmpty(e.Message), what);
    }

    /// <summary>
    /// Blanks inside the name go as well as those at its ends: `  Red balloon ` becomes
    /// `redballoon`. Names that differ only in case or blanks therefore share a key.
    /// </summary>
    [Theory]
    [InlineData("Happy Jump", "happyjump")]
    [InlineData("  Red balloon ", "redballoon")]
    [InlineData("Cap", "cap")]
    public void A_name_key_is_lower_case_trimmed_and_without_blanks(string name, string key) => Assert.Equal(key, CosmeticItem.KeyOf(name));
}
