using Corvenet.Accounts;
using Corvenet.Core;
using Scalo.Engine.UI;

namespace Corvenet.Views;

/// <summary>
/// User name, e-mail, password and its confirmation, with sign-up, back to sign-in and quit. The view passes the
/// texts on unchanged; the confirmation is compared by the view's form, whose valid event runs the sign-up, so a
/// request with a differing confirmation is never sent. Main thread.
/// </summary>
public class SignUpView : UIView
{
    /// <summary>The user name.</summary>
    public InputField? usernameInputField;

    /// <summary>The e-mail address.</summary>
    public InputField? emailInputField;

    /// <summary>The password (shown as asterisks).</summary>
    public InputField? passwordInputField;

    /// <summary>The password again; written by the view, never read by it.</summary>
    public InputField? confirmPasswordInputField;

    /// <summary>The user name as typed.</summary>
    public string Username => AccountsKit.TextOf(usernameInputField);

    /// <summary>The e-mail address as typed.</summary>
    public string Email => AccountsKit.TextOf(emailInputField);

    /// <summary>The password as typed.</summary>
    public string Password => AccountsKit.TextOf(passwordInputField);

    /// <inheritdoc />
    protected override void OnCreated()
    {
        Cvn.Events.AddListener(CvnEventKeys.showSignUpView, OnShowSignUpEventHandler);
        Cvn.Events.AddListener(CvnEventKeys.hideSignUpView, OnHideSignUpEventHandler);
        Cvn.Events.AddListener(CvnEventKeys.setSignUpDefaultCredentials, OnSetDefaultCredentialsEventHandler);
    }

    /// <summary>Shows the view.</summary>
    public void OnShowSignUpEventHandler(EventMessage message) => Show(false);

    /// <summary>Hides the view.</summary>
    public void OnHideSignUpEventHandler(EventMessage message) => Hide(false);

    /// <summary>Fills the inputs from a credentials bag holding both "-userName" and "-userPassword"; another bag changes nothing.</summary>
    public void OnSetDefaultCredentialsEventHandler(EventMessage message)
    {
        var bag = AccountsKit.Bag(message);
        if (!bag.Has(AuthModuleBase.UsernameKey) || !bag.Has(AuthModuleBase.PasswordKey))
            return;
        SetInputFieldsValues(bag.AsString(AuthModuleBase.UsernameKey), bag.AsString(AuthModuleBase.EmailKey), bag.AsString(AuthModuleBase.PasswordKey));
    }

    /// <summary>Sets the name, e-mail and password, and the confirmation to the same password.</summary>
    public void SetInputFieldsValues(string username, string email, string password)
    {
        if (usernameInputField is not null)
            usernameInputField.Value = username;
        if (emailInputField is not null)
            emailInputField.Value = email;
        if (passwordInputField is not null)
            passwordInputField.Value = password;
        if (confirmPasswordInputField is not null)
            confirmPasswordInputField.Value = password;
    }

    /// <summary>Creates the account with the typed texts.</summary>
    public void SignUp() => AccountsKit.Auth(logger)?.SignUp(Username, Email, Password);

    /// <summary>Opens the sign-in view, then hides this one.</summary>
    public void ShowSignInView()
    {
        Cvn.Events.Invoke(CvnEventKeys.showSignInView);
        Hide(false);
    }

    /// <summary>Ends the application.</summary>
    public void Quit() => Cvn.Runtime.Quit();

    /// <summary>
    /// Builds the view on <paramref name="parent"/>: nodes "SignUpView", "SignUpViewBox", "SignUpViewTitle",
    /// "SignUpUsername", "SignUpEmail", "SignUpPassword", "SignUpConfirmPassword", "SignUpButton",
    /// "SignUpSignInButton", "SignUpQuitButton". The form checks the master's rules (a name of 4 to 12 characters
    /// without blanks, the address pattern, a password of at least 8) and that the confirmation is the password.
    /// </summary>
    public static SignUpView Build(RectTransform parent)
    {
        var layout = AccountsKit.Begin(parent, "SignUpView", "Sign up", 4, 1);
        var username = AccountsKit.Input(layout, "SignUpUsername", "User name (4 to 12, no blanks)");
        var email = AccountsKit.Input(layout, "SignUpEmail", "E-mail address");
        email.ContentType = ContentType.EmailAddress;
        var password = AccountsKit.Input(layout, "SignUpPassword", "Password (at least 8)", password: true);
        var confirm = AccountsKit.Input(layout, "SignUpConfirmPassword", "Password again", password: true);
        AccountsKit.Check(username, required: true, AccountsKit.UsernamePattern);
        AccountsKit.Check(email, required: true, AccountsKit.EmailPattern);
        AccountsKit.Check(password, required: true, AccountsKit.PasswordPattern);
        AccountsKit.Check(confirm, required: true, compareTo: password);
        SignUpView view = null!;
        AccountsKit.Buttons(layout,
            ("SignUpButton", "Sign up", AccountsKit.Guarded(layout, () => view.SignUp()), true),
            ("SignUpSignInButton", "Sign in", () => view.ShowSignInView(), false),
            ("SignUpQuitButton", "Quit", () => view.Quit(), false));
        view = layout.Root.GameObject.AddComponent(new SignUpView
        {
            id = "SignUpView", usernameInputField = username, emailInputField = email, passwordInputField = password, confirmPasswordInputField = confirm,
        });
        return AccountsKit.Finish(layout, view);
    }
}
