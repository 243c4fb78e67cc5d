using System.Runtime.CompilerServices;
using Corvenet.Accounts;
using Corvenet.Core;
using Corvenet.NameGen;
using Corvenet.Views.Demos.Web;

namespace Corvenet.Examples.BasicProfile;

/// <summary>
/// The profile demo's master module: the toolkit's profiles module, whose new profiles get the demo properties, a
/// random name, the default avatar and starting coins, plus a display-name request, a store (buy and sell by the
/// catalogue's prices) and a credit of 1 gold, 5 silver and 10 bronze to every profile in memory each second.
/// The requests run on connection threads and the credit on the main thread: each takes the profile's own lock,
/// so that no change of one is lost to another.
/// </summary>
public class ProfilesModule : Corvenet.Accounts.ProfilesModule
{
    /// <summary>The longest display name taken.</summary>
    public const int MaxDisplayNameLength = 32;

    /// <summary>The default avatar's path on the demo web stand-in.</summary>
    public const string DefaultAvatarPath = "/avatars/default.png";

    /// <summary>The note shown with the component.</summary>
    public HelpBox _header = new("This script is a custom module, which sets up profiles values for new users");

    /// <summary>Bronze given to a new profile.</summary>
    public int bronze = 100;

    /// <summary>Silver given to a new profile.</summary>
    public int silver = 50;

    /// <summary>Gold given to a new profile.</summary>
    public int gold = 50;

    /// <summary>The avatar address given to a new profile; empty: the demo web stand-in's default avatar.</summary>
    public string avatarUrl = string.Empty;

    /// <summary>Seconds between two credits of coins.</summary>
    public float creditPeriod = 1f;

    /// <summary>What the store sells, at which price and for which currency.</summary>
    public StoreOffersDatabase offers = StoreOffersDatabase.Default;

    private readonly ConditionalWeakTable<ObservableServerProfile, object> locks = new();
    private bool crediting;
    private double sinceCredit;

    /// <inheritdoc />
    public override void Initialize(IServer server)
    {
        base.Initialize(server);
        if (avatarUrl.Length == 0)
            avatarUrl = DemoWebAccess.BaseUrl(Cvn.Args) + DefaultAvatarPath;
        server.RegisterMessageHandler(CvnOpCodes.UpdateDisplayNameRequest, UpdateDisplayNameRequestHandler);
        server.RegisterMessageHandler(MessageOpCodes.BuyDemoItem, BuyDemoItemMessageHandler);
        server.RegisterMessageHandler(MessageOpCodes.SellDemoItem, SellDemoItemMessageHandler);
        crediting = true;
        sinceCredit = 0;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        base.Update();
        if (!crediting)
            return;
        sinceCredit += Time.DeltaTime;
        double period = Math.Max(creditPeriod, 0.001f);
        while (sinceCredit >= period)
        {
            sinceCredit -= period;
            IncreaseResources();
        }
    }

    /// <inheritdoc />
    public override ObservableServerProfile CreateProfile(string userId, IPeer? clientPeer)
    {
        var profile = base.CreateProfile(userId, clientPeer);
        ProfileProperties.Fill(profile);
        profile.Get<ObservableString>(ProfilePropertyOpCodes.displayName)!.Value = SimpleNameGenerator.Generate(Gender.Male);
        profile.Get<ObservableString>(ProfilePropertyOpCodes.avatarUrl)!.Value = avatarUrl;
        Credit(profile, ProfilePropertyOpCodes.gold, gold);
        Credit(profile, ProfilePropertyOpCodes.silver, silver);
        Credit(profile, ProfilePropertyOpCodes.bronze, bronze);
        return profile;
    }

    /// <summary>Adds 1 gold, 5 silver and 10 bronze to every profile in memory (each every second by default).</summary>
    public void IncreaseResources() => CreditAll(Profiles.ToArray());

    // The credit's pass over a snapshot of the profiles, apart so that it can be measured on its own.
    internal void CreditAll(IReadOnlyList<ObservableServerProfile> profiles)
    {
        foreach (var profile in profiles)
        {
            lock (LockOf(profile))
            {
                Credit(profile, ProfilePropertyOpCodes.gold, 1);
                Credit(profile, ProfilePropertyOpCodes.silver, 5);
                Credit(profile, ProfilePropertyOpCodes.bronze, 10);
            }
        }
    }

    /// <summary>The lock that a change of <paramref name="profile"/> holds.</summary>
    protected object LockOf(ObservableServerProfile profile) => locks.GetValue(profile, _ => new object());

    // An amount that would carry the balance past the largest number is not added: the balance stays. (Adding in
    // 32 bits would wrap to a negative sum, which is below the bound and so would be taken.)
    private static void Credit(ObservableProfile profile, ushort key, int amount)
    {
        if (profile.TryGet<ObservableInt>(key, out var coins) && coins is not null && (long)coins.Value + amount <= int.MaxValue)
            coins.Add(amount);
    }

