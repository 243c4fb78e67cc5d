/*
 * Plays the demo store from a client's socket and checks the outcome in the profile the master
 * holds. Player signs in a guest and waits for the profile, Trade and Rename send a request and
 * return its status and text, and Balances reads the result back through OnMaster. The tests share
 * one master and its module, so a test that changes a module setting must put it back, while a
 * guest of its own keeps each profile's balances apart.
 */
using System.Text;
using Corvenet.Accounts;
using Corvenet.Core;
using Corvenet.Examples.BasicProfile;
using Scalo.TestSupport;
using DemoProfilesModule = Corvenet.Examples.BasicProfile.ProfilesModule;

namespace Corvenet.Profiles.Tests;

/// <summary>
/// The profile demo's master module on a loopback master: what a new profile starts with, the store's answers by
/// the catalogue (Potion 30 gold, Sword 100 gold), the display-name request and its limits, the credit of coins and
/// its bound, and the balances after buys, sells and the credit racing one another. One master for the class; each
/// case signs in a guest of its own. The credit is off here unless a test turns it on.
/// </summary>
[Collection(StackCollection.Name)]
public sealed class DemoStoreTests : IClassFixture<DemoStoreTests.Master>
{
    public sealed class Master : IDisposable
    {
        /// <summary>
        /// The long period keeps the timed credit away while tests compare exact balances. Shorten
        /// it and the fixed figures below start to drift.
        /// </summary>
        public Master() => Stack = new ProfilesStack(module: () => new DemoProfilesModule { creditPeriod = 3600, saveProfileDebounceTime = 0.05f });

        internal ProfilesStack Stack { get; }

        /// <summary>
        /// The cast holds because the factory passed to the stack above creates this type.
        /// </summary>
        internal DemoProfilesModule Module => (DemoProfilesModule)Stack.Module;

        public void Dispose() => Stack.Dispose();
    }

    private readonly Master master;

    public DemoStoreTests(Master master) => this.master = master;

    private ProfilesStack Stack => master.Stack;

    /// <summary>
    /// The profile is polled for until the module returns one, so callers never receive a null
    /// profile even if it appears some time after the sign-in.
    /// </summary>
    private (IClientSocket Socket, ObservableServerProfile Profile) Player()
    {
        var (socket, userId) = Stack.SignInGuest();
        ObservableServerProfile? profile = null;
        ProfilesStack.Until(() => (profile = Stack.OnMaster(() => Stack.Module.GetProfileByUserId(userId))) != null, "the profile");
        return (socket, profile!);
    }

    /// <summary>
    /// The four values are read inside one OnMaster call so that they belong to the same moment.
    /// Items are sorted by key and joined as "potion:1", and an empty backpack gives an empty text.
    /// </summary>
    private (int Gold, int Silver, int Bronze, string Items) Balances(ObservableServerProfile p) => Stack.OnMaster(() => (
        p.Get<ObservableInt>(ProfilePropertyOpCodes.gold)!.Value,
        p.Get<ObservableInt>(ProfilePropertyOpCodes.silver)!.Value,
        p.Get<ObservableInt>(ProfilePropertyOpCodes.bronze)!.Value,
        string.Join(",", p.Get<ObservableDictStringInt>(ProfilePropertyOpCodes.items)!.OrderBy(e => e.Key).Select(e => e.Key + ":" + e.Value))));

    /// <summary>
    /// The price is merely what the client claims. On refusal the body holds the reason as UTF-8
    /// text, and on success it is empty.
    /// </summary>
    private (ResponseStatus Status, string Text) Trade(IClientSocket socket, bool buy, string id, int price, string currency)
    {
        var packet = new BuySellItemPacket { Id = id, Price = price, Currency = currency };
        var (status, data) = Stack.Request(socket, buy ? MessageOpCodes.BuyDemoItem : MessageOpCodes.SellDemoItem, packet.ToBytes());
        return (status, Encoding.UTF8.GetString(data));
    }

