using Corvenet.Accounts;
using Corvenet.Core;
using Corvenet.Views;
using Scalo.Engine;

namespace Scalo.App.Client;

/// <summary>
/// Stands in for the sign-in and sign-up views in a client without an interface (test rigs, headless runs). When
/// the sign-in behaviour has "-cvnUseDefaultCredentials" set, it answers the sign-in view with the behaviour's
/// default credentials: it signs the default user up once (an account that already exists is fine) and then signs
/// in. It confirms every result dialog, so a failure is logged and the flow goes on. Every sign-in of the auth
/// client, by token or by password, is logged with the account received.
/// </summary>
public sealed class DefaultCredentialsSignIn : Component
{
    /// <summary>Password sign-ins tried before giving up, so wrong credentials do not loop for ever.</summary>
    public int maxSignInAttempts = 3;

    private bool signUpTried;
    private int signInAttempts;
    private CvnAuthClient? auth;

    /// <inheritdoc />
    protected override void Start()
    {
        auth = Cvn.Client.Auth;
        auth.OnSignedInEvent += OnSignedIn;
        Cvn.Events.AddListener(CvnEventKeys.showSignInView, OnShowSignInView);
        Cvn.Events.AddListener(CvnEventKeys.showSignUpView, OnShowSignUpView);
        Cvn.Events.AddListener(CvnEventKeys.showOkDialogBox, OnShowOkDialog);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (auth != null)
            auth.OnSignedInEvent -= OnSignedIn;
    }

    private void OnSignedIn()
    {
        var account = auth?.AccountInfo;
        if (account != null)
            Host.Log.Info("Signed in as " + account.Username + ": " + account);
    }

    private void OnShowSignInView(EventMessage message)
    {
        var behaviour = AuthBehaviour.Instance;
        if (behaviour == null || !behaviour.useDefaultCredentials)
            return;
        if (!signUpTried)
        {
            signUpTried = true;
            Host.Log.Info("Signing up " + behaviour.defaultUsername + " with the default credentials");
            behaviour.SignUp(behaviour.defaultUsername, behaviour.defaultEmail, behaviour.defaultPassword);
            return;
        }
        SignIn(behaviour);
    }

    // A refused sign-up's dialog leads back here: the default user most likely exists already.
    private void OnShowSignUpView(EventMessage message)
    {
        var behaviour = AuthBehaviour.Instance;
        if (behaviour != null && behaviour.useDefaultCredentials && signUpTried)
            SignIn(behaviour);
    }

    private void SignIn(AuthBehaviour behaviour)
    {
        if (signInAttempts >= maxSignInAttempts)
        {
            Host.Log.Error("Signing in with the default credentials failed " + signInAttempts + " times; giving up");
            return;
        }
        signInAttempts++;
        Host.Log.Info("Signing in as " + behaviour.defaultUsername + " with the default credentials");
        behaviour.SignIn(behaviour.defaultUsername, behaviour.defaultPassword);
    }

    private void OnShowOkDialog(EventMessage message)
    {
        var dialog = message.As<OkDialogBoxEventMessage>();
        if (dialog == null)
            return;
        Host.Log.Info(dialog.Message);
        dialog.OkCallback?.Invoke();
    }
}
