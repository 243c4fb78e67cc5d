/*
 * Exercises the LiteDB account store on a file of its own: accounts, look-ups, last-login stamps,
 * extra properties, one-time codes and closing. The constructor opens a store in a temp folder,
 * InsertAsync adds an account, and Reopen closes the store and opens the same file again, which
 * separates what was written from what was only held in memory. GetAccountByUsernameAsync and
 * GetAccountByTokenAsync also stamp LastLogin while the Find look-ups only read, so tests that
 * compare stamps read them back with Find.
 */
using Corvenet.Persistence.LiteDb;
using Scalo.TestSupport;

namespace Corvenet.Accounts.Tests.Persistence;

public sealed class AccountsDatabaseAccessorTests : IDisposable
{
    private readonly TempFolder _folder = new();
    /// <summary>
    /// Not readonly, because Reopen puts a new store over the same file in its place.
    /// </summary>
    private AccountsDatabaseAccessor _store;

    public AccountsDatabaseAccessorTests()
    {
        _store = new AccountsDatabaseAccessor(_folder.File("accounts"));
    }

    public void Dispose()
    {
        // The store has to let go of its file before the folder is deleted.
        _store.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Disposing first commits the queued writes and the pending sign-in stamps, so the new store
    /// sees them in the file. Account objects that a test already holds stay usable, as they are
    /// not tied to the old store.
    /// </summary>
    private void Reopen()
    {
        _store.Dispose();
        _store = new AccountsDatabaseAccessor(_folder.File("accounts"));
    }

    /// <summary>
    /// Returns the instance that was handed to the store, not a fresh read of the record.
    /// </summary>
    private async Task<IAccountInfoData> InsertAsync(string username, string email = "", string deviceId = "")
    {
        var account = _store.CreateAccountInstance();
        account.Username = username;
        account.Email = email;
        account.DeviceId = deviceId;
        await _store.InsertAccountAsync(account);
        return account;
    }

    [Fact]
    public async Task New_records_are_unsaved_guests_with_distinct_guid_ids()
    {
        var a = _store.CreateAccountInstance();
        var b = _store.CreateAccountInstance();

        Assert.NotEqual(a.Id, b.Id);
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", a.Id);
        Assert.True(a.IsGuest);
        Assert.False(a.IsAdmin || a.IsEmailConfirmed || a.IsBanned);
        Assert.Equal("", a.Username + a.Password + a.Email + a.Token);
        Assert.Empty(a.ExtraProperties);
        Assert.Equal(DateTimeKind.Utc, a.Created.Kind);
        // Creating an instance writes nothing: both new records have an empty user name, yet none
        // is found under it before the insert.
        Assert.Null(await _store.GetAccountByUsernameAsync(""));

        Assert.Equal(a.Id, await _store.InsertAccountAsync(a));
    }

    [Fact]
    public async Task User_names_are_compared_ordinally_and_kept_unique()
    {
        var alice = await InsertAsync("Alice");
        var lower = await InsertAsync("alice");

        Assert.Equal(alice.Id, (await _store.GetAccountByUsernameAsync("Alice"))!.Id);
        Assert.Equal(lower.Id, (await _store.GetAccountByUsernameAsync("alice"))!.Id);
        Assert.Null(await _store.GetAccountByUsernameAsync("ALICE"));

        // The check for a taken name trims the new one, so "  Alice " collides with "Alice" and
        // the message shows the trimmed form. Names differing in case only are separate accounts.
        var taken = await Assert.ThrowsAsync<AccountTakenException>(() => InsertAsync("  Alice "));
        Assert.Equal("User with username \"Alice\" already exists", taken.Message);
    }

    [Theory]
    [InlineData("bob", "other@x.io", "User with username \"bob\" already exists")]
    [InlineData("carol", "bob@x.io", "User with email \"bob@x.io\" already exists")]
    [InlineData("bob", "bob@x.io", "User with username \"bob\" already exists")]
    public async Task Insert_refuses_a_taken_name_or_address(string username, string email, string message)
    {
        await InsertAsync("bob", "bob@x.io");

        var refused = await Assert.ThrowsAsync<AccountTakenException>(() => InsertAsync(username, email));
        Assert.Equal(message, refused.Message);
    }

    /// <summary>
    /// One account with an empty user name can be stored, a second cannot. The test accepts any
    /// exception type, so callers should not count on AccountTakenException here.
    /// </summary>
    [Fact]
    public async Task The_unique_index_refuses_a_second_empty_user_name()
    {
        await InsertAsync("");
        await Assert.ThrowsAnyAsync<Exception>(() => InsertAsync(""));
    }

    [Fact]
    public async Task Look_ups_find_by_each_field_stamp_last_login_and_bring_extra_properties()
    {
        var account = _store.CreateAccountInstance();
        account.Username = "dora";
        account.Email = "dora@x.io";
        account.DeviceId = "device-1";
        account.ExtraProperties["color"] = "red";
        await _store.InsertAccountAsync(account);
        await _store.InsertOrUpdateTokenAsync(account, "tok-1");
        var inserted = account.LastLogin;
        // Lets the clock move on, so that the stamp of the next look-up is strictly later than the
        // insert; stored times are only exact to the millisecond.
        await Task.Delay(20);

        var byName = await _store.GetAccountByUsernameAsync("dora");
        var byEmail = await _store.GetAccountByEmailAsync("dora@x.io");
        var byToken = await _store.GetAccountByTokenAsync("tok-1");
        var byDevice = await _store.GetAccountByDeviceIdAsync("device-1");

        foreach (var found in new[] { byName, byEmail, byToken, byDevice })
        {
            Assert.NotNull(found);
            Assert.Equal(account.Id, found.Id);
            Assert.Equal("red", found.ExtraProperties["color"]);
            Assert.Equal("tok-1", found.Token);
        }
        Assert.True(byName!.LastLogin > inserted);
        Assert.True(byDevice!.LastLogin > byName.LastLogin);
        Assert.Equal(DateTimeKind.Utc, byDevice.LastLogin.Kind);
        Assert.Null(await _store.GetAccountByTokenAsync("tok-2"));
        // Account addresses are matched by exact case, unlike the addresses of one-time codes,
        // which match in any case.
        Assert.Null(await _store.GetAccountByEmailAsync("DORA@x.io"));
    }

    [Theory]
    [InlineData("insert")]
    [InlineData("update")]
    [InlineData("bind")]
    public async Task The_first_property_a_store_holds_is_read_by_the_look_ups_after_it(string route)
    {
        // The store starts with no property at all, and a look-up has found the account without any.
        var plain = await InsertAsync("gus", deviceId: "device-g");
        // If the store remembered from this look-up that it holds no properties, the reads after
        // the write would miss the hat.
        Assert.Empty((await _store.GetAccountByDeviceIdAsync("device-g"))!.ExtraProperties);

        // The insert route writes a second account, the other two write to gus, so the checks
        // below follow whichever account got the property.
        var owner = plain;
        switch (route)
        {
            case "insert":
                owner = _store.CreateAccountInstance();
                owner.Username = "hal";
                owner.ExtraProperties["hat"] = "blue";
                await _store.InsertAccountAsync(owner);
                break;
            case "update":
                plain.ExtraProperties["hat"] = "blue";
                await _store.UpdateAccountAsync(plain);
                break;
            default:
                await _store.InsertOrUpdateExtraProperties(plain.Id, new Dictionary<string, string> { ["hat"] = "blue" });
                break;
        }

        // This read would show an outdated answer kept in memory; the ones after Reopen would show
        // a write that never reached the file.
        Assert.Equal("blue", (await _store.FindAccountByUsernameAsync(owner.Username))!.ExtraProperties["hat"]);
        Reopen();
        Assert.Equal("blue", (await _store.GetAccountByUsernameAsync(owner.Username))!.ExtraProperties["hat"]);
        Assert.Equal("blue", (await _store.GetExtraPropertiesAsync(owner.Id))["hat"]);
    }

    [Theory]
    [InlineData("token")]
    [InlineData("device")]
    public async Task A_sign_ins_stamp_is_seen_at_once_and_is_in_the_file_after_a_close(string way)
    {
        var account = (AccountInfoData)_store.CreateAccountInstance();
        account.Username = "fay";
        account.DeviceId = "device-f";
        // A time far in the past makes a new stamp greater without any waiting, and being a whole
        // second it comes back from the file unchanged.
        account.LastLogin = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        await _store.InsertAccountAsync(account);
        await _store.InsertOrUpdateTokenAsync(account, "tok-f");

        IAccountInfoData signedIn;
        if (way == "token")
        {
            signedIn = (await _store.GetAccountByTokenAsync("tok-f"))!;
        }
        else
        {
            // The device way takes two calls: Find leaves LastLogin as it was, and
            // StampLastLoginAsync then moves it in the store and on the object passed in.
            signedIn = (await _store.FindAccountByDeviceIdAsync("device-f"))!;
            Assert.Equal(account.LastLogin, signedIn.LastLogin);
            await _store.StampLastLoginAsync(signedIn);
        }

        Assert.True(signedIn.LastLogin > account.LastLogin);
        Assert.Equal(signedIn.LastLogin, (await _store.FindAccountByUsernameAsync("fay"))!.LastLogin);
        Reopen();
        var stored = (await _store.FindAccountByUsernameAsync("fay"))!;
        // Token and device id are compared too, because writing a stamp must not disturb the other
        // fields of the record.
        Assert.Equal((signedIn.LastLogin, "tok-f", "device-f"), (stored.LastLogin, stored.Token, ((AccountInfoData)stored).DeviceId));
    }

    /// <summary>
    /// Each row signs in by token, writes to the account by one route and signs in again. The
    /// second sign-in must show that write and nothing else changed, first from the open store and
    /// then from the reopened file.
    /// </summary>
    [Theory]
    [InlineData("ban")]
    [InlineData("new token")]
    [InlineData("property")]
    [InlineData("sign-in")]
    public async Task A_token_sign_in_after_a_write_of_its_account_sees_the_write(string write)
    {
        var account = await InsertAsync("gil", deviceId: "device-g");
        await _store.InsertOrUpdateTokenAsync(account, "tok-g");
        // Found by its token once, so that an account the store keeps in memory would be the one answered next.
        var first = (await _store.GetAccountByTokenAsync("tok-g"))!;
        // Returned accounts are copies for the caller. If the store handed out an instance it
        // keeps, the next look-up would answer with this name instead of gil.
        first.Username = "changed only on this copy";
        var stampedAt = first.LastLogin;

        switch (write)
        {
            case "ban":
                ((AccountInfoData)account).IsBanned = true;
                // Written from the instance of the insert, which is no fresh read. The comparison
                // with stampedAt below shows that such an update does not set the sign-in's
                // LastLogin back.
                await _store.UpdateAccountAsync(account);
                break;
            case "new token":
                await _store.InsertOrUpdateTokenAsync(account, "tok-h");
                break;
            case "property":
                await _store.InsertOrUpdateExtraProperties(account.Id, new Dictionary<string, string> { ["hat"] = "red" });
                break;
            default:
                var byDevice = (await _store.FindAccountByDeviceIdAsync("device-g"))!;
                await _store.StampLastLoginAsync(byDevice);
                // The later stamp becomes the lower limit, so the token sign-in cannot answer with
                // the time of the first one.
                stampedAt = byDevice.LastLogin;
                break;
        }

        var again = await _store.GetAccountByTokenAsync(write == "new token" ? "tok-h" : "tok-g");
        Assert.NotNull(again);
        Assert.Equal("gil", again.Username);
        Assert.Equal(write == "ban", again.IsBanned);
        // A missing key gives null, so the rows without a property also check that no hat appears.
        Assert.Equal(write == "property" ? "red" : null, again.ExtraProperties.TryGetValue("hat", out var hat) ? hat : null);
        // Equal times are allowed, because two sign-ins can fall on the same clock reading.
        Assert.True(again.LastLogin >= stampedAt, again.LastLogin.ToString("O") + " before " + stampedAt.ToString("O"));
        // An account has one token: once tok-h is written, tok-g no longer finds it.
        if (write == "new token")
            Assert.Null(await _store.GetAccountByTokenAsync("tok-g"));

        // The sign-ins' stamps, written at the close, leave the write as it was stored.
        Reopen();
        var stored = (await _store.FindAccountByUsernameAsync("gil"))!;
        Assert.Equal((write == "ban", write == "new token" ? "tok-h" : "tok-g"), (stored.IsBanned, stored.Token));
        Assert.True(stored.LastLogin >= again.LastLogin);
    }

    /// <summary>
    /// Look-ups by name stamp the record, and a token is written between them. If a stamp wrote
    /// back a whole account read earlier, fresh-token would be lost, so a stamp may change
    /// LastLogin only.
    /// </summary>
    [Fact]
    public async Task The_last_login_stamp_does_not_undo_a_concurrent_change()
    {
        var account = await InsertAsync("erin");
        var stale = await _store.GetAccountByUsernameAsync("erin");
        await _store.InsertOrUpdateTokenAsync(account, "fresh-token");

        await _store.GetAccountByUsernameAsync("erin");

        Assert.Equal("fresh-token", (await _store.GetAccountByUsernameAsync("erin"))!.Token);
        // The copy read before the token was written keeps its old, empty token.
        Assert.Equal("", stale!.Token);
    }

    [Fact]
    public async Task Updates_write_fields_and_extra_properties_but_never_insert()
    {
        var account = await InsertAsync("fay");
        account.Password = "hash";
        account.IsGuest = false;
        account.ExtraProperties["level"] = "3";
        await _store.UpdateAccountAsync(account);

        account.ExtraProperties.Remove("level");
        await _store.UpdateAccountAsync(account);
        var stored = await _store.GetAccountByUsernameAsync("fay");
        Assert.Equal("hash", stored!.Password);
        Assert.False(stored.IsGuest);
        // Extra properties are only inserted or replaced: a key that left the map stays stored.
        Assert.Equal("3", stored.ExtraProperties["level"]);

        // An update of an account that was never inserted creates no account, yet its extra
        // properties are stored under its id.
        var ghost = _store.CreateAccountInstance();
        ghost.Username = "ghost";
        ghost.ExtraProperties["k"] = "v";
        await _store.UpdateAccountAsync(ghost);
        Assert.Null(await _store.GetAccountByUsernameAsync("ghost"));
        Assert.Equal("v", (await _store.GetExtraPropertiesAsync(ghost.Id))["k"]);
    }

    /// <summary>
    /// True stands for password reset codes, false for e-mail confirmation codes. Both kinds follow
    /// the same rules, so the tests run once for each.
    /// </summary>
    public static TheoryData<bool> CodeKinds => new() { true, false };

    private Task SaveAsync(bool reset, string email, string code) =>
        reset ? _store.SavePasswordResetCodeAsync(email, code) : _store.SaveEmailConfirmationCodeAsync(email, code);

    private Task<bool> CheckAsync(bool reset, string email, string code) =>
        reset ? _store.CheckPasswordResetCodeAsync(email, code) : _store.CheckEmailConfirmationCodeAsync(email, code);

    [Theory]
    [MemberData(nameof(CodeKinds))]
    public async Task A_code_works_once_and_the_next_one_replaces_it(bool reset)
    {
        await SaveAsync(reset, "gil@x.io", "AAAAAA");
        await SaveAsync(reset, "GIL@x.io", "BBBBBB");

        Assert.False(await CheckAsync(reset, "gil@x.io", "AAAAAA"));
        Assert.False(await CheckAsync(reset, "gil@x.io", "bbbbbb"));
        // The two kinds are kept apart: a reset code does not confirm an address, nor the other
        // way round. This failed try does not use the code up either.
        Assert.False(await CheckAsync(!reset, "gil@x.io", "BBBBBB"));
        Assert.True(await CheckAsync(reset, "Gil@X.io", "BBBBBB"));
        Assert.False(await CheckAsync(reset, "gil@x.io", "BBBBBB"));
    }

    [Theory]
    [MemberData(nameof(CodeKinds))]
    public async Task Concurrent_checks_of_one_code_succeed_exactly_once(bool reset)
    {
        await SaveAsync(reset, "hal@x.io", "CODE42");

        // Starts sixteen checks before awaiting them. A single true shows that comparing and using
        // up the code is one step; if they were separate, two checks could both pass on the same
        // code.
        var results = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => CheckAsync(reset, "hal@x.io", "CODE42")));

