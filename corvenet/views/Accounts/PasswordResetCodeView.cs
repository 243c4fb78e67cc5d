using Corvenet.Accounts;
using Corvenet.Core;
using Scalo.Engine.UI;

namespace Corvenet.Views;

/// <summary>Asks the master to mail a password reset code to a typed address. Main thread.</summary>
public class PasswordResetCodeView : UIView
{
    /// <summary>The account's e-mail address.</summary>
    public InputField? emailInputField;

    /// <summary>The address as typed.</summary>
    public string Email => AccountsKit.TextOf(emailInputField);

    /// <inheritdoc />
    protected override void OnCreated()
    {
        Cvn.Events.AddListener(CvnEventKeys.showPasswordResetCodeView, OnShowPasswordResetCodeEventHandler);
        Cvn.Events.AddListener(CvnEventKeys.hidePasswordResetCodeView, OnHidePasswordResetCodeEventHandler);
    }

    /// <summary>Shows the view.</summary>
    public void OnShowPasswordResetCodeEventHandler(EventMessage message) => Show(false);

    /// <summary>Hides the view.</summary>
    public void OnHidePasswordResetCodeEventHandler(EventMessage message) => Hide(false);

    /// <summary>Asks for a reset code for the typed address.</summary>
    public void RequestResetPasswordCode() => AccountsKit.Auth(logger)?.RequestResetPasswordCode(Email);

    /// <summary>Opens the sign-in view; this one stays as it is.</summary>
    public void ShowSignInView() => Cvn.Events.Invoke(CvnEventKeys.showSignInView);

    /// <summary>
    /// Builds the view on <paramref name="parent"/>: nodes "PasswordResetCodeView", "PasswordResetCodeViewBox",
    /// "PasswordResetCodeViewTitle", "PasswordResetCodeEmail", "PasswordResetCodeSend", "PasswordResetCodeSignIn".
    /// Sending needs an address. Sign in hides this view too, so the two never stand on each other.
    /// </summary>
    public static PasswordResetCodeView Build(RectTransform parent)
    {
        var layout = AccountsKit.Begin(parent, "PasswordResetCodeView", "Reset your password", 1, 1);
        var email = AccountsKit.Input(layout, "PasswordResetCodeEmail", "E-mail address");
        email.ContentType = ContentType.EmailAddress;
        AccountsKit.Check(email, required: true);
        PasswordResetCodeView view = null!;
        AccountsKit.Buttons(layout,
            ("PasswordResetCodeSend", "Send code", AccountsKit.Guarded(layout, () => view.RequestResetPasswordCode()), true),
            ("PasswordResetCodeSignIn", "Back to sign in", () => { view.ShowSignInView(); view.Hide(false); }, false));
        view = layout.Root.GameObject.AddComponent(new PasswordResetCodeView { id = "PasswordResetCodeView", emailInputField = email });
        return AccountsKit.Finish(layout, view);
    }
}
