namespace Corvenet.Views;

/// <summary>
/// Payload of <see cref="CvnEventKeys.showPasswordDialogBox"/>. The submitted password is not passed to the callback:
/// the dialog leaves it where the caller reads it.
/// </summary>
public class PasswordInputDialoxBoxEventMessage
{
    /// <summary>A password dialog message whose submission calls <paramref name="submitCallback"/>.</summary>
    public PasswordInputDialoxBoxEventMessage(string message, Action? submitCallback)
    {
        Message = message;
        OkCallback = submitCallback;
    }

    /// <summary>The text shown.</summary>
    public string Message { get; set; }

    /// <summary>Called when the user submits the password; may be none.</summary>
    public Action? OkCallback { get; set; }
}