    /// <summary>
    /// Sets the sender's display name and avatar: Unauthorized without a signed-in account or profile; Failed for a
    /// name over <see cref="MaxDisplayNameLength"/> characters or an avatar that is not an absolute https address,
    /// before either is written; Error when a key is missing, also before either is written.
    /// </summary>
    protected virtual void UpdateDisplayNameRequestHandler(IIncomingMessage message)
    {
        var user = message.Peer.GetExtension<IUserPeerExtension>();
        if (user?.Account is null)
        {
            message.Respond("Invalid session", ResponseStatus.Unauthorized);
            return;
        }
        var values = new Dictionary<string, string>().FromBytes(message.AsBytes());
        try
        {
            var profile = GetProfileByUserId(user.UserId);
            if (profile is null)
            {
                message.Respond("Invalid session", ResponseStatus.Unauthorized);
                return;
            }
            string name = values["displayName"], avatar = values["avatarUrl"];
            if (name.Length > MaxDisplayNameLength)
            {
                message.Respond($"A display name has at most {MaxDisplayNameLength} characters", ResponseStatus.Failed);
                return;
            }
            if (!Uri.TryCreate(avatar, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
            {
                message.Respond("An avatar must be an absolute https address", ResponseStatus.Failed);
                return;
            }
            lock (LockOf(profile))
            {
                profile.Get<ObservableString>(ProfilePropertyOpCodes.displayName)!.Value = name;
                profile.Get<ObservableString>(ProfilePropertyOpCodes.avatarUrl)!.Value = avatar;
            }
            message.Respond(ResponseStatus.Success);
        }
        catch (Exception e)
        {
            message.Respond("Internal Server Error: " + e.Message, ResponseStatus.Error);
        }
    }

    /// <summary>Buys one item at the catalogue's price.</summary>
    protected virtual void BuyDemoItemMessageHandler(IIncomingMessage message) => Trade(message, buy: true);

    /// <summary>Sells one owned item for 70 percent of the catalogue's price.</summary>
    protected virtual void SellDemoItemMessageHandler(IIncomingMessage message) => Trade(message, buy: false);

    private void Trade(IIncomingMessage message, bool buy)
    {
        try
        {
            var user = message.Peer.GetExtension<IUserPeerExtension>();
            if (user?.Account is null)
            {
                message.Respond("Invalid session", ResponseStatus.Unauthorized);
                return;
            }
            var packet = message.AsPacket<BuySellItemPacket>();
            var profile = GetProfileByUserId(user.UserId);
            var items = profile?.Get<ObservableDictStringInt>(ProfilePropertyOpCodes.items);
            if (profile is null || items is null)
            {
                message.Respond("Invalid session", ResponseStatus.Unauthorized);
                return;
            }
            var (status, text) = buy ? Buy(profile, items, packet) : Sell(profile, items, packet);
            if (text.Length == 0)
                message.Respond(status);
            else
                message.Respond(text, status);
        }
        catch (Exception e)
        {
            message.Respond("Internal Server Error: " + e.Message, ResponseStatus.Error);
        }
    }

    // The catalogue decides: an id it lacks, a currency other than the offer's or a price of 0 or less is refused,
    // and the offer's own price is charged whatever the client sent.
    private string? Refusal(BuySellItemPacket packet, out StoreOffer offer)
    {
        offer = offers.GetOffer(packet.Id)!;
        if (offer is null)
            return "Our store has no item " + packet.Id;
        if (!string.Equals(offer.currency, packet.Currency, StringComparison.Ordinal))
            return "Our store sells " + offer.name + " for " + offer.currency;
        if (packet.Price <= 0 || offer.price <= 0)
            return "Prices are above 0";
        return null;
    }

    private (ResponseStatus, string) Buy(ObservableServerProfile profile, ObservableDictStringInt items, BuySellItemPacket packet)
    {
        lock (LockOf(profile))
        {
            var coins = Currency(profile, packet.Currency);
            if (coins is null)
                return (ResponseStatus.Failed, "You don't have enough " + packet.Currency);
            if (Refusal(packet, out var offer) is { } refused)
                return (ResponseStatus.Failed, refused);
            if (!coins.Subtract(offer.price, 0))
                return (ResponseStatus.Failed, "You don't have enough " + packet.Currency);
            if (items.ContainsKey(offer.id))
                items[offer.id] = items[offer.id] + 1;
            else
                items.Add(offer.id, 1);
            return (ResponseStatus.Success, "");
        }
    }

    private (ResponseStatus, string) Sell(ObservableServerProfile profile, ObservableDictStringInt items, BuySellItemPacket packet)
    {
        lock (LockOf(profile))
        {
            var coins = Currency(profile, packet.Currency);
            if (coins is null)
                return (ResponseStatus.Failed, "Our store does not accept " + packet.Currency + " as currency");
            if (Refusal(packet, out var offer) is { } refused)
                return (ResponseStatus.Failed, refused);
            if (!items.ContainsKey(offer.id))
                return (ResponseStatus.Failed, "You don't have " + offer.name);
            int left = items[offer.id] - 1;
            if (left < 1)
                items.Remove(offer.id);
            else
                items[offer.id] = left;
            Credit(profile, coins.Key, offer.SellPrice);
            return (ResponseStatus.Success, "");
        }
    }

    // The currency named by its property name; another property type under that key is an error, answered as such.
    private static ObservableInt? Currency(ObservableProfile profile, string name)
    {
        ushort key = name.ToUint16Hash();
        if (!profile.TryGet<IObservableProperty>(key, out var property) || property is null)
            return null;
        return property as ObservableInt ?? throw new InvalidOperationException(name + " is no currency");
    }
}
