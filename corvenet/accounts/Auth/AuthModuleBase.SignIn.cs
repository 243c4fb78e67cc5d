using Corvenet.Core;

namespace Corvenet.Accounts;

public abstract partial class AuthModuleBase
{
    /// <summary>Credentials key: present for a guest sign-in (its value is not read).</summary>
    public const string GuestKey = "-userIsGuest";
    public const string TokenKey = "token";
    public const string UsernameKey = "-userName";
    public const string PasswordKey = "-userPassword";
    public const string EmailKey = "-userEmail";
    public const string DeviceIdKey = "-userDeviceId";
    public const string DeviceNameKey = "-userDeviceName";

    /// <summary>Decrypts the credentials with the connection's session key and signs the connection in by one way.</summary>
    protected virtual async Task SignInMessageHandler(IIncomingMessage message)
    {
        if (!TryDecryptBag(message, out var credentials))
            return;
        await RunAuthFactory(credentials, message).ConfigureAwait(false);
    }

    /// <summary>Picks exactly one way by the first key present: guest, token, name and password, e-mail.</summary>
    protected virtual Task RunAuthFactory(CvnProperties userCredentials, IIncomingMessage message)
    {
        if (userCredentials.Has(GuestKey))
            return SignInAsGuest(userCredentials, message);
        if (userCredentials.Has(TokenKey))
            return SignInWithToken(userCredentials, message);
        if (userCredentials.Has(UsernameKey) && userCredentials.Has(PasswordKey))
            return SignInWithLoginAndPassword(userCredentials, message);
        if (userCredentials.Has(EmailKey))
            return SignInWithEmail(userCredentials, message);

        // Answered, so that the client does not wait out its time-out for a request nobody will answer.
        message.Respond("No sign-in method matches the credentials", ResponseStatus.Invalid);
        return Task.CompletedTask;
    }

    /// <summary>
    /// The guest way: this module's own rules for which account a device gets. Starts with
    /// <see cref="RefuseGuestSignIn"/>.
    /// </summary>
    protected abstract Task SignInAsGuest(CvnProperties userCredentials, IIncomingMessage message);

    /// <summary>
    /// Answers Failed (and gives true) when the connection is signed in already or this game allows no guests: the
    /// checks every guest way makes before it looks at the device.
    /// </summary>
    protected bool RefuseGuestSignIn(IIncomingMessage message)
    {
        if (IsSignedIn(message.Peer, LogLevel.Debug))
        {
            message.Respond(ResponseStatus.Failed);
            return true;
        }
        if (!allowGuestLogin)
        {
            logger.Error("Guest login is not allowed in this game");
            message.Respond(ResponseStatus.Failed);
            return true;
        }
        return false;
    }

    /// <summary>Signs in the account that holds the token, while the token has not expired.</summary>
    protected virtual async Task SignInWithToken(CvnProperties userCredentials, IIncomingMessage message)
    {
        if (IsSignedIn(message.Peer, LogLevel.Warn))
        {
            message.Respond(ResponseStatus.Failed);
            return;
        }

        var token = userCredentials.AsString(TokenKey, string.Empty);
        // Anything that does not open to a token as this master makes them (garbage, another secret, an envelope
        // whose padding happens to check out over other contents) gets one answer: telling those apart would let
        // a client read a token's contents a byte at a time. Invalid is a refusal, so the client forgets it.
        // Opened once: the check that it is a token also reads its expiry.
        if (!Tokens.TryOpen(token, out var expired))
        {
            logger.Warn("Session token could not be opened");
            message.Respond(ResponseStatus.Invalid);
            return;
        }
        if (expired)
        {
            logger.Warn("Session token has expired");
            message.Respond(ResponseStatus.TokenExpired);
            return;
        }

        var account = await Store.GetAccountByTokenAsync(token).ConfigureAwait(false);
        if (account == null)
        {
            logger.Warn("Session token id not valid");
            message.Respond(ResponseStatus.Invalid);
            return;
        }
        if (RefuseBanned(account, message))
            return;
        if (RefuseSignedInElsewhere(account, message))
            return;

        // The token is not renewed: the client keeps the token it sent.
        FinalizeSingIn(account, null, message);
    }

