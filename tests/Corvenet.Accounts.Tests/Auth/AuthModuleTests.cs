/*
 * Drives the auth module from outside: tests connect clients to a running master, send sign-in
 * bags or op codes, and check the answers, the mails caught by the recording SMTP server and the
 * stored accounts. xUnit makes a new instance per test, so each one gets its own folder, mail
 * recorder and master. RegisterAsync is the usual first step and leaves a stored account and its
 * token, while MailedCode takes the code out of a mail. An account signed in on one connection is
 * refused on another, so some tests wait for LoggedInUsers to empty before they go on.
 */
using System.Text.RegularExpressions;
using Corvenet.Accounts.Tests.Support;
using Corvenet.Core;
using Scalo.TestSupport;
using static Corvenet.Accounts.Tests.Auth.Credentials;

namespace Corvenet.Accounts.Tests.Auth;

/// <summary>The toolkit's auth module on a real master, with real WebSocket clients and a real accounts file.</summary>
[Collection(MasterCollection.Name)]
public sealed class AuthModuleTests : IAsyncLifetime
{
    private readonly TempFolder _data = new();
    private readonly RecordingSmtpServer _smtp = new();
    /// <summary>
    /// Set by InitializeAsync and replaced by the tests that restart the master; DisposeAsync
    /// closes whichever one it holds last.
    /// </summary>
    private MasterHarness<AuthModule> _master = null!;

    public Task InitializeAsync()
    {
        // The censored word is there for the big-ogre and Ogrelike cases of the sign-up theory.
        _master = MasterHarness<AuthModule>.Start(_data, _smtp, censoredWords: "ogre");
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // The master goes first, since it works with the mail server and the folder that are
        // disposed after it.
        await _master.DisposeAsync();
        _smtp.Dispose();
        _data.Dispose();
    }

    /// <summary>
    /// Signs up and then signs in over one connection, because sign-up answers with a status only
    /// and the token comes with the sign-in. The connection closes on return, but the master may
    /// list the user as signed in for a moment longer.
    /// </summary>
    private async Task<string> RegisterAsync(string username, string password, string email)
    {
        await using var client = await _master.ConnectAsync();
        Assert.Equal(ResponseStatus.Success, await client.SignUpAsync(SignUp(username, password, email)));
        var (status, account) = await client.SignInAsync(Login(username, password));
        Assert.Equal(ResponseStatus.Success, status);
        return account!.Token;
    }

    [Fact]
    public async Task A_guest_gets_a_generated_name_and_one_sign_in_per_connection()
    {
        await using var client = await _master.ConnectAsync();

        var (status, account) = await client.SignInAsync(Guest("device-1"));

        Assert.Equal(ResponseStatus.Success, status);
        Assert.True(account!.IsGuest);
        // A name such as user_1a2b-3C4d-5E6F fits: the first two groups may mix cases, the last
        // takes capitals only.
        Assert.Matches(new Regex("^user_[0-9a-fA-F]{4}-[0-9a-fA-F]{4}-[0-9A-F]{4}$"), account.Username);
        Assert.Equal(ResponseStatus.Failed, (await client.SignInAsync(Guest("device-1"))).Status);
        // The connection already carries a login, so the answer is Failed, where an unreadable
        // token on a fresh connection is answered Invalid.
        Assert.Equal(ResponseStatus.Failed, (await client.SignInAsync(Token("x"))).Status);
    }

    [Fact]
    public async Task Sign_up_then_password_then_token_on_a_new_connection_reach_one_account()
    {
        var token = await RegisterAsync("Alice", "wonderland", "alice@scalo.test");
        Assert.False(string.IsNullOrEmpty(token));
        await using (var wrong = await _master.ConnectAsync())
            Assert.Equal(ResponseStatus.Invalid, (await wrong.SignInAsync(Login("Alice", "wrong-password"))).Status);

        await using var again = await _master.ConnectAsync();
        var (status, account) = await again.SignInAsync(Token(token));

        Assert.Equal(ResponseStatus.Success, status);
        Assert.Equal("Alice", account!.Username);
        // A sign-in by token hands back the same token, so the client may go on using the one it
        // has.
        Assert.Equal(token, account.Token);
        Assert.False(account.IsGuest);
        Assert.Equal("alice@scalo.test", account.Email);

        // Ordinal names: "alice" is someone else, and unknown.
        await using var other = await _master.ConnectAsync();
        Assert.Equal(ResponseStatus.NotFound, (await other.SignInAsync(Login("alice", "wonderland"))).Status);
        // The account is signed in on the other connection now.
        Assert.Equal(ResponseStatus.Failed, (await other.SignInAsync(Login("Alice", "wonderland"))).Status);
    }

