using System.Collections.Concurrent;
using System.Net;
using Corvenet.Core;
using Corvenet.Services;

namespace Corvenet.Accounts;

/// <summary>
/// What the toolkit's <see cref="AuthModule"/> and the game's <see cref="ScaloAuthModule"/> share: settings,
/// sign-up, sign-in by token, by user name and password and by e-mail, sign-out, the logged-in users map and its
/// events, session tokens, the one-time codes, password change, the account queries and extra properties. The two
/// differ only in the guest way. Neither is the other: a module that looks up <see cref="AuthModule"/> does not
/// find a <see cref="ScaloAuthModule"/>.
/// </summary>
public abstract partial class AuthModuleBase : BaseServerModule
{
    /// <summary>The token secret a new module has; a master reachable beyond loopback must not keep it.</summary>
    public const string DefaultTokenSecret = "m4r7q-&vlw2p";

    /// <summary>Switch that overrides <see cref="tokenSecret"/>, so a deployment can set its own without a rebuild.</summary>
    public const string TokenSecretSwitch = "-cvnTokenSecret";

    /// <summary>The default of <see cref="usernameMinChars"/>, which the client's forms check too.</summary>
    public const int DefaultUsernameMinChars = 4;

    /// <summary>The default of <see cref="usernameMaxChars"/>.</summary>
    public const int DefaultUsernameMaxChars = 12;

    /// <summary>The default of <see cref="userPasswordMinChars"/>.</summary>
    public const int DefaultUserPasswordMinChars = 8;

    /// <summary>The default of <see cref="emailAddressValidationTemplate"/>.</summary>
    public const string DefaultEmailAddressValidationTemplate = @"^[a-z0-9][-a-z0-9._]+@([-a-z0-9]+\.)+[a-z]{2,5}$";

    /// <summary>Shortest user name accepted by sign-up (guest names are not checked).</summary>
    public int usernameMinChars = DefaultUsernameMinChars;

    /// <summary>Longest user name accepted by sign-up.</summary>
    public int usernameMaxChars = DefaultUsernameMaxChars;

    /// <summary>The longest e-mail address accepted (the limit of a mail path), and the longest name looked up.</summary>
    public const int MaxEmailLength = 254;

    /// <summary>Shortest password accepted; also the length of the password made by a sign-in with e-mail.</summary>
    public int userPasswordMinChars = DefaultUserPasswordMinChars;

    /// <summary>Whether a new account's e-mail must be confirmed (sign-up stores the negation as confirmed).</summary>
    public bool emailConfirmRequired = true;

    /// <summary>Read the access-keys file at initialization.</summary>
    public bool useAccessKeys;

    /// <summary>Name of the access-keys file in the working directory.</summary>
    public string accessKeysFile = "access_codes";

    /// <summary>Whether guest sign-in is allowed.</summary>
    public bool allowGuestLogin = true;

    /// <summary>Start of generated guest user names ("user#" when empty).</summary>
    public string guestPrefix = "user_";

    /// <summary>Lifetime of a session token in days.</summary>
    public byte tokenExpiresInDays = 60;

    /// <summary>
    /// Permission level another peer needs for the account queries. Above 0 by default, so only servers that
    /// raised their level at connect (rooms) may read other players' accounts.
    /// </summary>
    public int getPeerDataPermissionsLevel = 1;

    /// <summary>Sender of e-mails; none disables the mail-based flows (they answer Failed or Error).</summary>
    public Mailer? mailer;

    /// <summary>Regular expression an e-mail address must match (case-sensitive: lower case only by default).</summary>
    public string emailAddressValidationTemplate = DefaultEmailAddressValidationTemplate;

    /// <summary>Pass phrase of the token encryption; each deployment sets its own (switch -cvnTokenSecret).</summary>
    public string tokenSecret = DefaultTokenSecret;

    /// <summary>Length of the one-time codes.</summary>
    public int serviceCodeMinChars = 6;

    /// <summary>Factory that builds and registers the database accessors at initialization.</summary>
    public DatabaseAccessorFactory? databaseAccessorFactory;

    private readonly ConcurrentDictionary<string, IUserPeerExtension> _loggedInUsers = new(StringComparer.Ordinal);

    // Ids of guest records that exist only in memory, so that their upgrade by sign-up is inserted, not lost.
    private readonly ConcurrentDictionary<string, byte> _unsavedGuests = new(StringComparer.Ordinal);

