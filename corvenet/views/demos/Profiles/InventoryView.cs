using System.Globalization;
using Corvenet.Accounts;
using Corvenet.Core;
using Corvenet.Views;
using Scalo.Engine;
using Scalo.Engine.UI;

namespace Corvenet.Examples.BasicProfile;

/// <summary>
/// The demo store (an entry per offer, each with its buy button) and the player's backpack (an entry per owned
/// item, each with its sell button), with the three currencies. The backpack follows the profile the profiles
/// client fills and the changes the master pushes into it. Prices come from the master's catalogue: what the
/// buttons show is only what the player reads. Main thread.
/// </summary>
public class InventoryView : UIView
{
    /// <summary>Text of a failed buy or sell, before the master's reason.</summary>
    public const string ErrorPrefix = "An error occurred: ";

    /// <summary>Makes a store entry under the given parent.</summary>
    public Func<RectTransform, ItemUI>? storeItemUITemplate;

    /// <summary>Makes a backpack entry under the given parent.</summary>
    public Func<RectTransform, ItemUI>? backpackItemUITemplate;

    /// <summary>Parent of the store entries.</summary>
    public RectTransform? storeItemsContainer;

    /// <summary>Parent of the backpack entries.</summary>
    public RectTransform? backpackItemsContainer;

    /// <summary>What the store offers.</summary>
    public StoreOffersDatabase storeOffers = StoreOffersDatabase.Default;

    /// <summary>The currency widgets.</summary>
    public UIProperty? bronzeUIProperty, silverUIProperty, goldUIProperty;

    /// <summary>The backpack entries by item id; a removed item's entry stays, inactive.</summary>
    public Dictionary<string, ItemUI> itemUis = new(StringComparer.Ordinal);

    private ObservableProfile? profile;
    private ObservableDictStringInt? items;
    private CvnProfilesClient? profiles;
    private ProfileFollower? follower;

    private ProfileFollower Follower => follower ??= new ProfileFollower(Profile_OnPropertyUpdatedEvent);

    /// <inheritdoc />
    protected override void Start()
    {
        DrawStoreOffers();
        profiles = Cvn.Client.Profiles;
        profiles.OnProfileLoadedEvent += Profiles_OnProfileLoadedEvent;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (profiles is not null)
            profiles.OnProfileLoadedEvent -= Profiles_OnProfileLoadedEvent;
        Unsubscribe();
    }

    /// <summary>Draws the backpack of a loaded profile and follows its changes.</summary>
    public void Profiles_OnProfileLoadedEvent(ObservableProfile loaded)
    {
        // Each load subscribes anew: the handlers of an earlier load go first, or a reload would run them twice.
        Unsubscribe();
        profile = loaded;
        if (loaded.Get<ObservableDictStringInt>(ProfilePropertyOpCodes.items) is { } owned)
        {
            DrawBackpackItems(owned);
            items = owned;
            owned.OnAddEvent += Items_OnAddEvent;
            owned.OnRemoveEvent += Items_OnRemoveEvent;
            owned.OnSetEvent += Items_OnSetEvent;
        }
        Follower.Follow(loaded);
    }

    /// <summary>Shows a changed currency.</summary>
    public void Profile_OnPropertyUpdatedEvent(ushort key, IObservableProperty property)
    {
        if (ProfileView.Widget(key, bronzeUIProperty, silverUIProperty, goldUIProperty) is not { } widget || property is not ObservableInt coins)
            return;
        widget.Lable = key == ProfilePropertyOpCodes.bronze ? "Bronze" : key == ProfilePropertyOpCodes.silver ? "Silver" : "Gold";
        widget.SetValue(coins.Value);
    }

    /// <summary>An entry per offer, in the catalogue's order, each buying its offer.</summary>
    public void DrawStoreOffers()
    {
        if (storeItemsContainer is null || storeItemUITemplate is null)
        {
            logger.Error("The store has no container or entry template");
            return;
        }
        storeItemsContainer.Transform.RemoveChildren();
        foreach (var offer in storeOffers.Offers)
        {
            var entry = storeItemUITemplate(storeItemsContainer);
            entry.GameObject.Name = "StoreItem_" + offer.id;
            entry.Lable = offer.name;
            entry.SetButtonLable(string.Format(CultureInfo.InvariantCulture, "{0} {1}", offer.price, offer.currency));
            entry.Icon = offer.iconSprite;
            var bought = offer;
            entry.OnClick(() => BuyItem(bought));
        }
    }

