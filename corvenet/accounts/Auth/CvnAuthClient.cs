using Corvenet.Core;
using Scalo.Engine;

namespace Corvenet.Accounts;

/// <summary>
/// The account API of a game client on a master connection: sign-up, every kind of sign-in, sign-out, the e-mail
/// confirmation and password reset codes, and the password change. It holds the signed-in account and keeps the
/// session token and the device identifiers in the engine's stored settings of the calling flow's host. Requests
/// that carry credentials are encrypted with the connection's session key. Main thread only: the answers arrive
/// from the socket's per-frame update.
/// </summary>
public class CvnAuthClient : CvnBaseClient
{
    /// <summary>Stored-settings key of the remembered session token.</summary>
    public const string TokenSettingKey = "token";

    /// <summary>Stored-settings key of the device identifier made when the platform reports none.</summary>
    public const string DeviceIdSettingKey = "-userDeviceId";

    /// <summary>Stored-settings key of the guest device identifier.</summary>
    public const string GuestDeviceIdSettingKey = "-userGuestDeviceId";

    /// <summary>What the platform reports as its device identifier when it has none.</summary>
    public const string UnknownDeviceId = "n/a";

    /// <summary>A holder on <paramref name="connection"/>.</summary>
    public CvnAuthClient(IClientSocket connection) : base(connection)
    {
    }

    /// <summary>A sign-in request is under way (from its start until its answer).</summary>
    public bool IsNowSigningIn { get; protected set; }

    /// <summary>Keep the session token after a sign-in; false until the sign-in behaviour sets it.</summary>
    public bool RememberMe { get; set; }

    /// <summary>The signed-in account; null when signed out.</summary>
    public AccountInfoPacket? AccountInfo { get; set; }

    /// <summary>Whether an account (guests included) is signed in.</summary>
    public bool IsSignedIn => AccountInfo != null;

    /// <summary>Raised after a successful sign-in, after the request's own callback.</summary>
    public event Action? OnSignedInEvent;

    /// <summary>Raised after a successful sign-up.</summary>
    public event Action? OnSignedUpEvent;

    /// <summary>Raised when a signed-in account signs out over a live connection.</summary>
    public event Action? OnSignedOutEvent;

    /// <summary>Raised after a successful e-mail confirmation.</summary>
    public event Action? OnEmailConfirmedEvent;

    /// <summary>Raised after a successful password change.</summary>
    public event Action? OnPasswordChangedEvent;

    /// <summary>
    /// The stored settings the token and device identifiers live in: those of the engine host of the calling flow.
    /// </summary>
    protected virtual StoredSettings Settings =>
        (EngineHost.Current ?? throw new InvalidOperationException(
            "The auth client keeps its token in the engine's stored settings; call it on an engine host's main thread.")).Settings;

    /// <summary>The platform services of the calling flow's host (device identifier and name).</summary>
    protected virtual ApplicationServices Application =>
        (EngineHost.Current ?? throw new InvalidOperationException(
            "The auth client reads the device from the engine; call it on an engine host's main thread.")).Application;

    // ---- Token and device identifiers ----------------------------------------------------------------------------

    /// <summary>Stores <paramref name="token"/> as the remembered session token and saves the settings.</summary>
    public void SaveAuthToken(string token)
    {
        var settings = Settings;
        settings.SetString(TokenSettingKey, token);
        settings.Save();
    }

    /// <summary>Deletes the remembered session token and saves; nothing happens when none is stored.</summary>
    public void ClearAuthToken()
    {
        if (!HasAuthToken())
            return;
        var settings = Settings;
        settings.DeleteKey(TokenSettingKey);
        settings.Save();
    }

    /// <summary>Whether a non-empty session token is stored.</summary>
    public bool HasAuthToken()
    {
        var settings = Settings;
        return settings.HasKey(TokenSettingKey) && !string.IsNullOrEmpty(settings.GetString(TokenSettingKey));
    }

    /// <summary>The device identifier sent with every sign-in and sign-up.</summary>
    public string DeviceId() => DeviceId(false);

    /// <summary>
    /// The platform's device identifier, unless it reads "n/a" or <paramref name="isGuest"/> is set: then an
    /// identifier this client made once (a compact GUID) and stored under "-userDeviceId" or "-userGuestDeviceId".
    /// </summary>
    public string DeviceId(bool isGuest)
    {
        if (!isGuest)
        {
            var hardware = Application.DeviceUniqueId;
            if (hardware != UnknownDeviceId)
                return hardware;
        }
        var key = isGuest ? GuestDeviceIdSettingKey : DeviceIdSettingKey;
        var settings = Settings;
        if (settings.HasKey(key))
            return settings.GetString(key);
        var made = Cvn.Helper.CreateGuidStringN();
        settings.SetString(key, made);
        settings.Save();
        return made;
    }