    /// <summary>
    /// Names of 4 to 12 characters pass, so abc with 3 and abcdefghijklm with 13 are refused. A
    /// password needs 8 characters: the trailing space in the digits case counts as the eighth, but
    /// eight spaces alone are not accepted. With ogre censored, big-ogre is refused, while
    /// Ogrelike, which merely begins with the word, is allowed.
    /// </summary>
    [Theory]
    [InlineData("abc", "password1", "aa@scalo.test", ResponseStatus.Invalid)]
    [InlineData("abcd", "password1", "bb@scalo.test", ResponseStatus.Success)]
    [InlineData("abcdefghijkl", "password1", "cc@scalo.test", ResponseStatus.Success)]
    [InlineData("abcdefghijklm", "password1", "dd@scalo.test", ResponseStatus.Invalid)]
    [InlineData("ab cd", "password1", "ee@scalo.test", ResponseStatus.Invalid)]
    [InlineData("big-ogre", "password1", "ff@scalo.test", ResponseStatus.Invalid)]
    [InlineData("Ogrelike", "password1", "gg@scalo.test", ResponseStatus.Success)]
    [InlineData("upper", "password1", "Upper@Scalo.Test", ResponseStatus.Success)]
    [InlineData("spaces", "        ", "hh@scalo.test", ResponseStatus.Invalid)]
    [InlineData("digits", "1234567 ", "ii@scalo.test", ResponseStatus.Success)]
    [InlineData("short", "1234567", "jj@scalo.test", ResponseStatus.Invalid)]
    [InlineData("noemail", "password1", "not-an-address", ResponseStatus.Invalid)]
    public async Task Sign_up_validates_name_password_and_address(string username, string password, string email, ResponseStatus expected)
    {
        await using var client = await _master.ConnectAsync();

        Assert.Equal(expected, await client.SignUpAsync(SignUp(username, password, email)));

        // The store is asked as well as the client, so a refused sign-up must leave no account
        // behind.
        var stored = await _master.Store.GetAccountByUsernameAsync(username);
        Assert.Equal(expected == ResponseStatus.Success, stored != null);
        if (stored != null)
            Assert.Equal(email.ToLowerInvariant(), stored.Email);
    }

    [Fact]
    public async Task A_taken_user_name_is_refused_by_the_store()
    {
        await RegisterAsync("bobby", "password1", "bobby@scalo.test");
        await using var client = await _master.ConnectAsync();

        // The address is new and the password long enough, so only the name can be the cause. The
        // answer is Error, unlike the Invalid given for input that breaks a rule.
        Assert.Equal(ResponseStatus.Error, await client.SignUpAsync(SignUp("bobby", "password2", "bobby2@scalo.test")));
    }

    [Fact]
    public async Task Tokens_expire_on_the_module_clock_and_only_the_module_secret_opens_them()
    {
        var token = await RegisterAsync("carol", "password1", "carol@scalo.test");

        // A token lasts 60 days. One second before that mark it still signs in, and at exactly 60
        // days it has expired; the sign-in in between does not extend it.
        _master.Clock.Advance(TimeSpan.FromDays(60) - TimeSpan.FromSeconds(1));
        await using (var early = await _master.ConnectAsync())
            Assert.Equal(ResponseStatus.Success, (await early.SignInAsync(Token(token))).Status);

        _master.Clock.Advance(TimeSpan.FromSeconds(1));
        await using (var late = await _master.ConnectAsync())
            Assert.Equal(ResponseStatus.TokenExpired, (await late.SignInAsync(Token(token))).Status);

        // Only the secret differs here: the salt, the 60 days and the clock match what the module
        // works with.
        var foreign = new SessionTokens(SecurityDefaults.Salt, "another secret", 60, _master.Clock)
            .Create("id", "carol");
        await using var forged = await _master.ConnectAsync();
        // A foreign envelope fails its padding or opens to noise: one answer either way, never a bare Error.
        Assert.Equal(ResponseStatus.Invalid, (await forged.SignInAsync(Token(foreign))).Status);
        Assert.Equal(ResponseStatus.Invalid, (await forged.SignInAsync(Token("not a token at all"))).Status);
    }

