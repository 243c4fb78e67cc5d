using Corvenet.Core;
using Corvenet.Views;
using Scalo.Engine;
using Scalo.Engine.UI;

namespace Corvenet.Accounts;

/// <summary>
/// Drives a client's sign-in over the master connection and talks to the interface only through the application
/// event channel (<see cref="Cvn.Events"/>): when the connection opens it signs in by the stored token or asks for
/// the sign-in view; the views call its actions. Every action shows the loading notice, waits 0.1 s, calls the
/// auth client (<see cref="Cvn.Client"/>.Auth), hides the notice on the answer and then shows views or result
/// dialogs. One live instance per process; a second one destroys its own object. Main thread only.
/// </summary>
public class AuthBehaviour : BaseClientBehaviour
{
    /// <summary>Object name of the master connector made when the scenes hold none.</summary>
    public const string ConnectorObjectName = "--CLIENT_TO_MASTER_CONNECTOR";

    /// <summary>The loading notice shown until the connection opens.</summary>
    public const string ConnectingNotice = "Connecting with the master... Please wait.";

    /// <summary>Seconds between the loading notice and the request, so the notice is drawn first.</summary>
    public const float RequestDelaySeconds = 0.1f;

    private static AuthBehaviour? instance;

    /// <summary>The cached master connector (scene setting).</summary>
    public ClientToMasterConnector? clientToMasterConnector;

    /// <summary>Copied into the auth client's RememberMe at initialization (switch "-cvnRememberUser").</summary>
    public bool rememberUser = true;

    /// <summary>Test user name for callers that sign in with built-in credentials (switch "-cvnDefaultUsername").</summary>
    public string defaultUsername = "qatester";

    /// <summary>Test e-mail address (switch "-cvnDefaultEmail").</summary>
    public string defaultEmail = "qatester@scalo.test";

    /// <summary>
    /// Test password (switch "-cvnDefaultPassword"). A setting, never a literal in a flow: operators replace it
    /// with the switch, and no flow of this component sends it on its own.
    /// </summary>
    public string defaultPassword = "mopsil482&*%";

    /// <summary>Whether callers should sign in with the test credentials (switch "-cvnUseDefaultCredentials").</summary>
    public bool useDefaultCredentials;

    /// <summary>Raised after a successful sign-up.</summary>
    public UiEvent OnSignedUpEvent = new();

    /// <summary>Raised after a sign-in whose account has a confirmed e-mail or is a guest.</summary>
    public UiEvent OnSignedInEvent = new();

    /// <summary>Raised after a sign-out.</summary>
    public UiEvent OnSignedOutEvent = new();

    /// <summary>Raised after the e-mail was confirmed.</summary>
    public UiEvent OnEmailConfirmedEvent = new();

    /// <summary>Raised after the password was changed.</summary>
    public UiEvent OnPasswordChangedEvent = new();

    private bool isNowDestroying;
    private CvnAuthClient? subscribedAuth;

    /// <summary>Set and cleared by the game's shell while it must not reload on a lost connection; never read here.</summary>
    public static bool BlockReloadingIfDisconnect { get; set; }

    /// <summary>The live instance; none (and an Error line) when there is no live sign-in behaviour.</summary>
    public static AuthBehaviour? Instance
    {
        get
        {
            if (IsAlive(instance))
                return instance;
            Logs.Error("Instance of AuthBehaviour is not found");
            return null;
        }
    }

    /// <summary>The auth client the behaviour drives: the facade's.</summary>
    protected virtual CvnAuthClient Auth => Cvn.Client.Auth;

    /// <summary>
    /// The master connector: the cached one while it is alive, else the first in the loaded scenes, else a new one
    /// on an object of its own.
    /// </summary>
    public virtual ClientToMasterConnector Connector
    {
        get
        {
            if (IsAlive(clientToMasterConnector))
                return clientToMasterConnector!;
            clientToMasterConnector = Host.FindObjectOfType<ClientToMasterConnector>();
            if (IsAlive(clientToMasterConnector))
                return clientToMasterConnector!;
            clientToMasterConnector = new GameObject(ConnectorObjectName).AddComponent<ClientToMasterConnector>();
            return clientToMasterConnector;
        }
    }

    // ---- Lifecycle ------------------------------------------------------------------------------------------------