    // ---- Sign-up --------------------------------------------------------------------------------------------------

    /// <summary>Signs up on the holder's connection; see <see cref="SignUp(CvnProperties, SuccessCallback, IClientSocket)"/>.</summary>
    public void SignUp(CvnProperties credentials, SuccessCallback callback) => SignUp(credentials, callback, RequireConnection());

    /// <summary>
    /// Creates an account from <paramref name="credentials"/> ("-userName", "-userEmail", "-userPassword"; the device
    /// entries are added here). Refused while a sign-in runs, while an account is signed in and while disconnected.
    /// A sign-up does not sign in.
    /// </summary>
    public void SignUp(CvnProperties credentials, SuccessCallback callback, IClientSocket connection)
    {
        ArgumentNullException.ThrowIfNull(credentials);
        ArgumentNullException.ThrowIfNull(callback);
        ArgumentNullException.ThrowIfNull(connection);
        if (IsNowSigningIn)
        {
            callback(false, L("signUpInProgress"));
            return;
        }
        if (IsSignedIn)
        {
            callback(false, L("signedInStatusOk"));
            return;
        }
        if (!IsConnectedSocket(connection))
        {
            callback(false, L("connectionStatusDisconnected"));
            return;
        }

        AddDeviceEntries(credentials);
        Cvn.Security.GetAesKey(key =>
        {
            if (string.IsNullOrEmpty(key))
            {
                callback(false, L("signUpSecurityError"));
                return;
            }
            var encrypted = Cvn.Security.EncryptAES(credentials.ToBytes(), key);
            connection.SendMessage(CvnOpCodes.SignUp, encrypted, (status, response) =>
            {
                if (status != ResponseStatus.Success)
                {
                    callback(false, ErrorText(response, "unknownError"));
                    return;
                }
                callback(true, string.Empty);
                OnSignedUpEvent?.Invoke();
            });
        }, connection);
    }

    // ---- Sign-in --------------------------------------------------------------------------------------------------

    /// <summary>Signs in as a guest on the holder's connection.</summary>
    public void SignInAsGuest(SignInCallback? callback) => SignInAsGuest(callback, RequireConnection());

    /// <summary>
    /// Signs in as a guest. The guest identifier is made and stored, but the request carries the regular device
    /// identifier: the master finds a returning guest by that one.
    /// </summary>
    public void SignInAsGuest(SignInCallback? callback, IClientSocket connection)
    {
        var credentials = new CvnProperties();
        credentials.Set(AuthModuleBase.GuestKey, string.Empty);
        credentials.Set(AuthModuleBase.DeviceNameKey, Application.DeviceName);
        credentials.Set(AuthModuleBase.DeviceIdKey, DeviceId(true));
        if (GuestNickname.Length > 0)
            credentials.Set(AuthModuleBase.UsernameKey, GuestNickname);
        SignIn(credentials, callback, connection);
    }

    /// <summary>The nickname a guest sign-in asks for (sent as "-userName" when not empty); the master trims and cuts it.</summary>
    public string GuestNickname { get; set; } = string.Empty;

    /// <summary>Signs in with the stored token on the holder's connection.</summary>
    public void SignInWithToken(SignInCallback? callback) => SignInWithToken(callback, RequireConnection());

    /// <summary>Signs in with the stored token; without one the callback gets "signInTokenExpired" at once and nothing is sent.</summary>
    public void SignInWithToken(SignInCallback? callback, IClientSocket connection)
    {
        if (!HasAuthToken())
        {
            callback?.Invoke(null, L("signInTokenExpired"));
            return;
        }
        SignInWithToken(Settings.GetString(TokenSettingKey), callback, connection);
    }

    /// <summary>Signs in with <paramref name="token"/>.</summary>
    public void SignInWithToken(string token, SignInCallback? callback, IClientSocket connection)
    {
        var credentials = new CvnProperties();
        credentials.Set(AuthModuleBase.TokenKey, token);
        SignIn(credentials, callback, connection);
    }

    /// <summary>Signs in with a user name and password on the holder's connection.</summary>
    public void SignInWithLoginAndPassword(string username, string password, SignInCallback? callback) =>
        SignInWithLoginAndPassword(username, password, callback, RequireConnection());

    /// <summary>Signs in with a user name and password.</summary>
    public void SignInWithLoginAndPassword(string username, string password, SignInCallback? callback, IClientSocket connection)
    {
        var credentials = new CvnProperties();
        credentials.Set(AuthModuleBase.UsernameKey, username);
        credentials.Set(AuthModuleBase.PasswordKey, password);
        SignIn(credentials, callback, connection);
    }

