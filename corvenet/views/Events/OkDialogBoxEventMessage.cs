namespace Corvenet.Views;

/// <summary>Payload of <see cref="CvnEventKeys.showOkDialogBox"/>: the text shown and what to do on OK (may be none).</summary>
public class OkDialogBoxEventMessage
{
    /// <summary>A dialog message without an OK callback.</summary>
    public OkDialogBoxEventMessage(string message) : this(message, null)
    {
    }

    /// <summary>A dialog message whose OK button calls <paramref name="okCallback"/>.</summary>
    public OkDialogBoxEventMessage(string message, Action? okCallback)
    {
        Message = message;
        OkCallback = okCallback;
    }

    /// <summary>The text shown.</summary>
    public string Message { get; set; }

    /// <summary>Called when the user confirms; may be none.</summary>
    public Action? OkCallback { get; set; }
}
