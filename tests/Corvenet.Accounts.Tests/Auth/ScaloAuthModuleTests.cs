/*
 * Drives the auth module of a running master through wire clients and checks both what players are
 * answered and what reaches the store. Before each test InitializeAsync starts a harness over a
 * temp folder; the test connects one client per player, signs in with bags from Credentials and
 * compares the answers with _master.Store or the module's LoggedInUsers. A sign-in depends on who
 * is connected at that moment, so the scope of each client is part of the test, and tests that
 * need an account free again wait for LoggedInUsers to shrink.
 */
using Corvenet.Accounts.Tests.Support;
using Corvenet.Core;
using Scalo.TestSupport;
using static Corvenet.Accounts.Tests.Auth.Credentials;

namespace Corvenet.Accounts.Tests.Auth;

/// <summary>The game's auth module: guests stored by device under their nickname.</summary>
[Collection(MasterCollection.Name)]
public sealed class ScaloAuthModuleTests : IAsyncLifetime
{
    /// <summary>
    /// Outlives a single harness, so that a test can start a second master on the same stored
    /// accounts.
    /// </summary>
    private readonly TempFolder _data = new();
    /// <summary>
    /// Set by InitializeAsync before the test body runs, and not readonly because the restart test
    /// replaces it.
    /// </summary>
    private MasterHarness<ScaloAuthModule> _master = null!;

    public Task InitializeAsync()
    {
        _master = MasterHarness<ScaloAuthModule>.Start(_data);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // The master closes first, because its store keeps files in the folder that is deleted
        // next.
        await _master.DisposeAsync();
        _data.Dispose();
    }

    /// <summary>
    /// The device id decides which stored guest is handed out, and the account must be free.
    /// phone-1 stores PLAYER123; while that client is connected, PLAYER456 and the nameless client
    /// get accounts with other ids. Once all have left, phone-1 asks as PLAYER789 and still gets
    /// the first id and the name PLAYER123.
    /// </summary>
    [Fact]
    public async Task A_devices_first_guest_is_stored_under_its_nickname_and_comes_back()
    {
        string firstId;
        await using (var first = await _master.ConnectAsync())
        {
            var (status, account) = await first.SignInAsync(Guest("phone-1", "PLAYER123"));
            Assert.Equal(ResponseStatus.Success, status);
            Assert.Equal(("PLAYER123", true), (account!.Username, account.IsGuest));
            firstId = account.Id;

            // Same device while the first is signed in: a guest of the moment with the new nickname.
            await using var twin = await _master.ConnectAsync();
            var (_, other) = await twin.SignInAsync(Guest("phone-1", "PLAYER456"));
            Assert.Equal("PLAYER456", other!.Username);
            Assert.NotEqual(firstId, other.Id);
            // The twin's account exists in its answer but has no record in the store.
            Assert.Null(await _master.Store.GetAccountByUsernameAsync("PLAYER456"));

            // And one that sends no nickname gets a generated name, not the empty one.
            await using var nameless = await _master.ConnectAsync();
            var (_, third) = await nameless.SignInAsync(Guest("phone-1", ""));
            Assert.NotEqual(string.Empty, third!.Username);
            Assert.NotEqual(firstId, third.Id);
        }
        // The master may notice a closed connection a little later. Without this wait the account
        // could still count as signed in, and the next sign-in would get a guest of the moment.
        Assert.True(await _master.WaitAsync(() => _master.Module.LoggedInUsers.Count == 0));

        await using var again = await _master.ConnectAsync();
        var (_, back) = await again.SignInAsync(Guest("phone-1", "PLAYER789"));
        Assert.Equal((firstId, "PLAYER123"), (back!.Id, back.Username));
    }

    /// <summary>
    /// Both devices stay connected and both are answered with PLAYER500: a guest's nickname is a
    /// display name that two players can share, so it cannot tell them apart.
    /// </summary>
    [Fact]
    public async Task A_nickname_another_device_holds_still_signs_in()
    {
        await using var first = await _master.ConnectAsync();
        await first.SignInAsync(Guest("phone-a", "PLAYER500"));

        await using var second = await _master.ConnectAsync();
        var (status, account) = await second.SignInAsync(Guest("phone-b", "PLAYER500"));

        Assert.Equal(ResponseStatus.Success, status);
        Assert.Equal("PLAYER500", account!.Username);
    }