    /// <summary>
    /// The common sign-in step. A call while another sign-in runs is ignored: nothing is sent and its callback is
    /// never called. The stored token is cleared only when the master says the credentials are no good (token
    /// expired, invalid, unknown, unauthorized or banned); a time-out or a lost connection keeps it for the next try.
    /// </summary>
    public void SignIn(CvnProperties credentials, SignInCallback? callback, IClientSocket connection)
    {
        ArgumentNullException.ThrowIfNull(credentials);
        ArgumentNullException.ThrowIfNull(connection);
        if (IsNowSigningIn)
        {
            Logger?.Warn("A sign-in is already under way; this one is ignored");
            return;
        }
        if (!IsConnectedSocket(connection))
        {
            callback?.Invoke(null, L("connectionStatusDisconnected"));
            return;
        }

        IsNowSigningIn = true;
        AddDeviceEntries(credentials);
        Cvn.Security.GetAesKey(key =>
        {
            if (string.IsNullOrEmpty(key))
            {
                IsNowSigningIn = false;
                callback?.Invoke(null, L("signInSecurityError"));
                return;
            }
            var encrypted = Cvn.Security.EncryptAES(credentials.ToBytes(), key);
            connection.SendMessage(CvnOpCodes.SignIn, encrypted, (status, response) => OnSignInAnswer(status, response, callback));
        }, connection);
    }

    private void OnSignInAnswer(ResponseStatus status, IIncomingMessage? response, SignInCallback? callback)
    {
        IsNowSigningIn = false;
        if (status != ResponseStatus.Success)
        {
            if (RefusesCredentials(status))
                ClearAuthToken();
            callback?.Invoke(null, ErrorText(response, "unknownError"));
            return;
        }

        AccountInfoPacket account;
        try
        {
            account = response!.AsPacket<AccountInfoPacket>();
        }
        catch (Exception e)
        {
            // An answer we cannot read is not a refusal of the credentials: keep the token.
            Logs.Error("The account in the sign-in answer could not be read: " + e.Message);
            callback?.Invoke(null, L("unknownError"));
            return;
        }

        AccountInfo = account;
        if (RememberMe && !account.IsGuest && !string.IsNullOrEmpty(account.Token))
            SaveAuthToken(account.Token);
        else
            ClearAuthToken();
        callback?.Invoke(account, null);
        OnSignedInEvent?.Invoke();
    }

    /// <summary>Whether a failed sign-in's status means the master refused the credentials themselves.</summary>
    public static bool RefusesCredentials(ResponseStatus status) => status is ResponseStatus.TokenExpired
        or ResponseStatus.Invalid or ResponseStatus.NotFound or ResponseStatus.Unauthorized or ResponseStatus.Banned;

    // ---- Sign-out -------------------------------------------------------------------------------------------------

    /// <summary>Signs out on the holder's connection.</summary>
    public void SignOut() => SignOut(RequireConnection());

    /// <summary>
    /// Forgets the account and the stored token; over a live connection also tells the master (no answer awaited),
    /// reconnects at once, so the connection starts over unauthenticated, and raises <see cref="OnSignedOutEvent"/>.
    /// Nothing happens when no account is signed in.
    /// </summary>
    public void SignOut(IClientSocket connection)
    {
        ArgumentNullException.ThrowIfNull(connection);
        if (!IsSignedIn)
            return;
        AccountInfo = null;
        ClearAuthToken();
        if (!IsConnectedSocket(connection))
            return;
        connection.SendMessage(CvnOpCodes.SignOut);
        connection.Reconnect(true);
        OnSignedOutEvent?.Invoke();
    }

    // ---- Codes and password -------------------------------------------------------------------------------------

    /// <summary>Confirms the signed-in account's e-mail with a code, on the holder's connection.</summary>
    public void ConfirmEmail(string code, SuccessCallback callback) => ConfirmEmail(code, callback, RequireConnection());