    /// <summary>
    /// The caller chooses the pairs so that a key can be left out on purpose. A key given twice
    /// would make ToDictionary throw before anything is sent.
    /// </summary>
    private (ResponseStatus Status, string Text) Rename(IClientSocket socket, params (string Key, string Value)[] values)
    {
        var map = values.ToDictionary(v => v.Key, v => v.Value);
        var (status, data) = Stack.Request(socket, CvnOpCodes.UpdateDisplayNameRequest, map.ToBytes());
        return (status, Encoding.UTF8.GetString(data));
    }

    [Fact]
    public void A_new_profile_has_a_two_word_name_the_default_avatar_and_the_starting_coins()
    {
        var (_, profile) = Player();
        var name = Stack.OnMaster(() => profile.Get<ObservableString>(ProfilePropertyOpCodes.displayName)!.Value ?? "");
        var words = name!.Split(' ');
        Assert.Equal(2, words.Length);
        // Splitting at single spaces means a doubled space would give a third, empty word and fail
        // the count above. This check then asks for a capital followed by lower-case letters.
        Assert.All(words, w => Assert.True(char.IsUpper(w[0]) && w[1..].All(char.IsLower), name));
        Assert.EndsWith(DemoProfilesModule.DefaultAvatarPath, Stack.OnMaster(() => profile.Get<ObservableString>(ProfilePropertyOpCodes.avatarUrl)!.Value));
        Assert.Equal((50, 50, 100, ""), Balances(profile));
    }

    public enum Trades { Buy, Sell }

    /// <summary>
    /// A guest starts with 50 gold, so a bought potion leaves 20 and a refusal leaves 50. Currency
    /// names are case-sensitive: buying with "Gold" fails for lack of funds, while "silver", of
    /// which the guest has enough, gets as far as the catalogue's currency check. A wrong positive
    /// price is ignored when buying, but zero or less is refused. Naming a property that is no
    /// currency ends in Error instead of Failed.
    /// </summary>
    [Theory]
    [InlineData(Trades.Buy, "potion", 30, "gold", ResponseStatus.Success, "", 20, "potion:1")]
    [InlineData(Trades.Buy, "potion", 1, "gold", ResponseStatus.Success, "", 20, "potion:1")] // the catalogue's price, not the client's
    [InlineData(Trades.Buy, "sword", 100, "gold", ResponseStatus.Failed, "You don't have enough gold", 50, "")]
    [InlineData(Trades.Buy, "potion", 30, "Gold", ResponseStatus.Failed, "You don't have enough Gold", 50, "")]
    [InlineData(Trades.Buy, "elixir", 30, "gold", ResponseStatus.Failed, "Our store has no item elixir", 50, "")]
    [InlineData(Trades.Buy, "potion", 30, "silver", ResponseStatus.Failed, "Our store sells Potion for gold", 50, "")]
    [InlineData(Trades.Buy, "potion", 0, "gold", ResponseStatus.Failed, "Prices are above 0", 50, "")]
    [InlineData(Trades.Buy, "potion", -5, "gold", ResponseStatus.Failed, "Prices are above 0", 50, "")]
    [InlineData(Trades.Buy, "potion", 30, "items", ResponseStatus.Error, "Internal Server Error: items is no currency", 50, "")]
    [InlineData(Trades.Sell, "potion", 21, "gold", ResponseStatus.Failed, "You don't have Potion", 50, "")]
    [InlineData(Trades.Sell, "potion", 21, "Gold", ResponseStatus.Failed, "Our store does not accept Gold as currency", 50, "")]
    [InlineData(Trades.Sell, "elixir", 21, "gold", ResponseStatus.Failed, "Our store has no item elixir", 50, "")]
    [InlineData(Trades.Sell, "potion", -5, "gold", ResponseStatus.Failed, "Prices are above 0", 50, "")]
    public void The_store_answers_by_its_catalogue_and_a_refusal_changes_nothing(Trades trade, string id, int price, string currency,
        ResponseStatus status, string text, int gold, string items)
    {
        var (socket, profile) = Player();
        Assert.Equal((status, text), Trade(socket, trade == Trades.Buy, id, price, currency));
        var after = Balances(profile);
        // Silver and bronze are the starting 50 and 100 in each row, as the trades here touch
        // nothing but gold and items.
        Assert.Equal((gold, 50, 100, items), after);
    }

