/*
 * Drives AuthBehaviour through whole sign-in flows and checks the events it raises, their order
 * and their data. Each test gets its own master, mail server and event recorder; it calls the
 * behaviour through client.On, waits with client.Until for an event or a state, then compares.
 * Clients of one test share a settings folder, so a second client finds the token the first one
 * stored, as after a restart. The recorder is shared too, so tests clear it between phases. The
 * behaviour's Instance, ViewsManager and Cvn.Options are static and reach beyond a single client.
 */
using Corvenet.Accounts.Tests.Support;
using Corvenet.Core;
using Corvenet.Views;
using Scalo.Engine;
using Scalo.TestSupport;
using static Corvenet.Accounts.Tests.SignIn.SignInClient;

namespace Corvenet.Accounts.Tests.SignIn;

/// <summary>The sign-in behaviour on a headless client against a real master; the views are what it raises.</summary>
[Collection(MasterCollection.Name)]
public sealed class AuthBehaviourTests : IAsyncLifetime
{
    /// <summary>The behaviour on the test client's own socket instead of the facade's.</summary>
    private sealed class RigAuthBehaviour : AuthBehaviour
    {
        /// <summary>
        /// Has to be set before the component is added, because ConnectionFactory simply hands it
        /// out.
        /// </summary>
        public IClientSocket Socket = null!;
        public int SignedIn;
        public int SignedOut;

        protected override IClientSocket ConnectionFactory() => Socket;

        protected override void Awake()
        {
            base.Awake();
            // The counters are attached after base.Awake, so a sign-in announced inside that call
            // would not be counted.
            OnSignedInEvent.AddListener(() => SignedIn++);
            OnSignedOutEvent.AddListener(() => SignedOut++);
        }
    }

    /// <summary>
    /// Counts how often it is hidden. IgnoreHideAll is what a view reports to be left open when all
    /// views are hidden at once, which the sign-out test checks.
    /// </summary>
    private sealed class RecordingView(bool ignoreHideAll) : IUIView
    {
        public bool IgnoreHideAll { get; } = ignoreHideAll;
        public int Hidden;
        public void Show(bool instantly) { }
        public void Hide(bool instantly) => Hidden++;
    }

    private readonly TempFolder _data = new();
    private readonly TempFolder _clientFolder = new();
    private readonly RecordingSmtpServer _smtp = new();
    private readonly List<SignInClient> _clients = new();
    private MasterHarness<AuthModule> _master = null!;
    /// <summary>
    /// Records events from every client of the test, so a check after a restart needs a Clear
    /// first, or it would see the first client's events.
    /// </summary>
    private RaisedEvents _events = null!;

    public Task InitializeAsync()
    {
        _master = MasterHarness<AuthModule>.Start(_data, _smtp);
        _events = RaisedEvents.Start();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // Clients go first, while the master they are connected to still runs; the master goes
        // before its mail server, and the folders last, once their users are gone.
        foreach (var client in _clients)
            client.Dispose();
        await _master.DisposeAsync();
        _smtp.Dispose();
        _clientFolder.Dispose();
        _data.Dispose();
    }

    private SignInClient NewClient()
    {
        // The same folder for each client is what lets a token outlive the client that saved it.
        var client = new SignInClient(_clientFolder.Path);
        _clients.Add(client);
        return client;
    }

    /// <summary>
    /// Only ends the client; the caller makes the next one with NewClient. Taking it off the list
    /// keeps DisposeAsync from disposing it a second time.
    /// </summary>
    private void Restart(SignInClient client)
    {
        client.Dispose();
        _clients.Remove(client);
    }

    private static RigAuthBehaviour AddBehaviour(SignInClient client) => client.On(() =>
        new GameObject("Auth").AddComponent(new RigAuthBehaviour { Socket = client.Socket }));

    /// <summary>
    /// Signs up through client.Auth and not through the behaviour, so the account exists without
    /// any sign-up view events. The client must already be connected.
    /// </summary>
    private static void Register(SignInClient client, string name, string password, string email)
    {
        var credentials = new CvnProperties();
        credentials.Set("-userName", name);
        credentials.Set("-userPassword", password);
        credentials.Set("-userEmail", email);
        var (ok, error) = client.Request(cb => client.Auth.SignUp(credentials, cb));
        Assert.True(ok, error);
    }