    /// <inheritdoc />
    protected override void Awake()
    {
        if (IsAlive(instance) && !ReferenceEquals(instance, this))
        {
            isNowDestroying = true;
            Destroy(GameObject);
            return;
        }
        instance = this;
        base.Awake();

        var args = Cvn.Args;
        defaultUsername = args.AsString("-cvnDefaultUsername", defaultUsername);
        defaultEmail = args.AsString("-cvnDefaultEmail", defaultEmail);
        defaultPassword = args.AsString("-cvnDefaultPassword", defaultPassword);
        rememberUser = args.AsBool("-cvnRememberUser", rememberUser);
        useDefaultCredentials = args.AsBool("-cvnUseDefaultCredentials", useDefaultCredentials);

        // The sign-in's session key needs a key pair of this client's own: made now, off the main thread, it is
        // ready by the time the connection is up instead of holding up the sign-in (and the frames) while it is made.
        Cvn.Security.PrepareKeyPair();

        subscribedAuth = Auth;
        subscribedAuth.OnSignedInEvent += Auth_OnSignedInEvent;
        subscribedAuth.OnSignedOutEvent += Auth_OnSignedOutEvent;
        subscribedAuth.OnSignedUpEvent += Auth_OnSignedUpEvent;
        subscribedAuth.OnEmailConfirmedEvent += Auth_OnEmailConfirmedEvent;
        subscribedAuth.OnPasswordChangedEvent += Auth_OnPasswordChangedEvent;
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (isNowDestroying)
            return;
        base.Start();
    }

    /// <inheritdoc />
    protected override void OnInitialize()
    {
        Cvn.Events.Invoke(CvnEventKeys.showLoadingInfo, ConnectingNotice);
        Auth.RememberMe = rememberUser;
        Connection!.AddConnectionOpenListener(OnClientConnectedToServer, true);
        Connection.AddConnectionCloseListener(OnClientDisconnectedFromServer, false);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (isNowDestroying)
            return;
        base.OnDestroy();
        if (Connection != null)
        {
            Connection.RemoveConnectionOpenListener(OnClientConnectedToServer);
            Connection.RemoveConnectionCloseListener(OnClientDisconnectedFromServer);
        }
        if (subscribedAuth != null)
        {
            subscribedAuth.OnSignedInEvent -= Auth_OnSignedInEvent;
            subscribedAuth.OnSignedOutEvent -= Auth_OnSignedOutEvent;
            subscribedAuth.OnSignedUpEvent -= Auth_OnSignedUpEvent;
            subscribedAuth.OnEmailConfirmedEvent -= Auth_OnEmailConfirmedEvent;
            subscribedAuth.OnPasswordChangedEvent -= Auth_OnPasswordChangedEvent;
            subscribedAuth = null;
        }
        if (ReferenceEquals(instance, this))
            instance = null;
    }

    // ---- Connection -----------------------------------------------------------------------------------------------

    /// <summary>The connection opened: re-announce a held account, sign in by the stored token, or ask for the sign-in view.</summary>
    protected virtual void OnClientConnectedToServer(IClientSocket client)
    {
        Cvn.Events.Invoke(CvnEventKeys.hideLoadingInfo);
        if (Auth.IsSignedIn)
            Auth_OnSignedInEvent();
        else if (Auth.HasAuthToken())
            SignInWithToken();
        else
            Cvn.Events.Invoke(CvnEventKeys.showSignInView);
    }

    /// <summary>
    /// The first close ends the listening: later connections of the socket no longer reach the behaviour, and a
    /// caller that reconnects signs in again itself.
    /// </summary>
    protected virtual void OnClientDisconnectedFromServer(IClientSocket client)
    {
        client.RemoveConnectionOpenListener(OnClientConnectedToServer);
        client.RemoveConnectionCloseListener(OnClientDisconnectedFromServer);
    }

    // ---- Auth client events ---------------------------------------------------------------------------------------

    /// <summary>Raises <see cref="OnSignedInEvent"/> only for a guest or an account with a confirmed e-mail.</summary>
    protected virtual void Auth_OnSignedInEvent()
    {
        var account = Auth.AccountInfo;
        if (account != null && (account.IsEmailConfirmed || account.IsGuest))
            OnSignedInEvent.Invoke();
    }

    /// <summary>Raises <see cref="OnSignedUpEvent"/>.</summary>
    protected virtual void Auth_OnSignedUpEvent() => OnSignedUpEvent.Invoke();

    /// <summary>Raises <see cref="OnSignedOutEvent"/>.</summary>
    protected virtual void Auth_OnSignedOutEvent() => OnSignedOutEvent.Invoke();

    /// <summary>Raises <see cref="OnPasswordChangedEvent"/>.</summary>
    protected virtual void Auth_OnPasswordChangedEvent() => OnPasswordChangedEvent.Invoke();

    /// <summary>Raises <see cref="OnEmailConfirmedEvent"/>.</summary>
    protected virtual void Auth_OnEmailConfirmedEvent() => OnEmailConfirmedEvent.Invoke();

    // ---- Actions --------------------------------------------------------------------------------------------------