    /// <summary>Signs in by user name and password and issues a new session token.</summary>
    protected virtual async Task SignInWithLoginAndPassword(CvnProperties userCredentials, IIncomingMessage message)
    {
        if (IsSignedIn(message.Peer, LogLevel.Debug))
        {
            message.Respond(ResponseStatus.Failed);
            return;
        }

        var username = userCredentials.AsString(UsernameKey, string.Empty);
        var password = userCredentials.AsString(PasswordKey, string.Empty);

        // A name no account can have is not looked for: the store would refuse an over-long key with an error.
        var account = CouldBeStoredName(username) ? await Store.GetAccountByUsernameAsync(username).ConfigureAwait(false) : null;
        if (account == null)
        {
            logger.Error(string.Format("No account with username {0} found for client {1}", LogText.Escape(username), message.Peer.Id));
            message.Respond(ResponseStatus.NotFound);
            return;
        }
        if (!CvnPasswordHash.ValidatePassword(password, account.Password))
        {
            logger.Error(string.Format("Invalid credentials for client {0}", message.Peer.Id));
            message.Respond(ResponseStatus.Invalid);
            return;
        }
        // Checked after the password, so that the ban of an account, or that it is signed in, is told only to
        // who knows its password.
        if (RefuseBanned(account, message))
            return;
        if (RefuseSignedInElsewhere(account, message))
            return;

        await CreateAccountToken(account).ConfigureAwait(false);
        FinalizeSingIn(account, null, message);
    }

    /// <summary>
    /// The e-mail way. It never signs the connection in. For an address no account has, it makes an account with a
    /// new random password and mails the credentials. For an address that has an account it mails a password reset
    /// code instead: setting a new password there would let anyone lock anyone out.
    /// </summary>
    protected virtual async Task SignInWithEmail(CvnProperties userCredentials, IIncomingMessage message)
    {
        if (IsSignedIn(message.Peer, LogLevel.Debug))
        {
            message.Respond(ResponseStatus.Failed);
            return;
        }

        var email = userCredentials.AsString(EmailKey, string.Empty);
        if (!IsEmailValid(email))
        {
            logger.Error("Email " + LogText.Escape(email) + " is invalid");
            message.Respond(ResponseStatus.Invalid);
            return;
        }
        var account = await Store.GetAccountByEmailAsync(email).ConfigureAwait(false);
        if (account != null)
        {
            if (RefuseBanned(account, message))
                return;
            if (IsLoggedInById(account.Id))
            {
                logger.Error("Another user is already logged in with this account");
                message.Respond(ResponseStatus.Failed);
                return;
            }
            await SendPasswordResetCode(account, message).ConfigureAwait(false);
            return;
        }

        var password = CreateCode(userPasswordMinChars);
        account = Store.CreateAccountInstance();
        account.Username = email;
        account.Email = email;
        account.IsGuest = false;
        account.Password = CvnPasswordHash.CreateHash(password);
        account.IsEmailConfirmed = true;
        await Store.InsertAccountAsync(account).ConfigureAwait(false);

        if (mailer == null)
        {
            message.Respond("Couldn't send creadentials to your e-mail. Please contact support", ResponseStatus.Error);
            return;
        }
        var body = "<h3>You have requested sign in by email</h3>"
                   + "<p>Here are your account creadentials</p>"
                   + "<p><b>Username:</b> " + email + "</p>"
                   + "<p><b>Password:</b> " + password + "</p>";
        if (await mailer.SendMailAsync(email, "Login by Email", body).ConfigureAwait(false))
        {
            message.Respond(ResponseStatus.Success);
        }
        else
        {
            logger.Error("Couldn't send creadentials to e-mail " + email);
            message.Respond(ResponseStatus.Failed);
        }
    }

    /// <summary>
    /// Completes a sign-in: a new user extension on the peer with the account, the close listener, the entry in
    /// the logged-in map, the logged-in event and the answer with the account. The second argument is not used.
    /// </summary>
    public virtual void FinalizeSingIn(IAccountInfoData account, IUserPeerExtension? userPeerExtension, IIncomingMessage message)
    {
        var peer = message.Peer;
        var user = CreateUserPeerExtension(peer);
        peer.AddExtension(user);
        user.Account = account;
        peer.OnConnectionCloseEvent += OnUserDisconnectedEventListener;
        _loggedInUsers.TryAdd(user.UserId, user);
        NotifyOnUserLoggedInEvent(user);
        // The ways await the store, so the connection may have closed meanwhile; its close event is then gone
        // and would never take the user out of the map, locking the account out of every later sign-in.
        if (!peer.IsConnected)
        {
            OnUserDisconnectedEventListener(peer);
            return;
        }
        message.Respond(user.CreateAccountInfoPacket(), ResponseStatus.Success);
    }