    [Fact]
    public async Task A_token_is_refused_while_its_account_is_signed_in_elsewhere()
    {
        var token = await RegisterAsync("dave", "password1", "dave@scalo.test");
        await using var first = await _master.ConnectAsync();
        Assert.Equal(ResponseStatus.Success, (await first.SignInAsync(Token(token))).Status);

        await using (var second = await _master.ConnectAsync())
            Assert.Equal(ResponseStatus.Failed, (await second.SignInAsync(Token(token))).Status);

        // The client is disposed here and once more at the end of its scope, so its DisposeAsync
        // has to bear a second call.
        await first.DisposeAsync();
        // The master drops the login a little after the socket closes; without this wait the third
        // connection could still be answered Failed.
        Assert.True(await _master.WaitAsync(() => _master.Module.LoggedInUsers.Count == 0));
        await using var third = await _master.ConnectAsync();
        var (status, account) = await third.SignInAsync(Token(token));
        Assert.Equal(ResponseStatus.Success, status);
        Assert.Equal(token, account!.Token);
    }

    [Fact]
    public async Task A_bag_that_selects_no_way_is_answered_invalid()
    {
        await using var client = await _master.ConnectAsync();
        // The bag holds a user name and no password, which is not enough to pick a way of signing
        // in.
        Assert.Equal(ResponseStatus.Invalid, (await client.SignInAsync(Bag(("-userName", "eve")))).Status);
    }

    [Fact]
    public async Task The_guest_way_never_hands_out_a_registered_account_by_device_id()
    {
        await using (var owner = await _master.ConnectAsync())
            Assert.Equal(ResponseStatus.Success, await owner.SignUpAsync(SignUp("frank", "password1", "frank@scalo.test", deviceId: "shared-device")));

        // The guest offers the very device id the registered account was signed up with. That id
        // must lead to a guest of its own, since it proves no password.
        await using var guest = await _master.ConnectAsync();
        var (status, account) = await guest.SignInAsync(Guest("shared-device"));

        Assert.Equal(ResponseStatus.Success, status);
        Assert.True(account!.IsGuest);
        Assert.NotEqual("frank", account.Username);
    }

    [Fact]
    public async Task A_guest_upgraded_by_sign_up_is_stored_and_stays_signed_in()
    {
        await using var client = await _master.ConnectAsync();
        var (_, guest) = await client.SignInAsync(Guest("device-g"));

        // Signing up on a connection that is signed in as a guest turns that guest into the
        // registered account under the same id, which is why the lookup by the guest's id then
        // finds the new name.
        Assert.Equal(ResponseStatus.Success, await client.SignUpAsync(SignUp("grace", "password1", "grace@scalo.test")));
        Assert.Equal("grace", _master.Module.GetLoggedInUserById(guest!.Id)!.Username);
        // The login is no longer a guest, so a further sign-up on it is refused although name and
        // address are free.
        Assert.Equal(ResponseStatus.Failed, await client.SignUpAsync(SignUp("grace2", "password1", "grace2@scalo.test")));

        await client.DisposeAsync();
        Assert.True(await _master.WaitAsync(() => _master.Module.LoggedInUsers.Count == 0));
        await using var later = await _master.ConnectAsync();
        var (status, account) = await later.SignInAsync(Login("grace", "password1"));
        Assert.Equal(ResponseStatus.Success, status);
        // The id given to the guest is also the one in the store, so whatever refers to the guest
        // by id stays valid after the upgrade.
        Assert.Equal(guest.Id, account!.Id);
    }

    /// <summary>An envelope as the master seals tokens, around any contents: its padding always checks out.</summary>
    private static string Sealed(string contents)
    {
        using var aes = System.Security.Cryptography.Aes.Create();
        // The derivation has to match the module's own. With another key the token would be
        // refused at the envelope, and the tests would never get as far as the contents.
        aes.Key = CvnPasswordHash.Pbkdf2(AuthModuleBase.DefaultTokenSecret, System.Text.Encoding.ASCII.GetBytes(SecurityDefaults.Salt), 1000, 32);
        var iv = new byte[16];
        var cipher = aes.EncryptCbc(System.Text.Encoding.UTF8.GetBytes(contents), iv, System.Security.Cryptography.PaddingMode.PKCS7);
        // Four bytes of IV length, the 16 bytes of the IV, then the cipher text. BitConverter uses
        // the machine's byte order, which on a little-endian machine gives 16, 0, 0, 0 as in
        // HandSealed.
        return Convert.ToBase64String([.. BitConverter.GetBytes(16), .. iv, .. cipher]);
    }

    /// <summary>
    /// Every text here is sealed with the module's key, so the refusal has to come from reading the
    /// contents: no JSON, an array without an expiry, an expiry that is no number, an object
    /// instead of an array, and nothing at all.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[\"id\",\"name\"]")]
    [InlineData("[\"id\",\"name\",\"soon\"]")]
    [InlineData("{\"id\":1}")]
    [InlineData("")]
    public async Task A_token_that_opens_to_anything_but_a_token_is_answered_like_garbage(string contents)
    {
        await using var client = await _master.ConnectAsync();

        Assert.Equal(ResponseStatus.Invalid, (await client.SignInAsync(Token(Sealed(contents)))).Status);
        // This is a second try on the same connection: an Invalid answer leaves it free to sign
        // in, and plain garbage gets the same status as the sealed text.
        Assert.Equal(ResponseStatus.Invalid, (await client.SignInAsync(Token("garbage"))).Status);
    }

