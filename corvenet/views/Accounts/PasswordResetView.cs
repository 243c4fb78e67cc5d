using Corvenet.Accounts;
using Corvenet.Core;
using Scalo.Engine.UI;

namespace Corvenet.Views;

/// <summary>
/// Sends the mailed reset code with a new password, for the address of the last successful code request in this
/// process ("-resetPasswordEmail" in the process options). Without one it fails with "You have no reset email" and
/// sends nothing. The view passes the texts on unchanged; its form compares the confirmation. Main thread.
/// </summary>
public class PasswordResetView : UIView
{
    /// <summary>The code from the reset mail.</summary>
    public InputField? resetCodeInputField;

    /// <summary>The new password.</summary>
    public InputField? newPasswordInputField;

    /// <summary>The new password again.</summary>
    public InputField? newPasswordConfirmInputField;

    /// <summary>The code as typed.</summary>
    public string ResetCode => AccountsKit.TextOf(resetCodeInputField);

    /// <summary>The new password as typed.</summary>
    public string NewPassword => AccountsKit.TextOf(newPasswordInputField);

    /// <summary>The confirmation as typed.</summary>
    public string NewPasswordConfirm => AccountsKit.TextOf(newPasswordConfirmInputField);

    /// <inheritdoc />
    protected override void OnCreated()
    {
        Cvn.Events.AddListener(CvnEventKeys.showPasswordResetView, OnShowPasswordResetEventHandler);
        Cvn.Events.AddListener(CvnEventKeys.hidePasswordResetView, OnHidePasswordResetEventHandler);
    }

    /// <summary>Shows the view.</summary>
    public void OnShowPasswordResetEventHandler(EventMessage message) => Show(false);

    /// <summary>Hides the view.</summary>
    public void OnHidePasswordResetEventHandler(EventMessage message) => Hide(false);

    /// <summary>Sends the code and the new password for the stored reset address.</summary>
    public void ResetPassword()
    {
        if (!Cvn.Options.Has(AuthModuleBase.ResetEmailKey))
        {
            logger.Error("You have no reset email");
            return;
        }
        AccountsKit.Auth(logger)?.ResetPassword(Cvn.Options.AsString(AuthModuleBase.ResetEmailKey), ResetCode, NewPassword);
    }

    /// <summary>Opens the sign-in view; this one stays as it is.</summary>
    public void ShowSignInView() => Cvn.Events.Invoke(CvnEventKeys.showSignInView);

    /// <summary>
    /// Builds the view on <paramref name="parent"/>: nodes "PasswordResetView", "PasswordResetViewBox",
    /// "PasswordResetViewTitle", "PasswordResetCode", "PasswordResetNewPassword", "PasswordResetConfirmPassword",
    /// "PasswordResetButton", "PasswordResetSignIn". The form needs the code, a new password by the master's rule and
    /// its confirmation. Sign in hides this view too.
    /// </summary>
    public static PasswordResetView Build(RectTransform parent)
    {
        var layout = AccountsKit.Begin(parent, "PasswordResetView", "New password", 3, 1);
        var code = AccountsKit.Input(layout, "PasswordResetCode", "Code from the e-mail");
        var password = AccountsKit.Input(layout, "PasswordResetNewPassword", "New password (at least 8)", password: true);
        var confirm = AccountsKit.Input(layout, "PasswordResetConfirmPassword", "New password again", password: true);
        AccountsKit.Check(code, required: true);
        AccountsKit.Check(password, required: true, AccountsKit.PasswordPattern);
        AccountsKit.Check(confirm, required: true, compareTo: password);
        PasswordResetView view = null!;
        AccountsKit.Buttons(layout,
            ("PasswordResetButton", "Set password", AccountsKit.Guarded(layout, () => view.ResetPassword()), true),
            ("PasswordResetSignIn", "Back to sign in", () => { view.ShowSignInView(); view.Hide(false); }, false));
        view = layout.Root.GameObject.AddComponent(new PasswordResetView
        {
            id = "PasswordResetView", resetCodeInputField = code, newPasswordInputField = password, newPasswordConfirmInputField = confirm,
        });
        return AccountsKit.Finish(layout, view);
    }
}