    /// <summary>Makes the user extension of a connection; subclasses may return their own.</summary>
    public virtual IUserPeerExtension CreateUserPeerExtension(IPeer peer) => new UserPeerExtension(peer);

    /// <summary>A guest name: the prefix ("user#" when empty) and a friendly id.</summary>
    public virtual string GenerateGuestUsername() =>
        (string.IsNullOrEmpty(guestPrefix) ? "user#" : guestPrefix) + Helper.CreateFriendlyId();

    /// <summary>Whether the token is expired; a token that does not decrypt throws (the sign-in answers Invalid).</summary>
    public virtual bool IsTokenExpired(string token) => Tokens.IsExpired(token);

    /// <summary>Makes a new token for the account, sets it on the record and waits until the store has it.</summary>
    public virtual Task CreateAccountToken(IAccountInfoData account)
    {
        account.Token = Tokens.Create(account.Id, account.Username);
        return Store.InsertOrUpdateTokenAsync(account, account.Token);
    }

    /// <summary>Removes the user of a closing connection from the logged-in map.</summary>
    protected virtual void OnUserDisconnectedEventListener(IPeer peer)
    {
        peer.OnConnectionCloseEvent -= OnUserDisconnectedEventListener;
        var user = peer.GetExtension<IUserPeerExtension>();
        if (user == null || user is UserPeerExtension { HasAccount: false })
            return;
        RemoveLoggedIn(user);
    }

    /// <summary>Marks a freshly made guest record as living only in memory.</summary>
    protected void RememberUnsavedGuest(IAccountInfoData account) => _unsavedGuests[account.Id] = 0;

    /// <summary>Whether the account is a signed-in user's (by id).</summary>
    protected bool IsLoggedInById(string id) => _loggedInUsers.ContainsKey(id);

    /// <summary>True (after logging) when the connection already has a signed-in user.</summary>
    protected bool IsSignedIn(IPeer peer, LogLevel level)
    {
        if (peer.GetExtension<IUserPeerExtension>() == null)
            return false;
        logger.Log(level, string.Format("User {0} trying to login, but he is already logged in", peer.Id));
        return true;
    }

    /// <summary>
    /// Answers Failed when the account is signed in on another connection. Compared by id: a guest's name is the
    /// nickname it sent, so comparing names would let a guest named like a player lock that player out.
    /// </summary>
    protected bool RefuseSignedInElsewhere(IAccountInfoData account, IIncomingMessage message)
    {
        if (!IsLoggedInById(account.Id))
            return false;
        logger.Error("Another user with " + LogText.Escape(account.Username) + " is already logged in");
        message.Respond(ResponseStatus.Failed);
        return true;
    }

    /// <summary>
    /// Whether an account could have this user name: sign-up names and e-mail addresses are short and free of
    /// control characters, and a guest's nickname is cleaned and cut, so anything else is not looked up.
    /// </summary>
    protected static bool CouldBeStoredName(string username) =>
        username.Length is > 0 and <= MaxEmailLength && !LogText.HasControlCharacters(username);

    /// <summary>Answers Banned for a banned account.</summary>
    protected bool RefuseBanned(IAccountInfoData account, IIncomingMessage message)
    {
        if (!account.IsBanned)
            return false;
        logger.Warn("Banned account " + account.Id + " tried to sign in from client " + message.Peer.Id);
        message.Respond(ResponseStatus.Banned);
        return true;
    }

    /// <summary>Reads an encrypted bag; answers Unauthorized and gives false when the connection has no session key.</summary>
    private bool TryDecryptBag(IIncomingMessage message, out CvnProperties bag)
    {
        var security = message.Peer.GetExtension<SecurityInfoPeerExtension>();
        var key = security?.AesKey;
        if (string.IsNullOrEmpty(key))
        {
            logger.Error(string.Format("No AES key found for client {0}", message.Peer.Id));
            message.Respond(ResponseStatus.Unauthorized);
            bag = null!;
            return false;
        }
        bag = CvnProperties.FromBytes(Envelope.DecryptAES(message.AsBytes(), key));
        return true;
    }

    private void RemoveLoggedIn(IUserPeerExtension user)
    {
        var id = user.UserId;
        _unsavedGuests.TryRemove(id, out _);
        // Remove only this user's own entry: another connection may hold the map entry of the same id.
        if (_loggedInUsers.TryRemove(new KeyValuePair<string, IUserPeerExtension>(id, user)))
            NotifyOnUserLoggedOutEvent(user);
    }
}
