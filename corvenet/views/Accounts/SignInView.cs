using Corvenet.Accounts;
using Corvenet.Core;
using Scalo.Engine.UI;

namespace Corvenet.Views;

/// <summary>
/// User name and password, with sign-in, guest, sign-up, password reset and quit. A thin front of
/// <see cref="AuthBehaviour"/>: the typed texts go on unchanged and the behaviour switches the views. A
/// set-credentials bag with a name fills the name, and the password with the bag's or, when it has none, the empty
/// text (a sign-up hands over the name alone: passwords never travel on the event channel). Main thread.
/// </summary>
public class SignInView : UIView
{
    /// <summary>The user name.</summary>
    public InputField? usernameInputField;

    /// <summary>The password (shown as asterisks).</summary>
    public InputField? passwordInputField;

    /// <summary>The user name as typed.</summary>
    public string Username => AccountsKit.TextOf(usernameInputField);

    /// <summary>The password as typed.</summary>
    public string Password => AccountsKit.TextOf(passwordInputField);

    /// <inheritdoc />
    protected override void OnCreated()
    {
        Cvn.Events.AddListener(CvnEventKeys.showSignInView, OnShowSignInEventHandler);
        Cvn.Events.AddListener(CvnEventKeys.hideSignInView, OnHideSignInEventHandler);
        Cvn.Events.AddListener(CvnEventKeys.setSignInDefaultCredentials, OnSetDefaultCredentialsEventHandler);
    }

    /// <summary>Shows the view.</summary>
    public void OnShowSignInEventHandler(EventMessage message) => Show(false);

    /// <summary>Hides the view.</summary>
    public void OnHideSignInEventHandler(EventMessage message) => Hide(false);

    /// <summary>Fills the inputs from a credentials bag that has a name: the name, and the bag's password or none.</summary>
    public void OnSetDefaultCredentialsEventHandler(EventMessage message)
    {
        var bag = AccountsKit.Bag(message);
        if (!bag.Has(AuthModuleBase.UsernameKey))
            return;
        if (usernameInputField is not null)
            usernameInputField.Value = bag.AsString(AuthModuleBase.UsernameKey);
        // A password typed earlier belongs to another attempt: it goes unless the bag brings one.
        if (passwordInputField is not null)
            passwordInputField.Value = bag.AsString(AuthModuleBase.PasswordKey);
    }

    /// <summary>Sets the inputs that are assigned.</summary>
    public void SetInputFieldsValues(string username, string password)
    {
        if (usernameInputField is not null)
            usernameInputField.Value = username;
        if (passwordInputField is not null)
            passwordInputField.Value = password;
    }

    /// <summary>Signs in with the typed name and password.</summary>
    public void SignIn() => AccountsKit.Auth(logger)?.SignIn(Username, Password);

    /// <summary>Signs in as a guest.</summary>
    public void SignInAsGuest() => AccountsKit.Auth(logger)?.SignInAsGuest();

    /// <summary>Opens the sign-up view, then hides this one.</summary>
    public void ShowSignUpView()
    {
        Cvn.Events.Invoke(CvnEventKeys.showSignUpView);
        Hide(false);
    }

    /// <summary>Opens the reset-code view, then hides this one.</summary>
    public void ShowResetPasswordCodeView()
    {
        Cvn.Events.Invoke(CvnEventKeys.showPasswordResetCodeView);
        Hide(false);
    }

    /// <summary>Ends the application.</summary>
    public void Quit() => Cvn.Runtime.Quit();

    /// <summary>
    /// Builds the view on <paramref name="parent"/>: nodes "SignInView", "SignInViewBox", "SignInViewTitle",
    /// "SignInUsername", "SignInPassword", "SignInButton", "SignInGuestButton", "SignInSignUpButton",
    /// "SignInResetButton", "SignInQuitButton". Sign-in needs both fields filled.
    /// </summary>
    public static SignInView Build(RectTransform parent)
    {
        var layout = AccountsKit.Begin(parent, "SignInView", "Sign in", 2, 2);
        var username = AccountsKit.Input(layout, "SignInUsername", "User name");
        var password = AccountsKit.Input(layout, "SignInPassword", "Password", password: true);
        AccountsKit.Check(username, required: true);
        AccountsKit.Check(password, required: true);
        SignInView view = null!;
        AccountsKit.Buttons(layout,
            ("SignInButton", "Sign in", AccountsKit.Guarded(layout, () => view.SignIn()), true),
            ("SignInGuestButton", "Guest", () => view.SignInAsGuest(), false),
            ("SignInSignUpButton", "Sign up", () => view.ShowSignUpView(), false));
        AccountsKit.Buttons(layout,
            ("SignInResetButton", "Forgot password", () => view.ShowResetPasswordCodeView(), false),
            ("SignInQuitButton", "Quit", () => view.Quit(), false));
        view = layout.Root.GameObject.AddComponent(new SignInView { id = "SignInView", usernameInputField = username, passwordInputField = password });
        return AccountsKit.Finish(layout, view);
    }
}