    [Fact]
    public void Without_a_stored_token_the_opened_connection_asks_for_the_sign_in_view()
    {
        var client = NewClient();
        AddBehaviour(client);
        // Waiting before Connect shows that the loading notice comes from adding the behaviour and
        // not from the connection opening.
        client.Until(() => _events.Has(CvnEventKeys.showLoadingInfo), "no loading notice");

        client.Connect(_master.Port);
        client.Until(() => _events.Has(CvnEventKeys.showSignInView), "no sign-in view");

        Assert.Equal(new[] { CvnEventKeys.showLoadingInfo, CvnEventKeys.hideLoadingInfo, CvnEventKeys.showSignInView }, _events.Names);
        Assert.Equal(AuthBehaviour.ConnectingNotice, _events.Last(CvnEventKeys.showLoadingInfo));
    }

    [Fact]
    public void After_a_remembered_sign_in_a_restarted_client_signs_in_by_token_with_no_input()
    {
        var first = NewClient();
        first.Connect(_master.Port);
        Register(first, "Ivan", "ivans-pass", "ivan@scalo.test");
        var behaviour = AddBehaviour(first);
        first.Until(() => _events.Has(CvnEventKeys.showSignInView), "no sign-in view");

        // RememberMe is not set in this test, yet the settings file holds a token afterwards:
        // signing in through the behaviour is enough to have it stored.
        first.On(() => behaviour.SignIn("Ivan", "ivans-pass"));
        first.Until(() => _events.Has(CvnEventKeys.hideSignInView), "the sign-in view was not hidden");

        var account = first.On(() => first.Auth.AccountInfo)!;
        // An unconfirmed address: the confirmation view opens and the behaviour does not announce a sign-in.
        Assert.Equal("ivan@scalo.test", _events.Last(CvnEventKeys.showEmailConfirmationView));
        Assert.Equal(0, first.On(() => behaviour.SignedIn));
        Assert.Contains("token", File.ReadAllText(first.SettingsPath));
        Restart(first);
        // Without this, the sign-in view shown to the first client would fail the check that the
        // second client never asks for one.
        _events.Clear();

        var second = NewClient();
        AddBehaviour(second);
        second.Connect(_master.Port);
        second.Until(() => second.Auth.IsSignedIn, "the restarted client did not sign in by token");

        Assert.Equal(account.Id, second.On(() => second.Auth.AccountInfo!.Id));
        Assert.False(_events.Has(CvnEventKeys.showSignInView));
        Assert.Contains("token", File.ReadAllText(second.SettingsPath));
    }

    [Fact]
    public void A_refused_token_is_cleared_and_the_sign_in_view_shown()
    {
        var first = NewClient();
        first.Connect(_master.Port);
        Register(first, "Judy", "judys-pass", "judy@scalo.test");
        // This sign-in bypasses the behaviour, so remembering has to be switched on by hand for a
        // token to be saved.
        first.On(() => first.Auth.RememberMe = true);
        first.SignIn(cb => first.Auth.SignInWithLoginAndPassword("Judy", "judys-pass", cb));
        Restart(first);
        // Only the master's clock moves. The client still holds its token and offers it, and the
        // master refuses it as too old after 61 days.
        _master.Clock.Advance(TimeSpan.FromDays(61));

        var second = NewClient();
        // Proves that the token was read back from the settings file. Without it the sign-in view
        // would appear for lack of a token, and the refusal would go untested.
        Assert.True(second.On(() => second.Auth.HasAuthToken()));
        AddBehaviour(second);
        second.Connect(_master.Port);
        second.Until(() => _events.Has(CvnEventKeys.showSignInView), "no sign-in view after the refused token");

        Assert.False(second.On(() => second.Auth.HasAuthToken()));
        Assert.False(second.On(() => second.Auth.IsSignedIn));
        // The token has to leave the file as well as memory, or the next start would offer the
        // refused one again.
        Assert.DoesNotContain("token", File.ReadAllText(second.SettingsPath));
    }