    /// <summary>An entry per owned item that the store knows, each selling its item.</summary>
    public void DrawBackpackItems(IObservableProperty property)
    {
        itemUis.Clear();
        backpackItemsContainer?.Transform.RemoveChildren();
        if (property is not ObservableDictStringInt owned || backpackItemsContainer is null || backpackItemUITemplate is null)
            return;
        foreach (var (id, count) in owned)
        {
            if (storeOffers.GetOffer(id) is not { } offer)
                continue;
            var entry = backpackItemUITemplate(backpackItemsContainer);
            Fill(entry, offer, count);
            itemUis[id] = entry;
        }
    }

    /// <summary>A new owned item: its entry, made or shown again.</summary>
    public void Items_OnAddEvent(string id, int count) => ShowOwned(id, count);

    /// <summary>A changed count: the entry shows it.</summary>
    public void Items_OnSetEvent(string id, int oldCount, int count) => ShowOwned(id, count);

    /// <summary>An item gone: its entry hides (a later add shows it again).</summary>
    public void Items_OnRemoveEvent(string id, int count)
    {
        if (itemUis.TryGetValue(id, out var entry))
            entry.GameObject.SetActive(false);
    }

    /// <summary>Asks the master for one <paramref name="storeOffer"/>; nothing while the connection is down.</summary>
    public void BuyItem(StoreOffer storeOffer) => Trade(MessageOpCodes.BuyDemoItem, storeOffer, storeOffer.price, "You bought ");

    /// <summary>Sells one <paramref name="storeOffer"/> back to the master; nothing while the connection is down.</summary>
    public void SellItem(StoreOffer storeOffer) => Trade(MessageOpCodes.SellDemoItem, storeOffer, storeOffer.SellPrice, "You sold ");

    /// <summary>What a backpack entry's button reads for <paramref name="offer"/>: 70 percent of its price, as a decimal ("3.5 gold").</summary>
    public static string SellLabel(StoreOffer offer) =>
        string.Format(CultureInfo.InvariantCulture, "{0} {1}", offer.price * 0.7f, offer.currency);

    private void Trade(ushort opCode, StoreOffer offer, int price, string done)
    {
        var connection = Cvn.Client.Connection;
        if (connection is null || !connection.IsConnected)
            return;
        var packet = new BuySellItemPacket { Id = offer.id, Price = price, Currency = offer.currency };
        connection.SendMessage(opCode, packet, (status, response) =>
        {
            if (status == ResponseStatus.Success)
            {
                logger.Info(done + offer.name);
                return;
            }
            string reason = response is { Data.Length: > 0 } ? response.AsString() : "Unhandled";
            Cvn.Events.Invoke(CvnEventKeys.showOkDialogBox, new OkDialogBoxEventMessage(ErrorPrefix + reason, null));
        });
    }

    private void ShowOwned(string id, int count)
    {
        if (backpackItemsContainer is null || backpackItemUITemplate is null)
            return;
        if (!itemUis.TryGetValue(id, out var entry))
        {
            entry = backpackItemUITemplate(backpackItemsContainer);
            itemUis[id] = entry;
        }
        // An item the store does not know has no name or price to show: its entry waits, hidden, rather than
        // standing as an empty row with a blank button.
        if (storeOffers.GetOffer(id) is not { } offer)
        {
            entry.GameObject.SetActive(false);
            return;
        }
        Fill(entry, offer, count);
        entry.GameObject.SetActive(true);
    }

    private void Fill(ItemUI entry, StoreOffer offer, int count)
    {
        entry.GameObject.Name = "BackpackItem_" + offer.id;
        entry.Lable = string.Format(CultureInfo.InvariantCulture, "{0} [{1}]", offer.name, count);
        entry.SetButtonLable(SellLabel(offer));
        entry.Icon = offer.iconSprite;
        entry.OnClick(() =>
        {
            logger.Info("Click on " + offer.name);
            SellItem(offer);
        });
    }

    private void Unsubscribe()
    {
        follower?.Stop();
        if (items is not null)
        {
            items.OnAddEvent -= Items_OnAddEvent;
            items.OnRemoveEvent -= Items_OnRemoveEvent;
            items.OnSetEvent -= Items_OnSetEvent;
        }
        profile = null;
        items = null;
    }
}
