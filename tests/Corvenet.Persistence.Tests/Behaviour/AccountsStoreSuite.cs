using Corvenet.Accounts;
using Corvenet.Persistence.Tests.Backends;

namespace Corvenet.Persistence.Tests.Behaviour;

/// <summary>
/// What the auth module relies on from an accounts store, run against every back end: look-ups, extra
/// properties, tokens, unique names and one-time codes.
/// </summary>
public abstract class AccountsStoreSuite<TBackend> : IDisposable where TBackend : StoreBackend, new()
{
    private readonly TBackend _backend = new();
    private readonly IAccountsDatabaseAccessor _store;

    protected AccountsStoreSuite()
    {
        _store = _backend.OpenAccounts();
    }

    public void Dispose() => _backend.Dispose();

    private IAccountInfoData NewAccount(string username, string email = "", string deviceId = "")
    {
        var account = _store.CreateAccountInstance();
        account.Username = username;
        account.Email = email;
        account.DeviceId = deviceId;
        account.DeviceName = "rig";
        return account;
    }

    /// <summary>
    /// The map of a new record with <paramref name="set"/> added: some stores start every account with keys of
    /// their own (empty values), which are stored with it like any other.
    /// </summary>
    private Dictionary<string, string> NewMapWith(params (string Key, string Value)[] set)
    {
        var map = new Dictionary<string, string>(_store.CreateAccountInstance().ExtraProperties);
        foreach (var (key, value) in set)
            map[key] = value;
        return map;
    }

    public static TheoryData<string> CodeKinds => new("reset", "confirmation");

    private Task SaveCode(string kind, string email, string code) =>
        kind == "reset" ? _store.SavePasswordResetCodeAsync(email, code) : _store.SaveEmailConfirmationCodeAsync(email, code);

    private Task<bool> CheckCode(string kind, string email, string code) =>
        kind == "reset" ? _store.CheckPasswordResetCodeAsync(email, code) : _store.CheckEmailConfirmationCodeAsync(email, code);

    [SkippableTheory]
    [MemberData(nameof(CodeKinds))]
    public async Task A_saved_code_replaces_the_earlier_one_and_works_once(string kind)
    {
        await SaveCode(kind, "ann@scalo.test", "AAAAAA");
        await SaveCode(kind, "ann@scalo.test", "BbBbBb");

        Assert.False(await CheckCode(kind, "ann@scalo.test", "AAAAAA"));
        Assert.False(await CheckCode(kind, "ann@scalo.test", "bbbbbb"));
        Assert.False(await CheckCode(kind, "bob@scalo.test", "BbBbBb"));
        Assert.True(await CheckCode(kind, "ann@scalo.test", "BbBbBb"));
        Assert.False(await CheckCode(kind, "ann@scalo.test", "BbBbBb"));
    }

    [SkippableTheory]
    [MemberData(nameof(CodeKinds))]
    public async Task Of_concurrent_checks_of_one_code_exactly_one_succeeds(string kind)
    {
        for (var round = 0; round < 10; round++)
        {
            var email = "race" + round + "@scalo.test";
            await SaveCode(kind, email, "C0DE" + round);
            var checks = new Task<bool>[8];
            for (var i = 0; i < checks.Length; i++)
                checks[i] = Task.Run(() => CheckCode(kind, email, "C0DE" + round));
            var results = await Task.WhenAll(checks);
            Assert.Equal(1, results.Count(ok => ok));
        }
    }

    public static TheoryData<string> LookupWays => new("username", "email", "token", "device");

    private Task<IAccountInfoData?> Lookup(string way, string value) => way switch
    {
        "username" => _store.GetAccountByUsernameAsync(value),
        "email" => _store.GetAccountByEmailAsync(value),
        "token" => _store.GetAccountByTokenAsync(value),
        _ => _store.GetAccountByDeviceIdAsync(value),
    };

    [SkippableTheory]
    [MemberData(nameof(LookupWays))]
    public async Task A_stored_account_is_found_whole_with_its_extra_properties_and_its_sign_in_time(string way)
    {
        var account = NewAccount("ann_" + way, "ann." + way + "@scalo.test", "device-" + way);
        account.Password = "hash:of:a:password";
        account.IsGuest = false;
        account.IsEmailConfirmed = true;
        account.ExtraProperties["colour"] = "teal";
        account.ExtraProperties["title"] = "Späť \"quoted\"";
        var id = await _store.InsertAccountAsync(account);
        await _store.InsertOrUpdateTokenAsync(account, "token-" + way);
        var before = DateTime.UtcNow.AddSeconds(-1);

        var found = await Lookup(way, way switch
        {
            "username" => "ann_" + way,
            "email" => "ann." + way + "@scalo.test",
            "token" => "token-" + way,
            _ => "device-" + way,
        });

        Assert.NotNull(found);
        Assert.Equal(account.Id, id);
        Assert.Equal(id, found.Id);
        Assert.Equal(("ann_" + way, "ann." + way + "@scalo.test", "hash:of:a:password", "token-" + way),
            (found.Username, found.Email, found.Password, found.Token));
        Assert.Equal((false, true, false, false), (found.IsGuest, found.IsEmailConfirmed, found.IsAdmin, found.IsBanned));
        Assert.Equal(NewMapWith(("colour", "teal"), ("title", "Späť \"quoted\"")), found.ExtraProperties);
        Assert.Equal(DateTimeKind.Utc, found.Created.Kind);
        Assert.InRange(found.LastLogin, before, DateTime.UtcNow.AddSeconds(1));

        // The stamp is stored too, not only set on the record handed out.
        var again = await Lookup("username", "ann_" + way);
        Assert.InRange(again!.LastLogin, before, DateTime.UtcNow.AddSeconds(1));
    }

