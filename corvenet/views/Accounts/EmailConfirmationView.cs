using Corvenet.Accounts;
using Corvenet.Core;
using Scalo.Engine.UI;

namespace Corvenet.Views;

/// <summary>
/// Shown to a player whose account e-mail is not confirmed: asks the master to mail a code, sends the typed code,
/// or signs out. It listens from its creation, so a show raised before its first frame (a token sign-in at start)
/// is not lost. Main thread.
/// </summary>
public class EmailConfirmationView : UIView
{
    /// <summary>The code from the confirmation mail.</summary>
    public InputField? confirmationCodeInputField;

    /// <summary>The code as typed.</summary>
    public string ConfirmationCode => AccountsKit.TextOf(confirmationCodeInputField);

    /// <inheritdoc />
    protected override void OnCreated()
    {
        Cvn.Events.AddListener(CvnEventKeys.showEmailConfirmationView, OnShowEmailConfirmationEventHandler);
        Cvn.Events.AddListener(CvnEventKeys.hideEmailConfirmationView, OnHideEmailConfirmationEventHandler);
    }

    /// <summary>Shows the view; the address in the payload is not used.</summary>
    public void OnShowEmailConfirmationEventHandler(EventMessage message) => Show(false);

    /// <summary>Hides the view.</summary>
    public void OnHideEmailConfirmationEventHandler(EventMessage message) => Hide(false);

    /// <summary>Asks the master to mail a confirmation code.</summary>
    public void RequestConfirmationCode() => AccountsKit.Auth(logger)?.RequestConfirmationCode();

    /// <summary>Sends the typed code.</summary>
    public void ConfirmAccount() => AccountsKit.Auth(logger)?.ConfirmAccount(ConfirmationCode);

    /// <summary>Signs out.</summary>
    public void SignOut() => AccountsKit.Auth(logger)?.SignOut();

    /// <summary>
    /// Builds the view on <paramref name="parent"/>: nodes "EmailConfirmationView", "EmailConfirmationViewBox",
    /// "EmailConfirmationViewTitle", "EmailConfirmationCode", "EmailConfirmationSendCode", "EmailConfirmationConfirm",
    /// "EmailConfirmationSignOut". Confirming needs a code.
    /// </summary>
    public static EmailConfirmationView Build(RectTransform parent)
    {
        var layout = AccountsKit.Begin(parent, "EmailConfirmationView", "Confirm your e-mail", 1, 1);
        var code = AccountsKit.Input(layout, "EmailConfirmationCode", "Code from the e-mail");
        AccountsKit.Check(code, required: true);
        EmailConfirmationView view = null!;
        AccountsKit.Buttons(layout,
            ("EmailConfirmationSendCode", "Send code", () => view.RequestConfirmationCode(), false),
            ("EmailConfirmationConfirm", "Confirm", AccountsKit.Guarded(layout, () => view.ConfirmAccount()), true),
            ("EmailConfirmationSignOut", "Sign out", () => view.SignOut(), false));
        view = layout.Root.GameObject.AddComponent(new EmailConfirmationView { id = "EmailConfirmationView", confirmationCodeInputField = code });
        return AccountsKit.Finish(layout, view);
    }
}
