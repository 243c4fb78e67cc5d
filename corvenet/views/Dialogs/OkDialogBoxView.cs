using Corvenet.Core;
using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.UI;

namespace Corvenet.Views;

/// <summary>
/// The OK message box: "cvn.showOkDialog" shows the text of its <see cref="OkDialogBoxEventMessage"/>; OK hides the
/// box, then runs that message's callback (which may show the box again); "cvn.hideOkDialog" hides it without a
/// callback. A show while open replaces the text and the callback. Main thread.
/// </summary>
public sealed class OkDialogBoxView : PopupView
{
    /// <summary>The message shown last.</summary>
    public string Message => lables.Length > 0 && lables[0] is { } label ? label.Value : "";

    /// <inheritdoc />
    protected override void OnCreated()
    {
        Cvn.Events.AddListener(CvnEventKeys.showOkDialogBox, OnShowDialog);
        Cvn.Events.AddListener(CvnEventKeys.hideOkDialogBox, OnHideDialog);
    }

    private void OnShowDialog(EventMessage message)
    {
        // A payload of another type, or none, fails here, before anything changes.
        var dialog = message.As<OkDialogBoxEventMessage>()!;
        string text = dialog.Message;
        var callback = dialog.OkCallback;
        SetLables(text);
        SetButtonsClick(() =>
        {
            Hide(false);
            callback?.Invoke();
        });
        Show(false);
    }

    private void OnHideDialog(EventMessage message) => Hide(false);

    /// <summary>The OK button's click, as a player makes it.</summary>
    public void Ok()
    {
        if (buttons.Length > 0 && buttons[0] is { } ok)
            ok.OnClick.Invoke();
    }

    /// <summary>Builds the box on <paramref name="parent"/> (nodes "OkDialog", "OkDialogBox", "OkDialogText", "OkDialogButton").</summary>
    public static OkDialogBoxView Build(RectTransform parent)
    {
        var (shade, box, text) = DialogKit.Box(parent, "OkDialog", "OkDialogBox", "OkDialogText", new Vector2(560, 260));
        var ok = DialogKit.Button(box.RectTransform, "OkDialogButton", "OK", 0, DialogKit.Gold);
        var view = shade.GameObject.AddComponent(new OkDialogBoxView { id = "OkDialogBoxView", allwaysOnTop = true, lables = [text], buttons = [ok] });
        view.ApplySettings();
        return view;
    }
}