        Assert.Single(results, r => r);
    }

    /// <summary>
    /// Saving an empty address or code raises no error, but the check with the same values answers
    /// false, so empty input confirms nothing.
    /// </summary>
    [Theory]
    [InlineData("", "code")]
    [InlineData("ivy@x.io", "")]
    public async Task An_empty_address_or_code_never_confirms(string email, string code)
    {
        await _store.SaveEmailConfirmationCodeAsync(email, code);
        Assert.False(await _store.CheckEmailConfirmationCodeAsync(email, code));
    }

    [Fact]
    public async Task Everything_stored_survives_reopening_the_file()
    {
        var account = _store.CreateAccountInstance();
        account.Username = "jo";
        account.Email = "jo@x.io";
        account.ExtraProperties["skin"] = "7";
        await _store.InsertAccountAsync(account);
        await _store.InsertOrUpdateTokenAsync(account, "tok-jo");
        await _store.SavePasswordResetCodeAsync("jo@x.io", "RESET1");
        await _store.SaveEmailConfirmationCodeAsync("jo@x.io", "CONF01");

        Reopen();

        var stored = await _store.GetAccountByTokenAsync("tok-jo");
        Assert.Equal(account.Id, stored!.Id);
        Assert.Equal("7", stored.ExtraProperties["skin"]);
        // A millisecond has 10,000 ticks. The division drops the finer part, which the stored date
        // does not keep.
        Assert.Equal(account.Created.Ticks / 10_000, stored.Created.Ticks / 10_000);
        Assert.True(await _store.CheckPasswordResetCodeAsync("jo@x.io", "RESET1"));
        Assert.True(await _store.CheckEmailConfirmationCodeAsync("jo@x.io", "CONF01"));
        // The ordinal collation is the file's own, not only the connection's.
        await InsertAsync("JO");
    }

    [Fact]
    public async Task Texts_are_stored_exactly_as_given()
    {
        var account = await InsertAsync(" padded ", deviceId: "");
        Assert.Equal(" padded ", (await _store.GetAccountByUsernameAsync(" padded "))!.Username);
        // The store treats an empty device id like any other text, so it is up to the caller not
        // to look up a device without an id.
        Assert.Equal(account.Id, (await _store.GetAccountByDeviceIdAsync(""))!.Id);
    }

    [Fact]
    public async Task Writes_queued_before_dispose_are_committed()
    {
        var account = await InsertAsync("kit");
        account.ExtraProperties["rank"] = "5";
        // Neither write is awaited here, so both can still be queued when Reopen disposes the
        // store. Their tasks must then finish normally, with the data in the file.
        var update = _store.UpdateAccountAsync(account);
        var token = _store.InsertOrUpdateTokenAsync(account, "tok-kit");

        Reopen();

        await update;
        await token;
        var stored = await _store.GetAccountByTokenAsync("tok-kit");
        Assert.Equal("5", stored!.ExtraProperties["rank"]);
    }

    [Fact]
    public async Task Operations_after_dispose_fail_their_task()
    {
        // The class's own Dispose closes the same store again after the test, so a second Dispose
        // must do no harm.
        _store.Dispose();
        await Assert.ThrowsAsync<ObjectDisposedException>(() => _store.GetAccountByUsernameAsync("x"));
        await Assert.ThrowsAsync<ObjectDisposedException>(() => _store.SavePasswordResetCodeAsync("a@x.io", "c"));
    }
}