    [Fact]
    public async Task A_devices_account_moves_its_last_sign_in_only_when_it_is_handed_out()
    {
        string id;
        DateTime stored;
        await using (var holder = await _master.ConnectAsync())
        {
            id = (await holder.SignInAsync(Guest("phone-s", "PLAYER900"))).Account!.Id;
            // FindAccountByUsernameAsync only reads. GetAccountByUsernameAsync would stamp
            // LastLogin itself and so change the very value this test measures.
            stored = (await _master.Store.FindAccountByUsernameAsync("PLAYER900"))!.LastLogin;

            // The same device while its account is signed in: a guest of the moment, the account not signed in.
            await using var twin = await _master.ConnectAsync();
            var (_, other) = await twin.SignInAsync(Guest("phone-s", "PLAYER901"));
            Assert.NotEqual(id, other!.Id);
            Assert.Equal(stored, (await _master.Store.FindAccountByUsernameAsync("PLAYER900"))!.LastLogin);
        }
        Assert.True(await _master.WaitAsync(() => _master.Module.LoggedInUsers.Count == 0));

        await using var again = await _master.ConnectAsync();
        var (_, back) = await again.SignInAsync(Guest("phone-s", "PLAYER902"));
        Assert.Equal(id, back!.Id);
        // Looked up under PLAYER900 although the device last asked for PLAYER902, because a
        // returning device keeps its stored name.
        var signedIn = (await _master.Store.FindAccountByUsernameAsync("PLAYER900"))!.LastLogin;
        Assert.True(signedIn > stored, "LastLogin " + signedIn.ToString("O") + " after " + stored.ToString("O"));
        // The client is told the stamp of this sign-in, the same value the store now holds, and
        // not the time of the previous one.
        Assert.Equal(signedIn, back.LastLogin);
    }

    [Fact]
    public async Task A_guest_asking_for_a_name_another_account_holds_leaves_that_accounts_last_sign_in_as_it_was()
    {
        await using (var holder = await _master.ConnectAsync())
            Assert.Equal(ResponseStatus.Success, (await holder.SignInAsync(Guest("phone-h", "PLAYER700"))).Status);
        // With the first device gone, a changed LastLogin could come only from the request of the
        // second one.
        Assert.True(await _master.WaitAsync(() => _master.Module.LoggedInUsers.Count == 0));
        var signedIn = (await _master.Store.FindAccountByUsernameAsync("PLAYER700"))!.LastLogin;

        // Another device asks for the same nickname: whether the name is taken is a look-up, not a sign-in.
        await using var other = await _master.ConnectAsync();
        var (status, account) = await other.SignInAsync(Guest("phone-o", "PLAYER700"));

        Assert.Equal(ResponseStatus.Success, status);
        // The name in the store still belongs to the first device; the second guest was given an
        // account with another id.
        Assert.NotEqual(account!.Id, (await _master.Store.FindAccountByUsernameAsync("PLAYER700"))!.Id);
        Assert.Equal(signedIn, (await _master.Store.FindAccountByUsernameAsync("PLAYER700"))!.LastLogin);
    }