    private readonly HashSet<string> _accessKeys = new(StringComparer.Ordinal);
    private SessionTokens? _tokens;

    /// <summary>The accounts store found at initialization, or null.</summary>
    public IAccountsDatabaseAccessor? DatabaseAccessor { get; set; }

    /// <summary>The factory setting.</summary>
    public DatabaseAccessorFactory? DatabaseAccessorFactory
    {
        get => databaseAccessorFactory;
        set => databaseAccessorFactory = value;
    }

    /// <summary>The registry the store is taken from (the process's accessor registry when not set).</summary>
    public CvnDbAccessor? AccessorRegistry { get; set; }

    /// <summary>The switches read at initialization (the process's own when not set).</summary>
    public CvnArgs? Switches { get; set; }

    /// <summary>Ids, friendly ids and random strings (cryptographically secure source).</summary>
    protected CvnHelper Helper { get; } = new();

    private CvnDbAccessor DbAccessors => AccessorRegistry ?? Cvn.Server.DbAccessors;

    private string SwitchValue(string name, string fallback) => (Switches ?? Cvn.Args).AsString(name, fallback);

    /// <summary>The clock of token expiry; tests replace it.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>The key-derivation salt of session keys and tokens (the process's security salt by default).</summary>
    public string KeySalt
    {
        get => _keySalt ??= Cvn.Security.Salt;
        set
        {
            _keySalt = value;
            _envelope = null;
        }
    }

    /// <summary>The AES envelope the credentials arrive in, under the connection's session key.</summary>
    public CvnAesEnvelope Envelope => _envelope ??= new CvnAesEnvelope(KeySalt);

    private string? _keySalt;
    private CvnAesEnvelope? _envelope;

    /// <summary>The server's censor module, or null.</summary>
    public CensorModule? CensorModule { get; private set; }

    /// <summary>The lines of the access-keys file.</summary>
    public IReadOnlyCollection<string> AccessKeys => _accessKeys;

    /// <summary>The signed-in users.</summary>
    public ICollection<IUserPeerExtension> LoggedInUsers => _loggedInUsers.Values;

    /// <summary>Raised at the end of every successful sign-in, before the answer is sent.</summary>
    public event Action<IUserPeerExtension>? OnUserLoggedInEvent;

    /// <summary>Raised when a signed-in user signs out or its connection closes.</summary>
    public event Action<IUserPeerExtension>? OnUserLoggedOutEvent;

    /// <summary>Raised after a successful sign-up, after the answer is sent.</summary>
    public event Action<IPeer, IAccountInfoData>? OnUserRegisteredEvent;

    /// <summary>Raised after an e-mail address was confirmed and stored.</summary>
    public event Action<IAccountInfoData>? OnUserEmailConfirmedEvent;

    /// <summary>The accounts store; fails with the "not found" text when initialization found none.</summary>
    protected IAccountsDatabaseAccessor DatabaseAccessorOrThrow => Store;

    private IAccountsDatabaseAccessor Store => DatabaseAccessor
        ?? throw new InvalidOperationException("Account database implementation was not found in " + GetType().Name);