    [SkippableFact]
    public async Task A_find_that_is_no_sign_in_hands_out_the_account_and_leaves_its_last_login_as_stored()
    {
        var account = NewAccount("cid", "cid@scalo.test", "cid-device");
        account.ExtraProperties["colour"] = "teal";
        var id = await _store.InsertAccountAsync(account);
        // Past a whole second since the insert, so a stamp shows even in a store that keeps whole seconds.
        await Task.Delay(TimeSpan.FromSeconds(2.1));
        var before = DateTime.UtcNow.AddSeconds(-1);

        var byName = await _store.FindAccountByUsernameAsync("cid");
        var byEmail = await _store.FindAccountByEmailAsync("cid@scalo.test");
        var byDevice = await _store.FindAccountByDeviceIdAsync("cid-device");
        var again = await _store.FindAccountByUsernameAsync("cid");

        Assert.Equal((id, id, id, "teal"), (byName!.Id, byEmail!.Id, byDevice!.Id, byEmail.ExtraProperties["colour"]));
        Assert.All(new[] { byName, byEmail, byDevice, again! }, found => Assert.True(found.LastLogin < before, "stamped at " + found.LastLogin.ToString("O")));
        Assert.Null(await _store.FindAccountByUsernameAsync("nobody"));
        Assert.Null(await _store.FindAccountByEmailAsync("nobody@scalo.test"));
        Assert.Null(await _store.FindAccountByDeviceIdAsync("nobody-device"));

        // The sign-in decided on, its time is recorded where the store records one.
        await _store.StampLastLoginAsync(byDevice);
        var stamped = (await _store.FindAccountByUsernameAsync("cid"))!.LastLogin;
        if (_backend.StampsSignIns)
            Assert.Equal((true, true), (stamped >= before, byDevice.LastLogin >= before));
        else
            Assert.Equal(again!.LastLogin, stamped);
    }

    [SkippableTheory]
    [MemberData(nameof(LookupWays))]
    public async Task Looking_up_what_no_account_holds_finds_nothing(string way)
    {
        var bob = NewAccount("Bob", "bob@scalo.test", "bob-device");
        await _store.InsertAccountAsync(bob);
        await _store.InsertOrUpdateTokenAsync(bob, "bob-token");

        Assert.Null(await Lookup(way, "nobody"));
        // Texts compare exactly: another case, or a blank around the text, is another value.
        Assert.Null(await Lookup(way, way switch { "username" => "bob", "email" => "BOB@scalo.test", "token" => "Bob-token", _ => "bob-device " }));
    }

    [SkippableFact]
    public async Task User_names_are_unique_but_compare_case_sensitively()
    {
        var alice = NewAccount("Alice", deviceId: "d1");
        await _store.InsertAccountAsync(alice);
        await _store.InsertAccountAsync(NewAccount("alice", deviceId: "d2"));

        var taken = NewAccount("Alice", deviceId: "d3");
        taken.ExtraProperties["level"] = "9";
        await Assert.ThrowsAsync<AccountTakenException>(() => _store.InsertAccountAsync(taken));

        Assert.Equal(alice.Id, (await _store.GetAccountByUsernameAsync("Alice"))!.Id);
        Assert.Equal("alice", (await _store.GetAccountByDeviceIdAsync("d2"))?.Username);
        Assert.Null(await _store.GetAccountByDeviceIdAsync("d3"));
    }

    [SkippableTheory]
    [InlineData("bob", "other@scalo.test", "User with username \"bob\" already exists")]
    [InlineData("carol", "bob@scalo.test", "User with email \"bob@scalo.test\" already exists")]
    [InlineData("dave", " bob@scalo.test ", "User with email \"bob@scalo.test\" already exists")]
    [InlineData("bob", "bob@scalo.test", "User with username \"bob\" already exists")]
    public async Task A_second_account_with_a_name_or_address_in_use_is_refused_alike_by_every_store(string username, string email, string says)
    {
        await _store.InsertAccountAsync(NewAccount("bob", "bob@scalo.test", "d1"));

        var taken = await Assert.ThrowsAsync<AccountTakenException>(() => _store.InsertAccountAsync(NewAccount(username, email, "d2")));

        Assert.Equal(says, taken.Message);
        Assert.Null(await _store.GetAccountByDeviceIdAsync("d2"));
        // Accounts without an address (guests) do not collide on the empty one.
        await _store.InsertAccountAsync(NewAccount("guest_1", deviceId: "g1"));
        await _store.InsertAccountAsync(NewAccount("guest_2", deviceId: "g2"));
    }