    [Fact]
    public void A_guest_is_announced_and_never_asked_to_confirm_an_address()
    {
        var client = NewClient();
        var behaviour = AddBehaviour(client);
        client.Connect(_master.Port);
        client.Until(() => _events.Has(CvnEventKeys.showSignInView), "no sign-in view");

        client.On(() => behaviour.SignInAsGuest());
        client.Until(() => _events.Has(CvnEventKeys.hideSignInView), "the sign-in view was not hidden");

        Assert.Equal(1, client.On(() => behaviour.SignedIn));
        Assert.False(_events.Has(CvnEventKeys.showEmailConfirmationView));
        // The sign-in view is hidden last, so [^2] is the event just before it: the loading notice
        // closes first.
        Assert.Equal(CvnEventKeys.hideLoadingInfo, _events.Names[^2]);
    }

    [Fact]
    public void A_connection_already_open_with_a_signed_in_account_is_announced_at_once()
    {
        var client = NewClient();
        client.Connect(_master.Port);
        // The guest signs in before the behaviour exists, so the behaviour must find the open
        // connection and the account by looking at the current state.
        client.SignIn(cb => client.Auth.SignInAsGuest(cb));
        _events.Clear();

        var behaviour = AddBehaviour(client);
        // Waits on the counter because no view event marks this announcement; the only events are
        // the loading pair.
        client.Until(() => behaviour.SignedIn == 1, "the held guest was not announced");

        Assert.Equal(new[] { CvnEventKeys.showLoadingInfo, CvnEventKeys.hideLoadingInfo }, _events.Names);
    }

    [Fact]
    public void A_wrong_password_reopens_the_sign_in_view_and_a_refused_guest_closes_the_connection()
    {
        var client = NewClient();
        client.Connect(_master.Port);
        Register(client, "Nadia", "nadias-pass", "nadia@scalo.test");
        var behaviour = AddBehaviour(client);
        client.Until(() => _events.Has(CvnEventKeys.showSignInView), "no sign-in view");
        _events.Clear();

        client.On(() => behaviour.SignIn("Nadia", "not-her-password"));
        client.Until(() => _events.Has(CvnEventKeys.showOkDialogBox), "no dialog after the refused sign-in");

        var dialog = Assert.IsType<OkDialogBoxEventMessage>(_events.Last(CvnEventKeys.showOkDialogBox));
        Assert.StartsWith(L("signInErrorResult") + " ", dialog.Message);
        // The sign-in view must wait for the dialog: it is raised only when OkCallback runs, which
        // the next line does in place of a click.
        Assert.False(_events.Has(CvnEventKeys.showSignInView));
        client.On(() => dialog.OkCallback!());
        Assert.True(_events.Has(CvnEventKeys.showSignInView));

        // Changes the running master, so the next guest request is refused.
        _master.Module.allowGuestLogin = false;
        _events.Clear();
        client.On(() => behaviour.SignInAsGuest());
        // A refused guest gets no dialog and no sign-in view, unlike a wrong password, so the
        // closed socket is the only sign to wait for.
        client.Until(() => client.Socket.Status == ConnectionStatus.Disconnected, "the refused guest kept the connection");

        Assert.Equal(new[] { CvnEventKeys.showLoadingInfo, CvnEventKeys.hideLoadingInfo }, _events.Names);
    }