    [Fact]
    public async Task A_token_no_longer_signs_in_once_its_account_signed_out()
    {
        var token = await RegisterAsync("oscar", "password1", "oscar@scalo.test");
        // The connection used by RegisterAsync may still count as signed in, and the token would
        // then be answered Failed.
        Assert.True(await _master.WaitAsync(() => _master.Module.LoggedInUsers.Count == 0));
        await using (var session = await _master.ConnectAsync())
        {
            Assert.Equal(ResponseStatus.Success, (await session.SignInAsync(Token(token))).Status);
            // It is this op code that ends the token. A mere disconnect leaves it valid, as the
            // third connection in A_token_is_refused_while_its_account_is_signed_in_elsewhere
            // shows.
            await session.SendAsync(CvnOpCodes.SignOut, []);
            // The master closes the connection itself after a sign-out and gives this text as the
            // reason. The time limit turns a close that never comes into a failure instead of a
            // hang.
            Assert.Equal("Signed out", await session.Closed.WaitAsync(TimeSpan.FromSeconds(10)));
        }
        Assert.True(await _master.WaitAsync(() => _master.Module.LoggedInUsers.Count == 0));

        await using var later = await _master.ConnectAsync();
        Assert.Equal(ResponseStatus.Invalid, (await later.SignInAsync(Token(token))).Status);
        // The password still works and gives a token that does.
        var (status, account) = await later.SignInAsync(Login("oscar", "password1"));
        Assert.Equal(ResponseStatus.Success, status);
        Assert.NotEqual(token, account!.Token);
    }

    [Theory]
    [InlineData("reset")]
    [InlineData("confirmation")]
    public async Task A_code_is_spent_after_five_wrong_guesses_which_are_answered_no_faster_than_one_per_fifth_second(string kind)
    {
        await RegisterAsync("petra", "password1", "petra@scalo.test");
        await using var client = await _master.ConnectAsync();
        // Holds the request that tries a code, so the loop below is the same for both kinds.
        Func<string, Task<ResponseStatus>> guess;
        if (kind == "reset")
        {
            Assert.Equal(ResponseStatus.Success, (await client.RequestAsync(CvnOpCodes.GetPasswordResetCode, "petra@scalo.test")).Status);
            guess = async code => (await client.RequestAsync(CvnOpCodes.ChangePassword, ChangePassword("petra@scalo.test", code, "newpassword"))).Status;
        }
        else
        {
            // A confirmation code goes to the signed-in user, so this branch signs in first; a
            // reset code is asked for by address and needs no login.
            await client.SignInAsync(Login("petra", "password1"));
            Assert.Equal(ResponseStatus.Success, (await client.RequestAsync(CvnOpCodes.GetEmailConfirmationCode, [])).Status);
            guess = async code => (await client.RequestAsync(CvnOpCodes.ConfirmEmail, code)).Status;
        }
        var code = MailedCode(_smtp.Next(), "petra@scalo.test", kind == "reset" ? "Password Reset Code" : "E-mail confirmation");

        // Real time is measured, since _master.Clock stands still unless a test advances it and
        // would show nothing of the delay.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; i < 5; i++)
            Assert.Equal(ResponseStatus.Invalid, await guess("WRONG" + i));
        var spentFor = clock.Elapsed;

        // The sixth try carries the right code and is refused all the same, because five wrong
        // ones have used it up.
        Assert.Equal(ResponseStatus.Invalid, await guess(code));
        // The first wrong answer goes out at once, each later one at least 0.2 s after the one before.
        Assert.True(spentFor >= TimeSpan.FromMilliseconds(790), $"five wrong guesses answered in {spentFor.TotalMilliseconds} ms");
    }