    private SessionTokens Tokens
    {
        get
        {
            var tokens = _tokens;
            if (tokens == null || tokens.Secret != tokenSecret || tokens.LifetimeDays != tokenExpiresInDays
                || !ReferenceEquals(tokens.Clock, Clock) || tokens.Salt != KeySalt)
            {
                tokens = new SessionTokens(KeySalt, tokenSecret, tokenExpiresInDays, Clock);
                _tokens = tokens;
            }
            return tokens;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        AddOptionalDependency<CensorModule>();
    }

    /// <summary>Keeps the user name range usable while the settings are edited.</summary>
    public virtual void OnValidate()
    {
        if (usernameMinChars >= usernameMaxChars)
            usernameMaxChars = usernameMinChars + 1;
    }

    public override void Initialize(IServer server)
    {
        tokenSecret = SwitchValue(TokenSecretSwitch, tokenSecret);

        try
        {
            databaseAccessorFactory?.CreateAccessors();
        }
        catch (Exception)
        {
            // A factory that could not reach its store registered nothing: say so as a missing accessor is said, and
            // let the failure stop the start.
            logger.Fatal("Account database implementation was not found in " + GetType().Name);
            throw;
        }
        DatabaseAccessor = DbAccessors.GetAccessor<IAccountsDatabaseAccessor>();
        if (DatabaseAccessor == null)
            logger.Fatal("Account database implementation was not found in " + GetType().Name);

        if (useAccessKeys)
            ReadAccessKeys();

        CensorModule = server.GetModule<CensorModule>();
        WarnAboutBuiltInSecret(server);

        server.RegisterMessageHandler(CvnOpCodes.SignIn, AnsweringFaults(SignInMessageHandler));
        server.RegisterMessageHandler(CvnOpCodes.SignUp, AnsweringFaults(SignUpMessageHandler));
        server.RegisterMessageHandler(CvnOpCodes.SignOut, AnsweringFaults(SignOutMessageHandler));
        server.RegisterMessageHandler(CvnOpCodes.GetPasswordResetCode, AnsweringFaults(GetPasswordResetCodeMessageHandler));
        server.RegisterMessageHandler(CvnOpCodes.ChangePassword, AnsweringFaults(ChangePasswordMessageHandler));
        server.RegisterMessageHandler(CvnOpCodes.GetEmailConfirmationCode, AnsweringFaults(GetEmailConfirmationCodeMessageHandler));
        server.RegisterMessageHandler(CvnOpCodes.ConfirmEmail, AnsweringFaults(ConfirmEmailMessageHandler));
        server.RegisterMessageHandler(CvnOpCodes.GetAccountInfoByPeer, GetAccountInfoByPeerMessageHandler);
        server.RegisterMessageHandler(CvnOpCodes.GetAccountInfoByUsername, GetAccountInfoByUsernameMessageHandler);
        server.RegisterMessageHandler(CvnOpCodes.BindExtraProperties, AnsweringFaults(BindExtraPropertiesMessageHandler));
    }

    /// <summary>
    /// Runs an async handler apart from the dispatch, which never sees what the handler's task throws: a fault is
    /// logged and answered Error here, so the client gets an answer instead of waiting out its time-out. Made once
    /// per op code at registration, not per message.
    /// </summary>
    private IncommingMessageHandler AnsweringFaults(Func<IIncomingMessage, Task> handler) =>
        message => _ = RunAnsweringFaults(handler, message);

    private async Task RunAnsweringFaults(Func<IIncomingMessage, Task> handler, IIncomingMessage message)
    {
        try
        {
            await handler(message).ConfigureAwait(false);
        }
        catch (Exception error)
        {
            // A store's text may quote what the player sent.
            logger.Error(LogText.Escape(error.Message));
            message.Respond(ResponseStatus.Error);
        }
    }

    private void WarnAboutBuiltInSecret(IServer server)
    {
        if (tokenSecret != DefaultTokenSecret)
            return;
        var address = (server as ServerBehaviour)?.Address ?? Server?.Address;
        if (!IsLoopback(address))
        {
            logger.Warn("The session token secret is still the built-in one while the server listens on "
                        + address + "; set your own with " + TokenSecretSwitch + " or the module's tokenSecret");
        }
    }

    private static bool IsLoopback(string? address)
    {
        if (string.IsNullOrEmpty(address))
            return false;
        if (string.Equals(address, "localhost", StringComparison.OrdinalIgnoreCase))
            return true;
        return IPAddress.TryParse(address, out var ip) && IPAddress.IsLoopback(ip);
    }

    // ---- Logged-in users --------------------------------------------------------------------------------

    /// <summary>The first signed-in user whose user name equals the text exactly, or null.</summary>
    public IUserPeerExtension? GetLoggedInUserByUsername(string username)
    {
        foreach (var user in _loggedInUsers.Values)
        {
            if (string.Equals(user.Username, username, StringComparison.Ordinal))
                return user;
        }
        return null;
    }

    public bool TryGetLoggedInUserByUsername(string username, out IUserPeerExtension? user)
    {
        user = GetLoggedInUserByUsername(username);
        return user != null;
    }

    /// <summary>The first signed-in user whose account's e-mail equals the text exactly, or null.</summary>
    public IUserPeerExtension? GetLoggedInUserByEmail(string email)
    {
        foreach (var user in _loggedInUsers.Values)
        {
            if (user is UserPeerExtension { HasAccount: false })
                continue;
            if (string.Equals(user.Account.Email, email, StringComparison.Ordinal))
                return user;
        }
        return null;
    }

    public bool TryGetLoggedInUserByEmail(string email, out IUserPeerExtension? user)
    {
        user = GetLoggedInUserByEmail(email);
        return user != null;
    }

    /// <summary>The signed-in user with the account id, or null.</summary>
    public IUserPeerExtension? GetLoggedInUserById(string id) =>
        !string.IsNullOrEmpty(id) && _loggedInUsers.TryGetValue(id, out var user) ? user : null;

    public bool TryGetLoggedInUserById(string id, out IUserPeerExtension? user)
    {
        user = GetLoggedInUserById(id);
        return user != null;
    }

    /// <summary>The signed-in users of the ids, in the order of the ids; ids not signed in are skipped.</summary>
    public List<IUserPeerExtension> GetLoggedInUsersByIds(IEnumerable<string> ids)
    {
        var users = new List<IUserPeerExtension>();
        foreach (var id in ids)
        {
            var user = GetLoggedInUserById(id);
            if (user != null)
                users.Add(user);
        }
        return users;
    }

    public bool IsUserLoggedInByUsername(string username) => GetLoggedInUserByUsername(username) != null;

    public bool IsUserLoggedInById(string id) => !string.IsNullOrEmpty(id) && _loggedInUsers.ContainsKey(id);

    /// <summary>Whether some signed-in user's account has the extra property with exactly that value.</summary>
    public bool IsUserLoggedInByExtraProperty(string property, string value)
    {
        foreach (var user in _loggedInUsers.Values)
        {
            if (user.Account.ExtraProperties.TryGetValue(property, out var stored) && stored == value)
                return true;
        }
        return false;
    }

    // ---- Events -----------------------------------------------------------------------------------------

    public virtual void NotifyOnUserLoggedInEvent(IUserPeerExtension user) => Raise(OnUserLoggedInEvent, user, nameof(OnUserLoggedInEvent));

    public virtual void NotifyOnUserLoggedOutEvent(IUserPeerExtension user) => Raise(OnUserLoggedOutEvent, user, nameof(OnUserLoggedOutEvent));

    private void NotifyOnUserRegisteredEvent(IPeer peer, IAccountInfoData account)
    {
        var handlers = OnUserRegisteredEvent;
        if (handlers == null)
            return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try { ((Action<IPeer, IAccountInfoData>)handler)(peer, account); }
            catch (Exception error) { logger.Error(nameof(OnUserRegisteredEvent) + " listener failed: " + error); }
        }
    }