    [Fact]
    public void Sign_up_pre_fills_only_the_user_name_and_a_failure_shows_only_its_own_text()
    {
        var client = NewClient();
        var behaviour = AddBehaviour(client);
        client.Connect(_master.Port);
        client.Until(() => _events.Has(CvnEventKeys.showSignInView), "no sign-in view");

        client.On(() => behaviour.SignUp("Kevin", "kevin@scalo.test", "kevins-pass"));
        client.Until(() => _events.Has(CvnEventKeys.setSignInDefaultCredentials), "no pre-fill after the sign-up");

        var prefill = Assert.IsType<CvnProperties>(_events.Last(CvnEventKeys.setSignInDefaultCredentials));
        Assert.Equal("Kevin", prefill.AsString("-userName"));
        Assert.False(prefill.Has("-userPassword"));
        // Looks through all recorded events and not just the last, so a password in any earlier
        // property bag would fail the test too.
        Assert.DoesNotContain(_events.All, e => e.Data is CvnProperties bag && bag.Has("-userPassword"));
        Assert.True(_events.Has(CvnEventKeys.hideSignUpView));

        _events.Clear();
        // The address is new and only the user name is taken, so the name alone causes the
        // refusal.
        client.On(() => behaviour.SignUp("Kevin", "kevin2@scalo.test", "kevins-pass"));
        client.Until(() => _events.Has(CvnEventKeys.showOkDialogBox), "no dialog after the refused sign-up");

        var dialog = Assert.IsType<OkDialogBoxEventMessage>(_events.Last(CvnEventKeys.showOkDialogBox));
        // Equal, where the sign-in test uses StartsWith: no reason from the server may follow the
        // localized text here.
        Assert.Equal(L("signUpErrorResult"), dialog.Message);
        client.On(() => dialog.OkCallback!());
        Assert.True(_events.Has(CvnEventKeys.showSignUpView));
    }

    [Fact]
    public void Sign_out_hides_the_views_forgets_the_token_and_shows_the_sign_in_view()
    {
        var client = NewClient();
        client.Connect(_master.Port);
        Register(client, "Laura", "lauras-pass", "laura@scalo.test");
        var behaviour = AddBehaviour(client);
        client.Until(() => _events.Has(CvnEventKeys.showSignInView), "no sign-in view");
        client.On(() => behaviour.SignIn("Laura", "lauras-pass"));
        client.Until(() => client.Auth.IsSignedIn, "no sign-in");
        // The two views differ only in IgnoreHideAll, so the expected counts (1, 0) show that
        // sign-out hides the first once and leaves the pinned one alone.
        var shown = new RecordingView(ignoreHideAll: false);
        var pinned = new RecordingView(ignoreHideAll: true);
        ViewsManager.Register("rig.shown", shown);
        ViewsManager.Register("rig.pinned", pinned);
        _events.Clear();

        try
        {
            client.On(() => behaviour.SignOut());
        }
        finally
        {
            // ViewsManager is static, so views left registered would still be hidden and counted
            // in later tests.
            ViewsManager.Unregister("rig.shown");
            ViewsManager.Unregister("rig.pinned");
        }

        Assert.Equal((1, 0), (shown.Hidden, pinned.Hidden));
        // Views are hidden by direct calls and not through events, so showing the sign-in view is
        // the only event of a sign-out.
        Assert.Equal(new[] { CvnEventKeys.showSignInView }, _events.Names);
        Assert.False(client.On(() => client.Auth.IsSignedIn || client.Auth.HasAuthToken()));
        Assert.Equal(1, client.On(() => behaviour.SignedOut));
    }

    [Fact]
    public void A_reset_code_request_keeps_the_address_for_the_reset_view_and_quotes_it()
    {
        var client = NewClient();
        client.Connect(_master.Port);
        Register(client, "Mallory", "mallorys-pass", "mallory@scalo.test");
        var behaviour = AddBehaviour(client);
        client.Until(() => _events.Has(CvnEventKeys.showSignInView), "no sign-in view");

        client.On(() => behaviour.RequestResetPasswordCode("mallory@scalo.test"));
        client.Until(() => _events.Has(CvnEventKeys.showOkDialogBox), "no dialog");

        // The address is kept in the static options, where it can be read after the request view
        // has closed.
        Assert.Equal("mallory@scalo.test", client.On(() => Cvn.Options.AsString("-resetPasswordEmail")));
        var dialog = Assert.IsType<OkDialogBoxEventMessage>(_events.Last(CvnEventKeys.showOkDialogBox));
        Assert.Equal(L("changePasswordCodeSuccessResult") + " 'mallory@scalo.test'", dialog.Message);
        Assert.True(_events.Has(CvnEventKeys.showPasswordResetView));

        _events.Clear();
        // No account has this address, so the master refuses. The dialog then leads back to the
        // view that asks for a code, whereas success opens the reset view.
        client.On(() => behaviour.RequestResetPasswordCode("nobody@scalo.test"));
        client.Until(() => _events.Has(CvnEventKeys.showOkDialogBox), "no dialog after the refusal");
        var refused = Assert.IsType<OkDialogBoxEventMessage>(_events.Last(CvnEventKeys.showOkDialogBox));
        Assert.StartsWith(L("changePasswordCodeErrorResult") + " ", refused.Message);
        client.On(() => refused.OkCallback!());
        Assert.True(_events.Has(CvnEventKeys.showPasswordResetCodeView));
    }