    [Fact]
    public async Task Without_a_mailer_no_code_is_asked_for_in_vain_or_stored()
    {
        _master.Module.mailer = null;
        await using (var client = await _master.ConnectAsync())
        {
            Assert.Equal(ResponseStatus.Success, await client.SignUpAsync(SignUp("quincy", "password1", "quincy@scalo.test")));
            // The address belongs to an account, as the sign-up just above succeeded, so Failed is
            // owed to the missing mailer; an unknown address would be NotFound.
            Assert.Equal(ResponseStatus.Failed, (await client.RequestAsync(CvnOpCodes.GetPasswordResetCode, "quincy@scalo.test")).Status);
            await client.SignInAsync(Login("quincy", "password1"));
            Assert.Equal(ResponseStatus.Failed, (await client.RequestAsync(CvnOpCodes.GetEmailConfirmationCode, [])).Status);
        }
        // The master has to let go of the accounts file before the test opens it directly.
        await _master.DisposeAsync();

        using (var file = new LiteDB.LiteDatabase($"Filename={_data.File("accounts.db")};Connection=direct;ReadOnly=true"))
        {
            // The collections are counted in the file itself, because the answers to the client
            // cannot show whether a code was stored before the request failed.
            Assert.Equal(0, file.GetCollection("reset_codes").Count());
            Assert.Equal(0, file.GetCollection("email_confirmation_codes").Count());
        }
        _master = MasterHarness<AuthModule>.Start(_data, _smtp); // for the clean-up
    }

    [Fact]
    public async Task Sign_out_closes_with_its_reason_and_raises_logged_out_once()
    {
        var loggedOut = 0;
        // The handler may run on another thread than the test, hence Interlocked here and
        // Volatile.Read below.
        _master.Module.OnUserLoggedOutEvent += _ => Interlocked.Increment(ref loggedOut);
        await using var client = await _master.ConnectAsync();
        var (_, account) = await client.SignInAsync(Guest("device-s"));
        // Raised after the module's own close listener: once it ran, a second sign-out could only have come before.
        var closeHandled = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // The peer is fetched before the sign-out is sent, because afterwards the module no longer
        // lists the user and the lookup could not supply it.
        _master.Module.GetLoggedInUserById(account!.Id)!.Peer!.OnConnectionCloseEvent += _ => closeHandled.TrySetResult();

        await client.SendAsync(CvnOpCodes.SignOut, []);

        Assert.Equal("Signed out", await client.Closed.WaitAsync(TimeSpan.FromSeconds(10)));
        await closeHandled.Task.WaitAsync(TimeSpan.FromSeconds(10));
        // The sign-out request and the closing of the connection that follows can both end the
        // login, but the event may be raised for only one of them.
        Assert.Equal(1, Volatile.Read(ref loggedOut));
        Assert.Empty(_master.Module.LoggedInUsers);
    }

    [Fact]
    public async Task A_reset_code_through_the_mail_works_once_and_the_newest_wins()
    {
        await RegisterAsync("heidi", "password1", "heidi@scalo.test");
        await using var client = await _master.ConnectAsync();

        Assert.Equal(ResponseStatus.Success, (await client.RequestAsync(CvnOpCodes.GetPasswordResetCode, "heidi@scalo.test")).Status);
        // Each request sends one mail and Next is called once after each, so first holds the older
        // code and second the newer one.
        var first = MailedCode(_smtp.Next(), "heidi@scalo.test", "Password Reset Code");
        Assert.Equal(ResponseStatus.Success, (await client.RequestAsync(CvnOpCodes.GetPasswordResetCode, "heidi@scalo.test")).Status);
        var second = MailedCode(_smtp.Next(), "heidi@scalo.test", "Password Reset Code");

        // Asking for the second code has replaced the first, which is refused although it was
        // never used.
        Assert.Equal(ResponseStatus.Invalid, (await client.RequestAsync(CvnOpCodes.ChangePassword, ChangePassword("heidi@scalo.test", first, "newpassword"))).Status);
        // The code is right but the address is not matched in capitals. This refusal and the one
        // before stay below the five wrong guesses that would spend the code, so it still works on
        // the next line.
        Assert.Equal(ResponseStatus.Invalid, (await client.RequestAsync(CvnOpCodes.ChangePassword, ChangePassword("HEIDI@scalo.test", second, "newpassword"))).Status);
        Assert.Equal(ResponseStatus.Success, (await client.RequestAsync(CvnOpCodes.ChangePassword, ChangePassword("heidi@scalo.test", second, "newpassword"))).Status);
        // A successful change uses the code up, so repeating it fails even with a different new
        // password.
        Assert.Equal(ResponseStatus.Invalid, (await client.RequestAsync(CvnOpCodes.ChangePassword, ChangePassword("heidi@scalo.test", second, "otherpassword"))).Status);

        // The connection had not signed in until now, which shows that a change by code needs no
        // login and does not create one.
        Assert.Equal(ResponseStatus.Success, (await client.SignInAsync(Login("heidi", "newpassword"))).Status);

        // The same request encrypted under the session key, so the new password is not sent in clear.
        Assert.Equal(ResponseStatus.Success, (await client.RequestAsync(CvnOpCodes.GetPasswordResetCode, "heidi@scalo.test")).Status);
        var third = MailedCode(_smtp.Next(), "heidi@scalo.test", "Password Reset Code");
        // ChangePassword returns bytes while the encrypted request takes properties, so the bag is
        // read back first.
        var encrypted = CvnProperties.FromBytes(ChangePassword("heidi@scalo.test", third, "thirdpassword"));
        Assert.Equal(ResponseStatus.Success, (await client.RequestEncryptedAsync(CvnOpCodes.ChangePassword, encrypted)).Status);
        // The new password is checked against the stored hash, since this client is signed in by
        // now and a second sign-in on it would be answered Failed.
        Assert.True(CvnPasswordHash.ValidatePassword("thirdpassword", (await _master.Store.GetAccountByUsernameAsync("heidi"))!.Password));
        Assert.Equal(ResponseStatus.NotFound, (await client.RequestAsync(CvnOpCodes.GetPasswordResetCode, "nobody@scalo.test")).Status);
    }