    /// <summary>Signs in with a user name and password; an unconfirmed e-mail opens the confirmation view.</summary>
    public virtual void SignIn(string username, string password)
    {
        Begin("signInProgress", Connection, () => Auth.SignInWithLoginAndPassword(username, password, (account, error) =>
        {
            Cvn.Events.Invoke(CvnEventKeys.hideLoadingInfo);
            if (account != null)
            {
                if (account.IsEmailConfirmed)
                    Logger.Debug(string.Format("{0} {1}", L("signInSuccessResult"), account));
                else
                    Cvn.Events.Invoke(CvnEventKeys.showEmailConfirmationView, account.Email);
                Cvn.Events.Invoke(CvnEventKeys.hideSignInView);
                return;
            }
            var message = L("signInErrorResult") + " " + error;
            Logger.Error(message);
            Cvn.Events.Invoke(CvnEventKeys.showOkDialogBox,
                new OkDialogBoxEventMessage(message, () => Cvn.Events.Invoke(CvnEventKeys.showSignInView)));
        }, Connection!));
    }

    /// <summary>Signs in as a guest; a failure closes the master connection and opens no dialog.</summary>
    public virtual void SignInAsGuest()
    {
        Begin("signInProgress", Connection, () => Auth.SignInAsGuest((account, error) =>
        {
            Cvn.Events.Invoke(CvnEventKeys.hideLoadingInfo);
            if (account != null)
            {
                Cvn.Events.Invoke(CvnEventKeys.hideSignInView);
                Logger.Debug(string.Format("{0}\n{1}", L("signInSuccessResult"), account));
                return;
            }
            Logger.Error(L("signInErrorResult") + " " + error);
            Connection!.Close(true);
        }, Connection!));
    }

    /// <summary>Signs in with the stored token; a failure shows the sign-in view.</summary>
    public virtual void SignInWithToken()
    {
        Begin("signInProgress", Connection, () => Auth.SignInWithToken((account, error) =>
        {
            Cvn.Events.Invoke(CvnEventKeys.hideLoadingInfo);
            if (account != null)
            {
                if (!account.IsGuest && !account.IsEmailConfirmed)
                    Cvn.Events.Invoke(CvnEventKeys.showEmailConfirmationView, account.Email);
                else
                    Logger.Debug(string.Format("{0} {1}", L("signInSuccessResult"), account));
                return;
            }
            Logger.Error(L("signInErrorResult") + " " + error);
            Cvn.Events.Invoke(CvnEventKeys.showSignInView);
        }, Connection!));
    }

    /// <summary>
    /// Creates an account. On success the sign-in view opens pre-filled with the user name only: the password
    /// never travels on the application event channel, where any listener could read it.
    /// </summary>
    public virtual void SignUp(string username, string useremail, string userpassword)
    {
        var credentials = new CvnProperties();
        credentials.Set(AuthModuleBase.UsernameKey, username);
        credentials.Set(AuthModuleBase.EmailKey, useremail);
        credentials.Set(AuthModuleBase.PasswordKey, userpassword);
        Begin("signUpProgress", Connection, () => Auth.SignUp(credentials, (isSuccessful, _) =>
        {
            Cvn.Events.Invoke(CvnEventKeys.hideLoadingInfo);
            if (isSuccessful)
            {
                Cvn.Events.Invoke(CvnEventKeys.hideSignUpView);
                Cvn.Events.Invoke(CvnEventKeys.showSignInView);
                var prefill = new CvnProperties();
                prefill.Set(AuthModuleBase.UsernameKey, username);
                Cvn.Events.Invoke(CvnEventKeys.setSignInDefaultCredentials, prefill);
                Logger.Debug(L("signUpSuccessResult"));
                return;
            }
            // The master's own reason is not shown: it could tell which names or addresses are taken.
            var message = L("signUpErrorResult");
            Logger.Error(message);
            Cvn.Events.Invoke(CvnEventKeys.showOkDialogBox,
                new OkDialogBoxEventMessage(message, () => Cvn.Events.Invoke(CvnEventKeys.showSignUpView)));
        }, Connection!));
    }

    /// <summary>Sets a new password with a reset code.</summary>
    public virtual void ResetPassword(string userEmail, string resetCode, string newPassword)
    {
        Begin("changePasswordProgress", () => Auth.ChangePassword(userEmail, resetCode, newPassword, (isSuccessful, error) =>
        {
            Cvn.Events.Invoke(CvnEventKeys.hideLoadingInfo);
            if (isSuccessful)
            {
                Cvn.Events.Invoke(CvnEventKeys.hidePasswordResetView);
                Cvn.Events.Invoke(CvnEventKeys.showSignInView);
                Cvn.Events.Invoke(CvnEventKeys.showOkDialogBox, new OkDialogBoxEventMessage(L("changePasswordSuccessResult"), null));
                return;
            }
            var message = L("changePasswordErrorResult") + " " + error;
            Logger.Error(message);
            Cvn.Events.Invoke(CvnEventKeys.showOkDialogBox,
                new OkDialogBoxEventMessage(message, () => Cvn.Events.Invoke(CvnEventKeys.showPasswordResetView)));
        }));
    }