    [SkippableFact]
    public async Task An_update_writes_every_field_by_id_and_keeps_extra_properties_dropped_from_the_map()
    {
        var account = NewAccount("guest_17", deviceId: "phone-1");
        account.ExtraProperties["keep"] = "1";
        account.ExtraProperties["drop"] = "2";
        await _store.InsertAccountAsync(account);

        var record = (await _store.GetAccountByUsernameAsync("guest_17"))!;
        record.Username = "Renamed";
        record.Email = "renamed@scalo.test";
        record.Password = "new-hash";
        record.IsGuest = false;
        record.IsEmailConfirmed = true;
        record.ExtraProperties["keep"] = "changed";
        record.ExtraProperties.Remove("drop");
        record.ExtraProperties["added"] = "3";
        await _store.UpdateAccountAsync(record);

        Assert.Null(await _store.GetAccountByUsernameAsync("guest_17"));
        var found = (await _store.GetAccountByEmailAsync("renamed@scalo.test"))!;
        Assert.Equal((account.Id, "Renamed", "new-hash", false, true),
            (found.Id, found.Username, found.Password, found.IsGuest, found.IsEmailConfirmed));
        Assert.Equal(NewMapWith(("keep", "changed"), ("drop", "2"), ("added", "3")), found.ExtraProperties);
        Assert.Equal(account.Id, (await _store.GetAccountByDeviceIdAsync("phone-1"))!.Id);
    }

    [SkippableFact]
    public async Task An_update_to_a_name_another_account_holds_fails_and_changes_nothing()
    {
        await _store.InsertAccountAsync(NewAccount("first", deviceId: "a"));
        await _store.InsertAccountAsync(NewAccount("second", deviceId: "b"));
        var second = (await _store.GetAccountByUsernameAsync("second"))!;

        second.Username = "first";
        second.ExtraProperties["stolen"] = "yes";
        await Assert.ThrowsAnyAsync<Exception>(() => _store.UpdateAccountAsync(second));

        var stored = (await _store.GetAccountByDeviceIdAsync("b"))!;
        Assert.Equal("second", stored.Username);
        Assert.Equal(NewMapWith(), stored.ExtraProperties);
    }

    [SkippableFact]
    public async Task A_token_as_long_as_the_auth_module_makes_for_the_longest_name_is_found()
    {
        var account = NewAccount(new string('ж', 45));
        await _store.InsertAccountAsync(account);
        // The widest token: the name's 45 characters escaped as \uXXXX inside the encrypted array.
        var token = new string('T', 470) + "abc/+=";

        await _store.InsertOrUpdateTokenAsync(account, token);

        Assert.Equal(account.Id, (await _store.GetAccountByTokenAsync(token))?.Id);
        Assert.Null(await _store.GetAccountByTokenAsync(token[..^1]));
    }

    [SkippableFact]
    public async Task A_token_update_of_an_id_without_a_row_stores_nothing()
    {
        var never = NewAccount("never_inserted");

        await _store.InsertOrUpdateTokenAsync(never, "orphan-token");

        Assert.Null(await _store.GetAccountByTokenAsync("orphan-token"));
        Assert.Null(await _store.GetAccountByUsernameAsync("never_inserted"));
    }

    [SkippableFact]
    public async Task Concurrent_sign_ups_of_different_accounts_are_all_stored()
    {
        var inserts = new Task<string>[40];
        for (var i = 0; i < inserts.Length; i++)
        {
            var account = NewAccount("player" + i, "p" + i + "@scalo.test", "dev" + i);
            account.ExtraProperties["n"] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            inserts[i] = Task.Run(() => _store.InsertAccountAsync(account));
        }
        await Task.WhenAll(inserts);

        for (var i = 0; i < inserts.Length; i++)
        {
            var found = await _store.GetAccountByDeviceIdAsync("dev" + i);
            Assert.Equal(inserts[i].Result, found?.Id);
            Assert.Equal(i.ToString(System.Globalization.CultureInfo.InvariantCulture), found!.ExtraProperties["n"]);
        }
    }
}

public sealed class LiteDbAccountsStoreTests : AccountsStoreSuite<LiteDbBackend>;

public sealed class SqliteAccountsStoreTests : AccountsStoreSuite<SqliteBackend>;

public sealed class MariaDbAccountsStoreTests : AccountsStoreSuite<MariaDbBackend>;

public sealed class DocumentDbAccountsStoreTests : AccountsStoreSuite<DocumentDbBackend>;

public sealed class DocumentDbServerAccountsStoreTests : AccountsStoreSuite<DocumentDbServerBackend>;