    /// <summary>
    /// The guest stays connected through the whole test, while Rowan signs in by password, then by
    /// token, and is refused only when the account is already in use. The guest must therefore not
    /// block the player by its name, whichever spelling it chose.
    /// </summary>
    [Theory]
    [InlineData("same name")]
    [InlineData("other case")]
    public async Task A_guest_named_like_a_registered_player_neither_takes_the_name_nor_locks_the_player_out(string variant)
    {
        await using (var owner = await _master.ConnectAsync())
            Assert.Equal(ResponseStatus.Success, await owner.SignUpAsync(SignUp("Rowan", "password1", "rowan@scalo.test")));

        string token;
        // Signed in while the player tries both ways.
        var nickname = variant == "same name" ? "Rowan" : "ROWAN";
        await using var guest = await _master.ConnectAsync();
        var (guestStatus, guestAccount) = await guest.SignInAsync(Guest("phone-r", nickname));
        Assert.Equal(ResponseStatus.Success, guestStatus);
        Assert.True(guestAccount!.IsGuest);
        // Only the exact spelling collides, since the store compares names ordinally. ROWAN is a
        // different name from Rowan, so nothing is required of the answered name in that case.
        if (variant == "same name")
            Assert.NotEqual("Rowan", guestAccount.Username);

        await using (var byPassword = await _master.ConnectAsync())
        {
            var (status, account) = await byPassword.SignInAsync(Login("Rowan", "password1"));
            Assert.Equal(ResponseStatus.Success, status);
            token = account!.Token; // each password sign-in issues a new token
        }
        // The guest is still connected, so the count falls to 1 and not to 0 when the player has
        // left.
        Assert.True(await _master.WaitAsync(() => _master.Module.LoggedInUsers.Count == 1));
        await using (var byToken = await _master.ConnectAsync())
            Assert.Equal(ResponseStatus.Success, (await byToken.SignInAsync(Token(token))).Status);

        // The same account twice at once is still refused, by its id.
        Assert.True(await _master.WaitAsync(() => _master.Module.LoggedInUsers.Count == 1));
        await using var first = await _master.ConnectAsync();
        var (_, signedIn) = await first.SignInAsync(Login("Rowan", "password1"));
        await using var second = await _master.ConnectAsync();
        Assert.Equal(ResponseStatus.Failed, (await second.SignInAsync(Login("Rowan", "password1"))).Status);
        await using var third = await _master.ConnectAsync();
        // Uses the token that the first client was just given, so the refusal comes from the
        // account being in use and not from a replaced token.
        Assert.Equal(ResponseStatus.Failed, (await third.SignInAsync(Token(signedIn!.Token))).Status);
    }