    /// <summary>Asks for a password reset code; on success the reset view can read the address from the facade's options.</summary>
    public virtual void RequestResetPasswordCode(string userEmail)
    {
        Begin("changePasswordCodeSuccessResult", () => Auth.RequestPasswordReset(userEmail, (isSuccessful, error) =>
        {
            Cvn.Events.Invoke(CvnEventKeys.hideLoadingInfo);
            if (isSuccessful)
            {
                Cvn.Options.Set(AuthModuleBase.ResetEmailKey, userEmail);
                Cvn.Events.Invoke(CvnEventKeys.hidePasswordResetCodeView);
                Cvn.Events.Invoke(CvnEventKeys.showPasswordResetView);
                Cvn.Events.Invoke(CvnEventKeys.showOkDialogBox,
                    new OkDialogBoxEventMessage(L("changePasswordCodeSuccessResult") + " '" + userEmail + "'", null));
                return;
            }
            var message = L("changePasswordCodeErrorResult") + " " + error;
            Logger.Error(message);
            Cvn.Events.Invoke(CvnEventKeys.showOkDialogBox,
                new OkDialogBoxEventMessage(message, () => Cvn.Events.Invoke(CvnEventKeys.showPasswordResetCodeView)));
        }, Connection!));
    }

    /// <summary>Signs out, hides every view and shows the sign-in view; no notice and no wait.</summary>
    public virtual void SignOut()
    {
        Logger.Debug("Sign out");
        Auth.SignOut(Connection!);
        ViewsManager.HideAllViews(false);
        Cvn.Events.Invoke(CvnEventKeys.showSignInView);
    }

    /// <summary>Asks the master to mail an e-mail confirmation code to the signed-in account.</summary>
    public virtual void RequestConfirmationCode()
    {
        Begin("confirmationCodeSendingProcess", () => Auth.RequestEmailConfirmationCode((isSuccessful, error) =>
        {
            Cvn.Events.Invoke(CvnEventKeys.hideLoadingInfo);
            if (isSuccessful)
            {
                Cvn.Events.Invoke(CvnEventKeys.showOkDialogBox,
                    new OkDialogBoxEventMessage(L("confirmationCodeSendingSuccessResult") + " '" + Auth.AccountInfo?.Email + "'", null));
                return;
            }
            var message = L("confirmationCodeSendingErrorResult") + ": " + error;
            Cvn.Events.Invoke(CvnEventKeys.showOkDialogBox, new OkDialogBoxEventMessage(message, null));
            Logger.Error(message);
        }, Connection!));
    }

    /// <summary>Confirms the signed-in account's e-mail with a code.</summary>
    public virtual void ConfirmAccount(string confirmationCode)
    {
        Begin("accountConfirmationProgress", () => Auth.ConfirmEmail(confirmationCode, (isSuccessful, error) =>
        {
            Cvn.Events.Invoke(CvnEventKeys.hideLoadingInfo);
            if (isSuccessful)
            {
                Cvn.Events.Invoke(CvnEventKeys.hideEmailConfirmationView);
                return;
            }
            var message = L("accountConfirmationErrorResult") + " " + error;
            Cvn.Events.Invoke(CvnEventKeys.showOkDialogBox, new OkDialogBoxEventMessage(message, null));
            Logger.Error(message);
        }, Connection!));
    }

    /// <summary>Quits the application.</summary>
    public virtual void Quit() => Cvn.Runtime.Quit();

    // Every action: the notice with its localized text (also logged), then the request after a short wait.
    private void Begin(string progressKey, Action request) => Begin(progressKey, null, request);

    // An action whose request travels under the session key of keyConnection asks for that key as the wait
    // begins: its exchange with the master (a round trip, the master's encryption and this side's decryption, on
    // a cold master some 60 ms) then runs during the wait instead of after it. The request finds the key made, or
    // waits for that same exchange; a key that could not be had is asked for again by the request.
    private void Begin(string progressKey, IClientSocket? keyConnection, Action request)
    {
        var progress = L(progressKey);
        Cvn.Events.Invoke(CvnEventKeys.showLoadingInfo, progress);
        Logger.Debug(progress);
        if (keyConnection is { IsConnected: true })
            Cvn.Security.GetAesKey(static _ => { }, keyConnection);
        CvnTimer.WaitForSeconds(RequestDelaySeconds, request);
    }

    private static string L(string key) => Cvn.Localization[key];
}