    private void NotifyOnUserEmailConfirmedEvent(IAccountInfoData account) =>
        Raise(OnUserEmailConfirmedEvent, account, nameof(OnUserEmailConfirmedEvent));

    // A listener that throws is logged and skipped; the others still run.
    private void Raise<T>(Action<T>? handlers, T argument, string name)
    {
        if (handlers == null)
            return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try { ((Action<T>)handler)(argument); }
            catch (Exception error) { logger.Error(name + " listener failed: " + error); }
        }
    }

    // ---- Info -------------------------------------------------------------------------------------------

    public override CvnProperties Info()
    {
        var info = base.Info();
        info.Set("Logged In Users", _loggedInUsers.Count);
        info.Set("Allow Guests", allowGuestLogin);
        info.Set("Guest Name Prefix", guestPrefix);
        info.Set("Email Confirm", emailConfirmRequired);
        info.Set("Min Username Length", usernameMinChars);
        info.Set("Min Password Length", userPasswordMinChars);
        return info;
    }

    public override CvnJson JsonInfo()
    {
        var json = base.JsonInfo();
        try
        {
            json.AddField("loggedInUsers", _loggedInUsers.Count);
            json.AddField("allowGuests", allowGuestLogin);
            json.AddField("guestNamePrefix", guestPrefix);
            json.AddField("emailConfirmRequired", emailConfirmRequired);
            json.AddField("minUsernameLength", usernameMinChars);
            json.AddField("minPasswordLength", userPasswordMinChars);
        }
        catch (Exception error)
        {
            json.AddField("error", error.ToString());
        }
        return json;
    }

    // ---- Access keys ------------------------------------------------------------------------------------

    /// <summary>Adds every line of the access-keys file in the working directory to <see cref="AccessKeys"/>.</summary>
    public virtual void ReadAccessKeys()
    {
        var path = Path.Combine(Directory.GetCurrentDirectory(), accessKeysFile);
        if (!File.Exists(path))
        {
            logger.Error("You have enabled the use of the system access function using access-keys, but the file named "
                         + accessKeysFile + " has not been found");
            return;
        }
        foreach (var line in File.ReadAllLines(path))
            _accessKeys.Add(line);
    }
}