    [Fact]
    public void A_bought_potion_sells_back_for_seven_tenths_and_leaves_the_backpack()
    {
        var (socket, profile) = Player();
        Assert.Equal(ResponseStatus.Success, Trade(socket, true, "potion", 30, "gold").Status);
        Assert.Equal((20, 50, 100, "potion:1"), Balances(profile));
        Assert.Equal(ResponseStatus.Success, Trade(socket, false, "potion", 21, "gold").Status);
        // The 20 gold left plus 30 * 0.7 = 21 gives 41. Selling the last potion removes its entry
        // instead of leaving "potion:0", hence the empty text.
        Assert.Equal((41, 50, 100, ""), Balances(profile));
        Assert.Equal(70, new StoreOffer { price = 100 }.SellPrice);
        // Seven tenths of 5 is 3.5, and the fraction is dropped.
        Assert.Equal(3, new StoreOffer { price = 5 }.SellPrice);
    }

    [Fact]
    public void A_connection_that_is_not_signed_in_has_no_session()
    {
        // Connected but not signed in. The requests are otherwise well formed, so the missing
        // session is what gets them refused.
        var socket = Stack.Connect();
        Assert.Equal((ResponseStatus.Unauthorized, "Invalid session"), Trade(socket, true, "potion", 30, "gold"));
        Assert.Equal((ResponseStatus.Unauthorized, "Invalid session"), Trade(socket, false, "potion", 21, "gold"));
        Assert.Equal((ResponseStatus.Unauthorized, "Invalid session"), Rename(socket, ("displayName", "Me"), ("avatarUrl", "https://a.test/me.png")));
    }

    /// <summary>
    /// The 33 characters are one over the limit. The two bad avatars fail for different reasons,
    /// one for its scheme and the other for being relative. A null avatar stands for a missing key,
    /// which ends in Error and not in Failed.
    /// </summary>
    [Theory]
    [InlineData("Ada Quill", "https://127.0.0.1:8443/avatars/knight.jpg", ResponseStatus.Success, "")]
    [InlineData("A name of exactly 33 characters.!", "https://a.test/a.png", ResponseStatus.Failed, "A display name has at most 32 characters")]
    [InlineData("Ada", "http://a.test/a.png", ResponseStatus.Failed, "An avatar must be an absolute https address")]
    [InlineData("Ada", "a.png", ResponseStatus.Failed, "An avatar must be an absolute https address")]
    [InlineData("Ada", null, ResponseStatus.Error, "Internal Server Error: The given key 'avatarUrl' was not present in the dictionary.")]
    public void A_new_name_and_avatar_are_taken_whole_or_not_at_all(string name, string? avatar, ResponseStatus status, string text)
    {
        var (socket, profile) = Player();
        string Name() => Stack.OnMaster(() => profile.Get<ObservableString>(ProfilePropertyOpCodes.displayName)!.Value ?? "");
        string Avatar() => Stack.OnMaster(() => profile.Get<ObservableString>(ProfilePropertyOpCodes.avatarUrl)!.Value ?? "");
        // Read before the request, because the name differs from guest to guest and a refusal must
        // leave exactly these values.
        var (oldName, oldAvatar) = (Name(), Avatar());
        var values = avatar is null ? new[] { ("displayName", name) } : new[] { ("displayName", name), ("avatarUrl", avatar) };
        Assert.Equal((status, text), Rename(socket, values));
        // The refused rows pair a good name with a bad avatar or the reverse, so a handler that
        // wrote the first value before checking the second would be caught here.
        Assert.Equal(status == ResponseStatus.Success ? (name, avatar!) : (oldName, oldAvatar), (Name(), Avatar()));
    }