    /// <summary>
    /// Sign-up names and addresses with control characters are refused, while an odd or overlong
    /// name in a password sign-in is merely unknown. Guest names are cleaned instead: control
    /// characters go, outer blanks are trimmed and 24 characters remain at most. In the last row 23
    /// letters and an emoji of two UTF-16 units make 25; a cut at 24 would leave half the emoji, so
    /// the 23 letters remain.
    /// </summary>
    public static TheoryData<string, string, ResponseStatus, string?> Names => new()
    {
        // way, what was typed, answer, the guest name it gives (null: not a guest sign-in)
        { "sign-up", "bad\nname", ResponseStatus.Invalid, null },
        { "sign-up", "tab\tname", ResponseStatus.Invalid, null },
        { "password", "x\n[Error | ScaloAuthModule] forged", ResponseStatus.NotFound, null },
        { "password", new string('n', 2000), ResponseStatus.NotFound, null },
        { "email", "bob@scalo.test\n", ResponseStatus.Invalid, null },
        { "reset", new string('e', 1500) + "@scalo.test", ResponseStatus.NotFound, null },
        { "guest", "Pla\nyer\u0000 7\r", ResponseStatus.Success, "Player 7" },
        { "guest", "  " + new string('k', 30) + "  ", ResponseStatus.Success, new string('k', 24) },
        { "guest", new string('m', 2000), ResponseStatus.Success, new string('m', 24) },
        { "guest", "ABCDEFGHIJKLMNOPQRSTUVW\U0001F600", ResponseStatus.Success, "ABCDEFGHIJKLMNOPQRSTUVW" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public async Task Typed_names_are_refused_or_cleaned_never_reach_the_store_too_long_and_log_on_one_line(
        string way, string typed, ResponseStatus expected, string? guestName)
    {
        // Opened before the request, so that the lines the module logs while answering are
        // captured.
        using var log = new LogCapture(nameof(ScaloAuthModule));
        await using var client = await _master.ConnectAsync();

        // Raw requests give the status together with the payload bytes, from which the guest name
        // is read below. The reset request sends the typed address as it is, without a bag or
        // encryption. Only guest rows reach the last arm, so guestName is set there.
        var (status, data) = way switch
        {
            "sign-up" => await client.RequestEncryptedAsync(CvnOpCodes.SignUp, SignUp(typed, "password1", "typed@scalo.test")),
            "password" => await client.RequestEncryptedAsync(CvnOpCodes.SignIn, Login(typed, "password1")),
            "email" => await client.RequestEncryptedAsync(CvnOpCodes.SignIn, Email(typed)),
            "reset" => await client.RequestAsync(CvnOpCodes.GetPasswordResetCode, typed),
            _ => await client.RequestEncryptedAsync(CvnOpCodes.SignIn, Guest("phone-" + guestName!.Length, typed)),
        };

        Assert.Equal(expected, status);
        if (guestName != null)
            Assert.Equal(guestName, SerializablePacket.FromBytes<AccountInfoPacket>(data).Username);
        // A typed line break copied into the log would make the rest of the name look like an
        // entry of its own, as in the row with the forged error.
        Assert.DoesNotContain(log.Lines, line => line.Text.Contains('\n') || line.Text.Contains('\r'));
    }

    /// <summary>
    /// A stored guest takes up a user name like a registered account does. The sign-up comes from
    /// another device on a new connection, so it is no upgrade of that guest and is answered with
    /// Error and a text that names the conflict.
    /// </summary>
    [Fact]
    public async Task A_sign_up_of_a_name_a_stored_guest_holds_is_answered_as_a_taken_name()
    {
        await using (var device = await _master.ConnectAsync())
            Assert.Equal("PLAYER900", (await device.SignInAsync(Guest("phone-t", "PLAYER900"))).Account!.Username);
        // Makes sure that the guest was stored; otherwise the sign-up would have nothing to
        // collide with.
        Assert.NotNull(await _master.Store.GetAccountByUsernameAsync("PLAYER900"));

        await using var other = await _master.ConnectAsync();
        var (status, text) = await other.RequestEncryptedAsync(CvnOpCodes.SignUp, SignUp("PLAYER900", "password1", "p900@scalo.test", "laptop-t"));

        Assert.Equal(ResponseStatus.Error, status);
        Assert.Equal("User with username \"PLAYER900\" already exists", System.Text.Encoding.UTF8.GetString(text));
    }

    /// <summary>
    /// An empty device id must not work as a key. If it did, all clients that send none would share
    /// one stored account, so both guests get their own id and no record is kept under the empty
    /// id.
    /// </summary>
    [Fact]
    public async Task Without_a_device_id_every_guest_is_new_and_unstored()
    {
        await using var a = await _master.ConnectAsync();
        await using var b = await _master.ConnectAsync();
        var (_, first) = await a.SignInAsync(Guest("", ""));
        var (_, second) = await b.SignInAsync(Guest("", ""));

        Assert.NotEqual(first!.Id, second!.Id);
        Assert.Null(await _master.Store.GetAccountByDeviceIdAsync(""));
    }

    /// <summary>
    /// The sign-up goes over the connection that is already signed in as the guest, so it turns
    /// that guest's record into the registered account. The unchanged id after the restart shows
    /// that no second record took its place.
    /// </summary>
    [Fact]
    public async Task A_stored_guest_upgraded_by_sign_up_keeps_its_id_across_a_restart()
    {
        string guestId;
        await using (var client = await _master.ConnectAsync())
        {
            var (_, guest) = await client.SignInAsync(Guest("phone-u", "PLAYER321"));
            guestId = guest!.Id;
            Assert.Equal(ResponseStatus.Success, await client.SignUpAsync(SignUp("rupert", "password1", "rupert@scalo.test")));
        }

        // The first master must be closed before another opens the same folder. The new harness
        // goes into _master, so the class's DisposeAsync closes it after the test.
        await _master.DisposeAsync();
        _master = MasterHarness<ScaloAuthModule>.Start(_data);

        await using var later = await _master.ConnectAsync();
        var (status, account) = await later.SignInAsync(Login("rupert", "password1"));
        Assert.Equal(ResponseStatus.Success, status);
        Assert.Equal((guestId, false), (account!.Id, account.IsGuest));
        await using var device = await _master.ConnectAsync();
        // The device's account is registered now: the guest way no longer hands it out.
        var (_, fresh) = await device.SignInAsync(Guest("phone-u", "PLAYER322"));
        Assert.NotEqual(guestId, fresh!.Id);
    }

    [Fact]
    public async Task Guests_can_be_switched_off_and_a_banned_guest_is_refused()
    {
        await using (var first = await _master.ConnectAsync())
            await first.SignInAsync(Guest("phone-x", "PLAYER777"));
        // Once the account is free, the next sign-in from phone-x is handed the stored record, so
        // the ban alone decides the answer.
        Assert.True(await _master.WaitAsync(() => _master.Module.LoggedInUsers.Count == 0));
        var stored = (Corvenet.Persistence.LiteDb.AccountInfoData)(await _master.Store.GetAccountByDeviceIdAsync("phone-x"))!;
        stored.IsBanned = true;
        await _master.Store.UpdateAccountAsync(stored);

        await using (var banned = await _master.ConnectAsync())
            Assert.Equal(ResponseStatus.Banned, (await banned.SignInAsync(Guest("phone-x", "PLAYER777"))).Status);

        // Takes effect on the running module. phone-y is a new device, so its refusal has nothing
        // to do with the ban on phone-x.
        _master.Module.allowGuestLogin = false;
        await using var refused = await _master.ConnectAsync();
        Assert.Equal(ResponseStatus.Failed, (await refused.SignInAsync(Guest("phone-y", "PLAYER778"))).Status);
    }

    /// <summary>
    /// Code that needs this module has to ask for ScaloAuthModule: the server answers null for
    /// AuthModule even though the module is running.
    /// </summary>
    [Fact]
    public void It_is_not_found_as_the_toolkit_auth_module()
    {
        Assert.Null(_master.Server.GetModule<AuthModule>());
        Assert.Same(_master.Module, _master.Server.GetModule<ScaloAuthModule>());
    }

    // Many new devices at once, each sending no nickname or the same one: every sign-in succeeds. Without a
    // nickname each guest gets a generated name of its own and is stored; the same nickname may be shared.
    [Theory]
    [InlineData("")]
    [InlineData("PLAYER700")]
    public async Task New_guests_signing_in_together_each_succeed(string nickname)
    {
        const int Guests = 8;
        var clients = new List<MasterWireClient>();
        try
        {
            // Opens all connections first, so that the sign-ins below start together and are not
            // spread out by connecting.
            for (var i = 0; i < Guests; i++)
                clients.Add(await _master.ConnectAsync());
            // The index makes each client a device of its own, phone-together-PLAYER700-3 for
            // example, so none is handed the account of another.
            var results = await Task.WhenAll(clients.Select((c, i) => c.SignInAsync(Guest($"phone-together-{nickname}-{i}", nickname))));

            Assert.All(results, r => Assert.Equal(ResponseStatus.Success, r.Status));
            Assert.Equal(Guests, results.Select(r => r.Account!.Id).Distinct().Count());
            if (nickname.Length == 0)
            {
                Assert.Equal(Guests, results.Select(r => r.Account!.Username).Distinct().Count());
                Assert.All(results, r => Assert.NotEqual(string.Empty, r.Account!.Username));
                foreach (var r in results)
                    Assert.NotNull(await _master.Store.GetAccountByUsernameAsync(r.Account!.Username));
            }
            else
            {
                // User names are unique in the store, so at most one of the eight can be stored
                // under this nickname; only the answered name is checked here.
                Assert.All(results, r => Assert.Equal(nickname, r.Account!.Username));
            }
        }
        finally
        {
            // Runs also when a connection or an assertion failed half-way; the list then holds
            // just the clients that did connect.
            foreach (var c in clients)
                await c.DisposeAsync();
        }
    }
}