    /// <summary>Confirms the signed-in account's e-mail with <paramref name="code"/>; the held account is not changed.</summary>
    public void ConfirmEmail(string code, SuccessCallback callback, IClientSocket connection)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!RefuseUnlessSignedIn(callback, connection))
            return;
        connection.SendMessage(CvnOpCodes.ConfirmEmail, code ?? string.Empty, (status, response) =>
        {
            if (status != ResponseStatus.Success)
            {
                callback(false, ErrorText(response, "accountConfirmationErrorResult"));
                return;
            }
            callback(true, string.Empty);
            OnEmailConfirmedEvent?.Invoke();
        });
    }

    /// <summary>Asks for an e-mail confirmation code, on the holder's connection.</summary>
    public void RequestEmailConfirmationCode(SuccessCallback callback) => RequestEmailConfirmationCode(callback, RequireConnection());

    /// <summary>Asks the master to mail a confirmation code to the signed-in account.</summary>
    public void RequestEmailConfirmationCode(SuccessCallback callback, IClientSocket connection)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!RefuseUnlessSignedIn(callback, connection))
            return;
        connection.SendMessage(CvnOpCodes.GetEmailConfirmationCode, (status, response) =>
            callback(status == ResponseStatus.Success,
                status == ResponseStatus.Success ? string.Empty : ErrorText(response, "confirmationCodeSendingErrorResult")));
    }

    /// <summary>Asks for a password reset code, on the holder's connection.</summary>
    public void RequestPasswordReset(string email, SuccessCallback callback) => RequestPasswordReset(email, callback, RequireConnection());

    /// <summary>Asks the master to mail a password reset code to <paramref name="email"/>; no sign-in is needed.</summary>
    public void RequestPasswordReset(string email, SuccessCallback callback, IClientSocket connection)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ArgumentNullException.ThrowIfNull(connection);
        if (!IsConnectedSocket(connection))
        {
            callback(false, L("connectionStatusDisconnected"));
            return;
        }
        connection.SendMessage(CvnOpCodes.GetPasswordResetCode, email ?? string.Empty, (status, response) =>
            callback(status == ResponseStatus.Success,
                status == ResponseStatus.Success ? string.Empty : ErrorText(response, "changePasswordCodeErrorResult")));
    }

    /// <summary>Sets a new password with a reset code, on the holder's connection.</summary>
    public void ChangePassword(string email, string code, string newPassword, SuccessCallback callback)
    {
        var data = new CvnProperties();
        data.Set(AuthModuleBase.ResetEmailKey, email);
        data.Set(AuthModuleBase.ResetCodeKey, code);
        data.Set(AuthModuleBase.ResetPasswordKey, newPassword);
        ChangePassword(data, callback, RequireConnection());
    }

    /// <summary>
    /// Sends the password-change map ("-resetPasswordEmail", "-resetPasswordCode", "-resetPassword"). The map holds
    /// the new password, so it travels encrypted with the session key, like the sign-in credentials.
    /// </summary>
    public void ChangePassword(CvnProperties data, SuccessCallback callback, IClientSocket connection)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(callback);
        ArgumentNullException.ThrowIfNull(connection);
        if (!IsConnectedSocket(connection))
        {
            callback(false, L("connectionStatusDisconnected"));
            return;
        }
        Cvn.Security.GetAesKey(key =>
        {
            if (string.IsNullOrEmpty(key))
            {
                callback(false, L("changePasswordErrorResult"));
                return;
            }
            var encrypted = Cvn.Security.EncryptAES(data.ToBytes(), key);
            connection.SendMessage(CvnOpCodes.ChangePassword, encrypted, (status, response) =>
            {
                if (status != ResponseStatus.Success)
                {
                    callback(false, ErrorText(response, "changePasswordErrorResult"));
                    return;
                }
                callback(true, string.Empty);
                OnPasswordChangedEvent?.Invoke();
            });
        }, connection);
    }

    // ---- Helpers --------------------------------------------------------------------------------------------------

    private bool RefuseUnlessSignedIn(SuccessCallback callback, IClientSocket connection)
    {
        ArgumentNullException.ThrowIfNull(connection);
        if (!IsConnectedSocket(connection))
        {
            callback(false, L("connectionStatusDisconnected"));
            return false;
        }
        if (!IsSignedIn)
        {
            callback(false, L("signedInStatusFail"));
            return false;
        }
        return true;
    }

    private void AddDeviceEntries(CvnProperties credentials)
    {
        credentials.Set(AuthModuleBase.DeviceIdKey, DeviceId(false));
        credentials.Set(AuthModuleBase.DeviceNameKey, Application.DeviceName);
    }

    private IClientSocket RequireConnection() => Connection ?? throw new InvalidOperationException("The auth client has no connection");

    // Connected means past the access check: requests before it would be refused by the server's admission.
    private static bool IsConnectedSocket(IClientSocket connection) => connection.Status == ConnectionStatus.Connected;

    /// <summary>The answer's payload as text when it has one, else the localized default.</summary>
    internal static string ErrorText(IIncomingMessage? response, string defaultKey)
    {
        if (response != null && response.Data.Length > 0)
            return response.AsString();
        return L(defaultKey);
    }

    private static string L(string key) => Cvn.Localization[key];
}
