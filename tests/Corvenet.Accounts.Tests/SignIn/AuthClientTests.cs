/*
 * Drives the auth client through SignInClient against a real master, covering sign-in, token
 * storage, sign-up, sign-out, password reset and e-mail confirmation. InitializeAsync starts the
 * master, Client() makes and records the clients, and DisposeAsync takes everything down. Auth
 * calls run on the client's engine loop through On, SignIn and Request, which hold the test thread
 * until the loop has run the call or its callback has answered. Clients of one test share a
 * settings folder, so a second client sees what the first one stored. Expected client texts are
 * mostly looked up through L, so rewording the localization does not break them.
 */
using System.Text.RegularExpressions;
using Corvenet.Accounts.Tests.Support;
using Corvenet.Core;
using Scalo.TestSupport;
using static Corvenet.Accounts.Tests.SignIn.SignInClient;

namespace Corvenet.Accounts.Tests.SignIn;

/// <summary>The client's auth API against a real master on loopback, with the client's settings in a real file.</summary>
[Collection(MasterCollection.Name)]
public sealed class AuthClientTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so folders, mail server and
    /// client list start out fresh.
    /// </summary>
    private readonly TempFolder _data = new();
    private readonly TempFolder _clientFolder = new();
    private readonly RecordingSmtpServer _smtp = new();
    private readonly List<SignInClient> _clients = new();
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body. One test disposes it midway
    /// and puts a new harness here.
    /// </summary>
    private MasterHarness<AuthModule> _master = null!;

    public Task InitializeAsync()
    {
        _master = MasterHarness<AuthModule>.Start(_data, _smtp);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // Order matters: the clients close their sockets while the master still runs, and the
        // master stops before the mail server and data folder it was started with go away.
        foreach (var client in _clients)
            client.Dispose();
        await _master.DisposeAsync();
        _smtp.Dispose();
        _clientFolder.Dispose();
        _data.Dispose();
    }

    /// <summary>
    /// With connect false the client has a socket that was never opened, for the tests about
    /// disconnected behaviour.
    /// </summary>
    private SignInClient Client(string deviceId = "rig-device", bool connect = true)
    {
        var client = new SignInClient(_clientFolder.Path, deviceId);
        // Recorded before connecting, so a client whose connect times out is still disposed.
        _clients.Add(client);
        if (connect)
            client.Connect(_master.Port);
        return client;
    }

    /// <summary>
    /// Registers an account and fails the calling test with the client's error text if that does
    /// not work. Tests that need the account signed in do so as a separate step.
    /// </summary>
    private static void SignUp(SignInClient client, string name, string password, string email)
    {
        var credentials = new CvnProperties();
        credentials.Set("-userName", name);
        credentials.Set("-userPassword", password);
        credentials.Set("-userEmail", email);
        var (ok, error) = client.Request(cb => client.Auth.SignUp(credentials, cb));
        Assert.True(ok, error);
    }

    /// <summary>
    /// Gives "" when no token is held. Check and read share one loop call, so no other loop work
    /// can clear the token between them.
    /// </summary>
    private static string StoredToken(SignInClient client) =>
        client.On(() => client.Auth.HasAuthToken() ? client.Settings.GetString("token") : "");

    [Fact]
    public void A_remembered_sign_in_keeps_the_token_in_the_settings_file_and_a_restarted_client_signs_in_by_it()
    {
        var first = Client();
        SignUp(first, "Alice", "wonderland", "alice@scalo.test");
        // Raised and read on the loop only, so the counter needs no lock.
        var signedIn = 0;
        first.On(() =>
        {
            first.Auth.RememberMe = true;
            first.Auth.OnSignedInEvent += () => signedIn++;
        });

        var (account, error) = first.SignIn(cb => first.Auth.SignInWithLoginAndPassword("Alice", "wonderland", cb));

        Assert.Null(error);
        Assert.Equal("Alice", account!.Username);
        Assert.True(first.On(() => first.Auth.IsSignedIn));
        Assert.Equal(1, first.On(() => signedIn));
        Assert.Equal(account.Token, StoredToken(first));
        // Looks at the raw file, since the settings object alone would not show that the token
        // reached the disk.
        Assert.Contains("token", File.ReadAllText(first.SettingsPath));
        // Disposed before the next client starts, because both use the same settings file, and
        // taken off the list so that DisposeAsync does not dispose it again.
        first.Dispose();
        _clients.Remove(first);

        var restarted = Client();
        var (again, againError) = restarted.SignIn(cb => restarted.Auth.SignInWithToken(cb));

        Assert.Null(againError);
        // The restarted client gave no name or password, so the matching id can only come from the
        // stored token.
        Assert.Equal(account.Id, again!.Id);
    }

    public enum Refusal { Garbage, Expired }

    [Theory]
    [InlineData(Refusal.Garbage)]
    [InlineData(Refusal.Expired)]
    public void A_token_the_master_refuses_is_cleared(Refusal refusal)
    {
        var client = Client();
        SignUp(client, "Bobby", "builder99", "bob@scalo.test");
        client.On(() => client.Auth.RememberMe = true);
        var (account, _) = client.SignIn(cb => client.Auth.SignInWithLoginAndPassword("Bobby", "builder99", cb));
        // A signed-in connection answers a further sign-in with a plain failure, not a refusal of
        // the token, so the client has to be signed out first.
        client.On(() => client.Auth.SignOut());
        client.Until(() => client.Socket.Status == ConnectionStatus.Connected, "no reconnect after the sign-out");

        if (refusal == Refusal.Garbage)
            client.On(() => client.Auth.SaveAuthToken("not-a-token-of-this-master"));
        else
        {
            // Signing out removed the stored token, so the genuine one is put back from the
            // account packet.
            client.On(() => client.Auth.SaveAuthToken(account!.Token));
            // Only the master's clock moves. The case relies on tokens living no longer than 61
            // days; a longer lifetime needs a larger step here.
            _master.Clock.Advance(TimeSpan.FromDays(61));
        }

        var (refused, error) = client.SignIn(cb => client.Auth.SignInWithToken(cb));

        Assert.Null(refused);
        Assert.False(string.IsNullOrEmpty(error));
        Assert.False(client.On(() => client.Auth.HasAuthToken()));
        // Matches the bare word anywhere in the file, so a new setting with "token" in its name
        // would fail this test.
        Assert.DoesNotContain("token", File.ReadAllText(client.SettingsPath));
    }

    [Fact]
    public async Task A_master_that_is_gone_does_not_cost_the_stored_token()
    {
        var client = Client();
        // Any text will do, because the master is gone before the token could be judged.
        client.On(() => client.Auth.SaveAuthToken("remembered-token"));

        await _master.DisposeAsync();
        var (account, error) = client.SignIn(cb => client.Auth.SignInWithToken(cb));

        Assert.Null(account);
        Assert.False(string.IsNullOrEmpty(error));
        Assert.Equal("remembered-token", StoredToken(client));
        // DisposeAsync disposes whatever this field holds, so the harness disposed above is
        // replaced by a running one on the same data folder.
        _master = MasterHarness<AuthModule>.Start(_data, _smtp);
    }

    [Fact]
    public void A_failure_that_does_not_refuse_the_token_keeps_it()
    {
        var client = Client();
        SignUp(client, "Oscar", "oscars-pass", "oscar@scalo.test");
        client.On(() => client.Auth.RememberMe = true);
        var (account, _) = client.SignIn(cb => client.Auth.SignInWithLoginAndPassword("Oscar", "oscars-pass", cb));

        // The connection is signed in already: the master answers Failed, which says nothing about the token.
        var (again, error) = client.SignIn(cb => client.Auth.SignInWithToken(cb));

        Assert.Null(again);
        Assert.False(string.IsNullOrEmpty(error));
        // Together with the refusal test this ties the clearing to the kind of answer: a failed
        // sign-in alone must not drop the token.
        Assert.Equal(account!.Token, StoredToken(client));
    }

    [Fact]
    public void Without_a_stored_token_a_token_sign_in_answers_at_once_and_sends_nothing()
    {
        var client = Client(connect: false);

        var (account, error) = client.SignIn(cb => client.Auth.SignInWithToken(cb));

        Assert.Null(account);
        // A missing token is reported with the same text as an expired one, so callers need only
        // one branch for both.
        Assert.Equal(L("signInTokenExpired"), error);
        // Still disconnected, so the call did not open a connection on its own either.
        Assert.Equal(ConnectionStatus.Disconnected, client.On(() => client.Socket.Status));
    }

    /// <summary>
    /// The rows are: registered but not remembered, remembered but a guest, and remembered and
    /// registered. Only the last ends with a token.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    [InlineData(true, false, true)]
    public void Only_a_remembered_registered_account_leaves_a_token(bool rememberMe, bool guest, bool tokenKept)
    {
        var client = Client();
        if (!guest)
            SignUp(client, "Carol", "carols-pass", "carol@scalo.test");
        client.On(() =>
        {
            // Planted so that an empty result proves the sign-in removed a token, rather than
            // merely not writing one. In the row that keeps a token, it must be replaced by the
            // new account's.
            client.Auth.SaveAuthToken("an-older-token");
            client.Auth.RememberMe = rememberMe;
        });

        var (account, error) = guest
            ? client.SignIn(cb => client.Auth.SignInAsGuest(cb))
            : client.SignIn(cb => client.Auth.SignInWithLoginAndPassword("Carol", "carols-pass", cb));

        Assert.Null(error);
        Assert.Equal(tokenKept ? account!.Token : "", StoredToken(client));
    }

    [Fact]
    public async Task On_a_device_without_an_identifier_one_made_identifier_goes_with_every_request()
    {
        // The engine reports "n/a" as the device's identifier, which makes the client create its
        // own and store it in the settings.
        var client = Client(deviceId: "n/a");

        var (guest, _) = client.SignIn(cb => client.Auth.SignInAsGuest(cb));
        var made = client.On(() => client.Settings.GetString("-userDeviceId"));
        var guestId = client.On(() => client.Settings.GetString("-userGuestDeviceId"));

        Assert.Matches(new Regex("^[0-9a-f]{32}$"), made);
        Assert.Matches(new Regex("^[0-9a-f]{32}$"), guestId);
        Assert.NotEqual(made, guestId);
        // The guest request carried the regular identifier, not the guest one.
        Assert.Equal(made, DeviceIdOnMaster(_master.Module.GetLoggedInUserById(guest!.Id)!.Account));

        client.On(() => client.Auth.SignOut());
        client.Until(() => client.Socket.Status == ConnectionStatus.Connected, "no reconnect after the sign-out");
        // A second kind of request after a reconnect: the sign-up must carry the stored identifier
        // and not a newly made one.
        SignUp(client, "Heidi", "heidis-pass", "heidi@scalo.test");

        Assert.Equal(made, DeviceIdOnMaster((await _master.Store.GetAccountByUsernameAsync("Heidi"))!));
        Assert.Equal(made, client.On(() => client.Settings.GetString("-userDeviceId")));
        Assert.Equal(guestId, client.On(() => client.Settings.GetString("-userGuestDeviceId")));
    }

    /// <summary>
    /// Reads the identifier through the LiteDb account type, so a master with another store would
    /// make this throw InvalidCastException.
    /// </summary>
    private static string DeviceIdOnMaster(IAccountInfoData account) =>
        ((Corvenet.Persistence.LiteDb.AccountInfoData)account).DeviceId;

    [Fact]
    public void A_sign_in_started_while_another_runs_is_ignored_and_the_first_is_answered()
    {
        var client = Client();
        var answers = new List<string>();
        // Both calls sit in one loop action, so the second begins before the loop can handle the
        // answer to the first.
        client.On(() =>
        {
            client.Auth.SignInAsGuest((account, _) => answers.Add("first:" + account?.IsGuest));
            client.Auth.SignInAsGuest((_, _) => answers.Add("second"));
        });

        client.Until(() => answers.Count > 0, "the first sign-in was not answered");
        // A missing answer cannot be waited for, so a stray second callback gets half a second to
        // show up.
        Thread.Sleep(500);

        // The text joins in a nullable flag: a guest account gives "first:True", while a failed
        // sign-in with a null account would give just "first:".
        Assert.Equal(new[] { "first:True" }, client.On(() => answers.ToArray()));
        Assert.False(client.On(() => client.Auth.IsNowSigningIn));
    }

    public enum SignUpState { SignedIn, Disconnected, SigningIn }

    [Theory]
    [InlineData(SignUpState.SignedIn, "signedInStatusOk")]
    [InlineData(SignUpState.Disconnected, "connectionStatusDisconnected")]
    [InlineData(SignUpState.SigningIn, "signUpInProgress")]
    public async Task A_sign_up_is_refused_without_sending(SignUpState state, string reasonKey)
    {
        // Only the Disconnected case skips connecting, so the other two are refused for their
        // sign-in state and not for the connection.
        var client = Client(connect: state != SignUpState.Disconnected);
        if (state == SignUpState.SignedIn)
            client.SignIn(cb => client.Auth.SignInAsGuest(cb));

        var credentials = new CvnProperties();
        credentials.Set("-userName", "Dave");
        credentials.Set("-userPassword", "daves-pass");
        credentials.Set("-userEmail", "dave@scalo.test");
        var (ok, error) = client.Request(cb =>
        {
            // Started in the same loop action as the sign-up, so it is still unanswered when
            // SignUp checks. The null callback is allowed, as nobody waits for this guest.
            if (state == SignUpState.SigningIn)
                client.Auth.SignInAsGuest(null);
            client.Auth.SignUp(credentials, cb);
        });

        Assert.False(ok);
        Assert.Equal(L(reasonKey), error);
        // Gives a wrongly sent request time to reach the master before the store is searched for
        // the account.
        await Task.Delay(300);
        Assert.Null(await _master.Store.GetAccountByUsernameAsync("Dave"));
    }

    [Fact]
    public async Task Sign_out_forgets_the_account_and_token_tells_the_master_and_reconnects()
    {
        var client = Client();
        SignUp(client, "Erin", "erins-pass", "erin@scalo.test");
        var signedOut = 0;
        var reconnects = 0;
        client.On(() =>
        {
            client.Auth.RememberMe = true;
            client.Auth.OnSignedOutEvent += () => signedOut++;
            // Counts closes of the connection; the reconnect itself is checked further down by
            // waiting for Connected.
            client.Socket.OnConnectionCloseEvent += _ => reconnects++;
        });
        var (account, _) = client.SignIn(cb => client.Auth.SignInWithLoginAndPassword("Erin", "erins-pass", cb));
        Assert.True(_master.Module.IsUserLoggedInById(account!.Id));

        client.On(() => client.Auth.SignOut());

        // There is no wait before these checks: the local state, the token, the event and the
        // close must all be done once the SignOut call has returned.
        Assert.False(client.On(() => client.Auth.IsSignedIn));
        Assert.Equal("", StoredToken(client));
        Assert.Equal(1, client.On(() => signedOut));
        Assert.Equal(1, client.On(() => reconnects));
        client.Until(() => client.Socket.Status == ConnectionStatus.Connected, "no reconnect after the sign-out");
        // The master learns of the sign-out over the network, so its side is polled instead of
        // checked once.
        Assert.True(await _master.WaitAsync(() => !_master.Module.IsUserLoggedInById(account.Id)));
        // Signed out, the connection can sign in afresh.
        Assert.Equal(account.Id, client.SignIn(cb => client.Auth.SignInWithLoginAndPassword("Erin", "erins-pass", cb)).Account!.Id);
    }

    [Fact]
    public void Sign_out_while_disconnected_only_forgets_locally()
    {
        var client = Client();
        var signedOut = 0;
        client.SignIn(cb => client.Auth.SignInAsGuest(cb));
        client.On(() =>
        {
            client.Auth.OnSignedOutEvent += () => signedOut++;
            // Closed without a reconnect, unlike the close that a connected sign-out causes.
            client.Socket.Close(false);
        });
        client.Until(() => client.Socket.Status == ConnectionStatus.Disconnected, "the socket did not close");

        client.On(() => client.Auth.SignOut());

        Assert.False(client.On(() => client.Auth.IsSignedIn));
        // Without a connection the account is dropped but the signed-out event stays silent, so
        // listeners cannot count on it here.
        Assert.Equal(0, client.On(() => signedOut));
        Assert.Equal(ConnectionStatus.Disconnected, client.On(() => client.Socket.Status));
    }

    [Fact]
    public void A_mailed_reset_code_changes_the_password()
    {
        var client = Client();
        SignUp(client, "Frank", "old-password", "frank@scalo.test");
        var changed = 0;
        client.On(() => client.Auth.OnPasswordChangedEvent += () => changed++);

        var (sent, sendError) = client.Request(cb => client.Auth.RequestPasswordReset("frank@scalo.test", cb));
        Assert.True(sent, sendError);
        // The code is the six letters or digits inside the mail's h1 element, so a change to the
        // mail template must keep that shape.
        var code = Regex.Match(_smtp.Next().HtmlBody!, "<h1>([A-Za-z0-9]{6})</h1>").Groups[1].Value;

        // Six characters like a real code, so it is turned down for its value. The mailed code
        // must survive this attempt, as it is used next.
        var (wrong, wrongError) = client.Request(cb => client.Auth.ChangePassword("frank@scalo.test", "nope00", "new-password", cb));
        Assert.False(wrong);
        Assert.Equal(L("changePasswordErrorResult"), wrongError);

        var (ok, error) = client.Request(cb => client.Auth.ChangePassword("frank@scalo.test", code, "new-password", cb));
        Assert.True(ok, error);
        // One, although two changes were tried: the wrong code raised no event.
        Assert.Equal(1, client.On(() => changed));

        // The old password goes first because its failure leaves the connection free; after a
        // successful sign-in a second one would fail whatever the password.
        Assert.Null(client.SignIn(cb => client.Auth.SignInWithLoginAndPassword("Frank", "old-password", cb)).Account);
        Assert.Equal("Frank", client.SignIn(cb => client.Auth.SignInWithLoginAndPassword("Frank", "new-password", cb)).Account!.Username);
    }

    [Fact]
    public void The_e_mail_requests_need_a_signed_in_account()
    {
        var client = Client();

        // Comparing whole tuples checks the flag and the text together.
        Assert.Equal((false, L("signedInStatusFail")), client.Request(cb => client.Auth.RequestEmailConfirmationCode(cb)));
        Assert.Equal((false, L("signedInStatusFail")), client.Request(cb => client.Auth.ConfirmEmail("123456", cb)));

        SignUp(client, "Grace", "graces-pass", "grace@scalo.test");
        client.SignIn(cb => client.Auth.SignInWithLoginAndPassword("Grace", "graces-pass", cb));
        var confirmed = 0;
        client.On(() => client.Auth.OnEmailConfirmedEvent += () => confirmed++);

        Assert.True(client.Request(cb => client.Auth.RequestEmailConfirmationCode(cb)).Ok);
        var code = Regex.Match(_smtp.Next().HtmlBody!, "<h1>([A-Za-z0-9]{6})</h1>").Groups[1].Value;
        // A wrong code must neither use up the mailed one nor raise the event, which the next two
        // checks show.
        Assert.False(client.Request(cb => client.Auth.ConfirmEmail("zzzzzz", cb)).Ok);
        Assert.True(client.Request(cb => client.Auth.ConfirmEmail(code, cb)).Ok);
        Assert.Equal(1, client.On(() => confirmed));
    }

    [Fact]
    public void The_room_server_account_query_reports_refusals_as_text()
    {
        var client = Client(connect: false);
        // One instance is asked before and after connecting, so it has to read the socket's state
        // at the time of the call.
        var server = client.On(() => new CvnAuthServer(client.Socket));
        (RoomUserAccountInfoPacket?, string?) Ask()
        {
            var answer = new TaskCompletionSource<(RoomUserAccountInfoPacket?, string?)>();
            // The callback completes the task on the loop while the test thread waits, so Ask must
            // be called from the test thread; on the loop it would block its own answer.
            client.On(() => server.GetAccountInfoByPeer(1, (account, error) => answer.TrySetResult((account, error))));
            Assert.True(answer.Task.Wait(TimeSpan.FromSeconds(20)));
            return answer.Task.Result;
        }

        Assert.Equal((null, "Not connected to server"), Ask());

        client.Connect(_master.Port);
        // A connection without the permission to read accounts: the master answers Unauthorized without a text.
        Assert.Equal((null, "Unknown error"), Ask());
    }
}