    [Fact]
    public async Task Confirmation_codes_are_mailed_to_registered_users_and_confirm_the_stored_account()
    {
        var confirmed = 0;
        _master.Module.OnUserEmailConfirmedEvent += _ => Interlocked.Increment(ref confirmed);
        await RegisterAsync("ivan", "password1", "ivan@scalo.test");
        await using var client = await _master.ConnectAsync();
        // The user is registered but this connection has not signed in yet, so there is nobody to
        // mail a code to.
        Assert.Equal(ResponseStatus.Unauthorized, (await client.RequestAsync(CvnOpCodes.GetEmailConfirmationCode, [])).Status);
        var (_, account) = await client.SignInAsync(Login("ivan", "password1"));
        Assert.False(account!.IsEmailConfirmed);

        Assert.Equal(ResponseStatus.Success, (await client.RequestAsync(CvnOpCodes.GetEmailConfirmationCode, [])).Status);
        var code = MailedCode(_smtp.Next(), "ivan@scalo.test", "E-mail confirmation");
        // One character too many is a wrong code, and a single wrong guess leaves the right one
        // usable for the next request.
        Assert.Equal(ResponseStatus.Invalid, (await client.RequestAsync(CvnOpCodes.ConfirmEmail, code + "x")).Status);
        Assert.Equal(ResponseStatus.Success, (await client.RequestAsync(CvnOpCodes.ConfirmEmail, code)).Status);

        Assert.True((await _master.Store.GetAccountByUsernameAsync("ivan"))!.IsEmailConfirmed);
        // The module answers before it raises the event.
        Assert.True(await _master.WaitAsync(() => Volatile.Read(ref confirmed) > 0));
        Assert.Equal(1, confirmed);
        // Already confirmed: any code is fine.
        Assert.Equal(ResponseStatus.Success, (await client.RequestAsync(CvnOpCodes.ConfirmEmail, "whatever")).Status);

        await using var guest = await _master.ConnectAsync();
        await guest.SignInAsync(Guest("device-i"));
        // The guest is signed in, so the request for a code gets Invalid and not the Unauthorized
        // of a connection without a login. Confirming is answered Unauthorized for a guest, even
        // with a code that was once good.
        Assert.Equal(ResponseStatus.Invalid, (await guest.RequestAsync(CvnOpCodes.GetEmailConfirmationCode, [])).Status);
        Assert.Equal(ResponseStatus.Unauthorized, (await guest.RequestAsync(CvnOpCodes.ConfirmEmail, code)).Status);
    }

    [Fact]
    public async Task The_email_way_creates_new_accounts_but_only_mails_a_reset_code_for_existing_ones()
    {
        await using var client = await _master.ConnectAsync();
        // For an unknown address this creates the account, with the address as its user name, and
        // mails a password. Success does not mean signed in: the sign-in by password below works
        // on the same connection, which would be refused if it already had a login.
        Assert.Equal(ResponseStatus.Success, (await client.SignInAsync(Email("judy@scalo.test"))).Status);
        var credentials = _smtp.Next();
        Assert.Equal("Login by Email", credentials.Subject);
        // If the mail does not fit the pattern, the group is empty and the length check on the
        // next line fails.
        var password = Regex.Match(credentials.HtmlBody!, @"<b>Password:</b> ([A-Za-z0-9]+)</p>").Groups[1].Value;
        Assert.Equal(8, password.Length);
        Assert.Equal(ResponseStatus.Success, (await client.SignInAsync(Login("judy@scalo.test", password))).Status);
        await using (var meanwhile = await _master.ConnectAsync())
            Assert.Equal(ResponseStatus.Failed, (await meanwhile.SignInAsync(Email("judy@scalo.test"))).Status);
        await client.DisposeAsync();
        Assert.True(await _master.WaitAsync(() => _master.Module.LoggedInUsers.Count == 0));

        // Asking again for an existing address must not change the password anyone can see.
        await using var stranger = await _master.ConnectAsync();
        Assert.Equal(ResponseStatus.Success, (await stranger.SignInAsync(Email("judy@scalo.test"))).Status);
        // Only the checks inside MailedCode matter here: the mail has to be a reset code for the
        // owner's address and not a new password.
        MailedCode(_smtp.Next(), "judy@scalo.test", "Password Reset Code");
        Assert.True(CvnPasswordHash.ValidatePassword(password, (await _master.Store.GetAccountByEmailAsync("judy@scalo.test"))!.Password));
        // Sign-up lowers the case of the address it is given, but this way does not and refuses
        // one with a capital. The answer is not Failed, so the earlier Success left the connection
        // without a login.
        Assert.Equal(ResponseStatus.Invalid, (await stranger.SignInAsync(Email("Judy@scalo.test"))).Status);
    }

