/*
 * Calls the view's profile-loaded handler directly with profiles built here, then changes a
 * profile's item dictionary and reads the visible entries back as text. View sets up the
 * containers and the entry template, Profile and Items make and reach the owned counts, and Shown
 * turns the active entries into sorted strings. No server takes part: editing the dictionary plays
 * the role of a push.
 */
using Corvenet.Accounts;
using Corvenet.Examples.BasicProfile;
using Scalo.Engine.UI;

namespace Corvenet.Core.Tests.Views;

/// <summary>
/// The profile demo's inventory view on a small rig: the backpack drawn from a loaded profile and following the
/// owned items' changes as the master's pushes make them, items the store does not know, and a second load.
/// </summary>
public sealed class DemoInventoryTests : IDisposable
{
    private readonly ViewsBed bed = new();

    /// <summary>
    /// The backpack buttons show 70 percent of these prices: 100 gold becomes 70 and 5 silver
    /// becomes 3.5.
    /// </summary>
    private static readonly StoreOffersDatabase Offers = new()
    {
        offers =
        [
            new StoreOffer { id = "sword", name = "Sword", price = 100, currency = "gold" },
            new StoreOffer { id = "elixir", name = "Elixir", price = 5, currency = "silver" },
        ],
    };

    public void Dispose() => bed.Dispose();

    private InventoryView View()
    {
        var root = UiBuilder.Node("Inventory" + bed.Tag, bed.Canvas);
        var store = UiBuilder.Node("Store", root);
        var backpack = UiBuilder.Node("Backpack", root);
        var view = root.GameObject.AddComponent(new InventoryView
        {
            id = "Inventory" + bed.Tag,
            hideOnStart = false,
            storeOffers = Offers,
            storeItemsContainer = store,
            backpackItemsContainer = backpack,
            storeItemUITemplate = Entry,
            backpackItemUITemplate = Entry,
        });
        bed.Step();
        return view;
    }

    /// <summary>
    /// Serves as the template for both store and backpack. The texts start empty, so whatever a
    /// test reads from an entry was put there by the view.
    /// </summary>
    private static ItemUI Entry(RectTransform parent)
    {
        var row = UiBuilder.Node("Item", parent);
        var caption = UiBuilder.Label("Name", row, "");
        var button = UiBuilder.Button("Action", row, "");
        return row.GameObject.AddComponent(new ItemUI { lableText = caption, button = button });
    }

    private static ObservableProfile Profile(params (string Id, int Count)[] owned)
    {
        var profile = new ObservableProfile();
        // Fill must come first, because Items takes the dictionary out of the profile and assumes
        // it is there.
        ProfileProperties.Fill(profile);
        var items = Items(profile);
        foreach (var (id, count) in owned)
            items.Add(id, count);
        return profile;
    }

    private static ObservableDictStringInt Items(ObservableProfile profile) => profile.Get<ObservableDictStringInt>(ProfilePropertyOpCodes.items)!;

    // The shown backpack entries as "caption | button", in order.
    private static string[] Shown(InventoryView view) =>
        view.itemUis.Values.Where(e => e.GameObject.ActiveSelf && !e.IsDestroyed)
            .Select(e => e.lableText!.Value + " | " + e.button!.GetComponentInChildren<Text>()!.Value)
            .Order(StringComparer.Ordinal).ToArray();

    [Fact]
    public void The_backpack_shows_what_the_store_knows_and_follows_adds_changes_and_removals()
    {
        var view = View();
        // No offer has the id "ghost", so only one of the two owned items is drawn.
        var profile = Profile(("sword", 1), ("ghost", 2));
        view.Profiles_OnProfileLoadedEvent(profile);
        Assert.Equal(["Sword [1] | 70 gold"], Shown(view));
        // The store side lists the offers whatever the player owns, in the order of the database.
        Assert.Equal(["Sword", "Elixir"], view.storeItemsContainer!.GameObject.GetComponentsInChildren<ItemUI>(true).Select(e => e.Lable));

        var items = Items(profile);
        items.Add("elixir", 1);
        // Setting an existing key changes the count in the entry already shown; it must not add a
        // second sword.
        items["sword"] = 2;
        Assert.Equal(["Elixir [1] | 3.5 silver", "Sword [2] | 70 gold"], Shown(view));

        // A removed item's entry hides; adding it again shows it with the new count.
        items.Remove("sword");
        Assert.Equal(["Elixir [1] | 3.5 silver"], Shown(view));
        items.Add("sword", 1);
        Assert.Equal(["Elixir [1] | 3.5 silver", "Sword [1] | 70 gold"], Shown(view));

        // An item no offer has gets no visible entry, neither drawn nor pushed.
        items.Add("ghost2", 1);
        Assert.Equal(2, Shown(view).Length);
    }

    [Fact]
    public void After_a_second_load_the_view_follows_only_the_new_profile()
    {
        var view = View();
        var first = Profile();
        var second = Profile(("elixir", 3));
        view.Profiles_OnProfileLoadedEvent(first);
        view.Profiles_OnProfileLoadedEvent(second);
        Assert.Equal(["Elixir [3] | 3.5 silver"], Shown(view));

        // The replaced profile still changes here. A handler left on it would bring up a sword
        // that the current profile does not own.
        Items(first).Add("sword", 1);
        Assert.Equal(["Elixir [3] | 3.5 silver"], Shown(view));
        Items(second).Add("sword", 1);
        Assert.Equal(["Elixir [3] | 3.5 silver", "Sword [1] | 70 gold"], Shown(view));
    }
}
