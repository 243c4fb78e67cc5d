namespace Corvenet.Views;

/// <summary>Payload of <see cref="CvnEventKeys.showYesNoDialogBox"/>: the question and the two answers' callbacks.</summary>
public class YesNoDialogBoxEventMessage
{
    /// <summary>A yes/no dialog message; either callback may be none.</summary>
    public YesNoDialogBoxEventMessage(string message, Action? yesCallback, Action? noCallback)
    {
        Message = message;
        YesCallback = yesCallback;
        NoCallback = noCallback;
    }

    /// <summary>The text shown.</summary>
    public string Message { get; }

    /// <summary>Called when the user answers yes; may be none.</summary>
    public Action? YesCallback { get; }

    /// <summary>Called when the user answers no; may be none.</summary>
    public Action? NoCallback { get; }
}