    [Fact]
    public async Task A_banned_account_is_answered_banned_on_every_way()
    {
        var token = await RegisterAsync("mallory", "password1", "mallory@scalo.test");
        // The ban is written to the store while the master runs, so the module has to look at the
        // stored account on each sign-in and cannot rely on what it saw at registration.
        var stored = (Corvenet.Persistence.LiteDb.AccountInfoData)(await _master.Store.GetAccountByUsernameAsync("mallory"))!;
        stored.IsBanned = true;
        await _master.Store.UpdateAccountAsync(stored);

        // The token and the password are both good, so the ban alone explains the answer. Each way
        // gets a connection of its own, so that no attempt depends on the one before.
        foreach (var bag in new[] { Token(token), Login("mallory", "password1"), Email("mallory@scalo.test") })
        {
            await using var client = await _master.ConnectAsync();
            Assert.Equal(ResponseStatus.Banned, (await client.SignInAsync(bag)).Status);
        }
    }

    [Fact]
    public async Task Account_queries_need_a_permission_level_and_extra_properties_are_stored()
    {
        await using var player = await _master.ConnectAsync();
        var (_, guest) = await player.SignInAsync(Guest("device-q"));

        await using var room = await _master.ConnectAsync();
        // The client is not told its peer id, so the test looks it up on the master by user id,
        // which works only while the player is signed in.
        var peerId = _master.PeerIdOf(guest!.Id);
        Assert.Equal(ResponseStatus.Unauthorized, (await room.RequestAsync(CvnOpCodes.GetAccountInfoByPeer, BigEndian(peerId))).Status);

        // A room raises its level at connect with the key from the master's permissions list.
        Assert.Equal(ResponseStatus.Unauthorized, (await room.RequestAsync(CvnOpCodes.PermissionLevelRequest, "wrong key")).Status);
        Assert.Equal(ResponseStatus.Success, (await room.RequestAsync(CvnOpCodes.PermissionLevelRequest, MasterHarness<AuthModule>.RoomPermissionKey)).Status);
        var (status, data) = await room.RequestAsync(CvnOpCodes.GetAccountInfoByPeer, BigEndian(peerId));
        Assert.Equal(ResponseStatus.Success, status);
        var info = SerializablePacket.FromBytes<RoomUserAccountInfoPacket>(data);
        Assert.Equal((peerId, guest.Id, guest.Username, true), (info.PeerId, info.UserId, info.Username, info.IsGuest));
        // No peer has the id -5, so a caller with the right level gets NotFound instead of
        // Unauthorized.
        Assert.Equal(ResponseStatus.NotFound, (await room.RequestAsync(CvnOpCodes.GetAccountInfoByPeer, BigEndian(-5))).Status);
        Assert.Equal(ResponseStatus.Success, (await room.RequestAsync(CvnOpCodes.GetAccountInfoByUsername, guest.Username)).Status);

        // The permission level lets the room read accounts but does not sign it in, and extra
        // properties belong to the user behind the connection that sends them.
        Assert.Equal(ResponseStatus.Unauthorized, (await room.RequestAsync(CvnOpCodes.BindExtraProperties, Bag(("skin", "3")).ToBytes())).Status);
        Assert.Equal(ResponseStatus.Success, (await player.RequestAsync(CvnOpCodes.BindExtraProperties, Bag(("skin", "3")).ToBytes())).Status);
        (_, data) = await room.RequestAsync(CvnOpCodes.GetAccountInfoByPeer, BigEndian(peerId));
        // The room asks again after the change, which shows that a value set by the player reaches
        // others through the query.
        Assert.Equal("3", SerializablePacket.FromBytes<RoomUserAccountInfoPacket>(data).ExtraProperties!["skin"]);
    }