    [Fact]
    public void The_credit_adds_one_five_and_ten_and_never_carries_past_the_largest_number()
    {
        var (_, profile) = Player();
        Stack.OnMaster(() =>
        {
            // The credit is called directly instead of waiting for its period, so the number of
            // credits is known: two give 50 + 2, 50 + 10 and 100 + 20.
            master.Module.IncreaseResources();
            master.Module.IncreaseResources();
            return 0;
        });
        Assert.Equal((52, 60, 120, ""), Balances(profile));
        Stack.OnMaster(() =>
        {
            // Gold has no room for 1 more and bronze has room for 5 of its 10. Both stay as they
            // are, so bronze is not topped up to the maximum, while silver still goes from 60 to
            // 65.
            profile.Get<ObservableInt>(ProfilePropertyOpCodes.gold)!.Value = int.MaxValue;
            profile.Get<ObservableInt>(ProfilePropertyOpCodes.bronze)!.Value = int.MaxValue - 5;
            master.Module.IncreaseResources();
            return 0;
        });
        Assert.Equal((int.MaxValue, 65, int.MaxValue - 5, ""), Balances(profile));
    }

    [Fact]
    public void Buys_sells_and_renames_from_eight_threads_while_the_credit_runs_lose_nothing()
    {
        var (socket, profile) = Player();
        // Enough for the 200 buys at 30 gold, 6,000 together, so no buy can fail for lack of funds
        // and the count at the end can be exact.
        Stack.OnMaster(() => profile.Get<ObservableInt>(ProfilePropertyOpCodes.gold)!.Value = 100_000);
        int bought = 0, sold = 0;
        master.Module.creditPeriod = 0.001f; // every frame
        try
        {
            Parallel.For(0, 8, new ParallelOptions { MaxDegreeOfParallelism = 8 }, worker =>
            {
                for (int i = 0; i < 25; i++)
                {
                    // The workers share one socket, one profile and both counters, which is why
                    // the counters need Interlocked.
                    if (Trade(socket, true, "potion", 30, "gold").Status == ResponseStatus.Success)
                        Interlocked.Increment(ref bought);
                    // Even rounds sell, 13 of the 25, so at most 104 potions go back. A worker
                    // buys before it sells, so sales cannot outrun purchases.
                    if (i % 2 == 0 && Trade(socket, false, "potion", 21, "gold").Status == ResponseStatus.Success)
                        Interlocked.Increment(ref sold);
                    // The result is ignored: the renames are there to change other properties of
                    // the same profile during the trades.
                    if (i % 5 == 0)
                        Rename(socket, ("displayName", "Worker " + worker), ("avatarUrl", "https://a.test/" + worker + ".png"));
                }
            });
        }
        finally
        {
            // The module serves the whole class, so the long period must return even when a worker
            // throws.
            master.Module.creditPeriod = 3600;
        }
        var (gold, silver, bronze, items) = Balances(profile);
        // Trades leave silver alone, so its growth in steps of 5 tells how many credits ran.
        // Bronze, growing by 10, must agree with that number.
        int credits = (silver - 50) / 5;
        Assert.True(credits > 0, "the credit did not run");
        Assert.Equal(100 + credits * 10, bronze);
        // With 10 credits, 200 bought and 104 sold this is 100,000 + 10 - 6,000 + 2,184 = 96,194.
        // A lost update on either side would break the sum.
        Assert.Equal(100_000 + credits - 30 * bought + 21 * sold, gold);
        Assert.Equal(8 * 25, bought);
        Assert.Equal(bought - sold == 0 ? "" : "potion:" + (bought - sold), items);
    }
}