    [Fact]
    public void A_password_reset_with_the_mailed_code_returns_to_the_sign_in_view()
    {
        var client = NewClient();
        client.Connect(_master.Port);
        Register(client, "Rupert", "ruperts-pass", "rupert@scalo.test");
        // Requested through client.Auth before the behaviour is added, so the code is sent without
        // raising any reset events.
        Assert.True(client.Request(cb => client.Auth.RequestPasswordReset("rupert@scalo.test", cb)).Ok);
        // The code is read from the mail, as a user would do it: six letters or digits inside the
        // h1 element.
        var code = System.Text.RegularExpressions.Regex.Match(_smtp.Next().HtmlBody!, "<h1>([A-Za-z0-9]{6})</h1>").Groups[1].Value;
        var behaviour = AddBehaviour(client);
        client.Until(() => _events.Has(CvnEventKeys.showSignInView), "no sign-in view");

        _events.Clear();
        // A wrong code must not use up the mailed one, because the same code has to succeed
        // further down.
        client.On(() => behaviour.ResetPassword("rupert@scalo.test", "000000", "ruperts-new-pass"));
        client.Until(() => _events.Has(CvnEventKeys.showOkDialogBox), "no dialog after the wrong code");
        var refused = Assert.IsType<OkDialogBoxEventMessage>(_events.Last(CvnEventKeys.showOkDialogBox));
        Assert.StartsWith(L("changePasswordErrorResult") + " ", refused.Message);
        client.On(() => refused.OkCallback!());
        Assert.True(_events.Has(CvnEventKeys.showPasswordResetView));

        _events.Clear();
        client.On(() => behaviour.ResetPassword("rupert@scalo.test", code, "ruperts-new-pass"));
        client.Until(() => _events.Has(CvnEventKeys.showOkDialogBox), "no dialog after the reset");

        // The full order matters: the reset view closes and the sign-in view opens before the
        // success dialog appears.
        Assert.Equal(new[]
        {
            CvnEventKeys.showLoadingInfo, CvnEventKeys.hideLoadingInfo, CvnEventKeys.hidePasswordResetView,
            CvnEventKeys.showSignInView, CvnEventKeys.showOkDialogBox,
        }, _events.Names);
        var done = Assert.IsType<OkDialogBoxEventMessage>(_events.Last(CvnEventKeys.showOkDialogBox));
        Assert.Equal(L("changePasswordSuccessResult"), done.Message);
        // The sign-in view is already open by now, so the dialog has nothing left to do on OK,
        // unlike the refusal above.
        Assert.Null(done.OkCallback);
    }

    [Fact]
    public void A_second_behaviour_destroys_its_own_object_and_the_first_stays_the_instance()
    {
        var client = NewClient();
        var first = AddBehaviour(client);
        var second = AddBehaviour(client);
        // The duplicate is waited for, since its destruction need not be finished when
        // AddBehaviour returns.
        client.Until(() => second.IsDestroyed, "the second behaviour was not destroyed");

        Assert.Same(first, client.On(() => AuthBehaviour.Instance));
        // The whole object goes, not just the component, so no empty "Auth" object stays behind.
        Assert.True(second.GameObject.IsDestroyed);

        client.On(() => EngineObject.Destroy(first.GameObject));
        client.Until(() => first.IsDestroyed, "the first behaviour was not destroyed");
        // Destroying the holder must clear the static Instance, or the next behaviour would take
        // itself for a duplicate.
        Assert.Null(client.On(() => AuthBehaviour.Instance));
    }
}