    [Fact]
    public async Task A_master_restart_keeps_accounts_and_tokens()
    {
        var token = await RegisterAsync("oscar", "password1", "oscar@scalo.test");

        await _master.DisposeAsync();
        // The new master shares the folder but none of the memory of the first one, so the token
        // has to be accepted on what was stored. Unlike a sign-out, a restart does not end it.
        _master = MasterHarness<AuthModule>.Start(_data, _smtp);

        await using var client = await _master.ConnectAsync();
        var (status, account) = await client.SignInAsync(Token(token));
        Assert.Equal(ResponseStatus.Success, status);
        Assert.Equal("oscar", account!.Username);
    }

    /// <summary>
    /// Most significant byte first, the order the packets use for integers: -5 becomes FF FF FF FB.
    /// Each cast keeps the low eight bits of its shift.
    /// </summary>
    private static byte[] BigEndian(int value) => [(byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value];

    /// <summary>
    /// Checks that the mail has exactly one recipient, as Single throws on none or several, and the
    /// expected subject, then returns the six-character code from its heading. On a mismatch the
    /// assertion prints the body, so the log shows what came instead.
    /// </summary>
    private static string MailedCode(MimeKit.MimeMessage mail, string to, string subject)
    {
        Assert.Equal(to, mail.To.Mailboxes.Single().Address);
        Assert.Equal(subject, mail.Subject);
        var match = Regex.Match(mail.HtmlBody!, "<h1>([A-Za-z0-9]{6})</h1>");
        Assert.True(match.Success, mail.HtmlBody);
        return match.Groups[1].Value;
    }

    // What clients and stores already hold keeps working: a token sealed by hand in the stored form (Base64 of a
    // little-endian IV length, the IV and AES-256-CBC of the JSON array, the key PBKDF2-HMAC-SHA1 of the secret,
    // 1000 iterations) opens, and the bare wire client (the platform's RSA and AES, nothing of the server's code)
    // signs in with it, by password and as a guest.
    [Fact]
    public async Task A_token_in_the_stored_form_and_the_bare_wire_client_still_sign_in()
    {
        await RegisterAsync("olden", "password1", "olden@scalo.test");
        var stored = (await _master.Store.GetAccountByUsernameAsync("olden"))!;
        // The expiry is in Unix seconds and counted from the module clock, the one tokens are
        // checked against; 30 days ahead lies well within the 60 of a normal token.
        var expiry = _master.Clock.GetUtcNow().AddDays(30).ToUnixTimeSeconds();
        // The array holds id, user name and expiry in that order. The token is also saved on the
        // account, so that the one presented and the one on record agree.
        stored.Token = HandSealed($"[\"{stored.Id}\",\"olden\",{expiry}]", AuthModuleBase.DefaultTokenSecret);
        await _master.Store.UpdateAccountAsync(stored);

        await using (var client = await _master.ConnectAsync())
        {
            var (status, account) = await client.SignInAsync(Token(stored.Token));
            Assert.Equal(ResponseStatus.Success, status);
            Assert.Equal(stored.Id, account!.Id);
        }
        await using (var client = await _master.ConnectAsync())
            Assert.Equal(ResponseStatus.Success, (await client.SignInAsync(Login("olden", "password1"))).Status);
        await using (var client = await _master.ConnectAsync())
            Assert.Equal(ResponseStatus.Success, (await client.SignInAsync(Guest("device-olden"))).Status);
    }

    /// <summary>
    /// Seals a token with platform calls only. Sealed takes its key from CvnPasswordHash and would
    /// follow a change in that derivation, while this one would stop opening and so reveal it.
    /// </summary>
    private static string HandSealed(string text, string secret)
    {
        var key = System.Security.Cryptography.Rfc2898DeriveBytes.Pbkdf2(System.Text.Encoding.UTF8.GetBytes(secret),
            System.Text.Encoding.ASCII.GetBytes(SecurityDefaults.Salt), 1000, System.Security.Cryptography.HashAlgorithmName.SHA1, 32);
        using var aes = System.Security.Cryptography.Aes.Create();
        aes.Key = key;
        // The IV differs on each run, so the module can open the token only by reading the IV from
        // the envelope.
        var iv = System.Security.Cryptography.RandomNumberGenerator.GetBytes(16);
        // EncryptCbc pads with PKCS7 when no mode is named, the same padding that Sealed asks for
        // explicitly.
        var cipher = aes.EncryptCbc(System.Text.Encoding.UTF8.GetBytes(text), iv);
        // The first four bytes are the IV length 16, written out in little-endian order whatever
        // the machine.
        return Convert.ToBase64String([16, 0, 0, 0, .. iv, .. cipher]);
    }
}
