using System.Numerics;
using Corvenet.Core;
using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;

namespace Corvenet.Views;

/// <summary>
/// The OK dialog: "cvn.showOkDialog" shows the message of its <see cref="OkDialogBoxEventMessage"/>; OK hides the
/// dialog and runs the message's callback once; "cvn.hideOkDialog" hides it without the callback. Main thread.
/// </summary>
public sealed class OkDialogBoxView : PopupView
{
    /// <summary>The message text.</summary>
    public Text? messageText;

    private Action? okCallback;

    /// <summary>The message shown last.</summary>
    public string Message => messageText?.Value ?? "";

    /// <inheritdoc />
    protected override void OnCreated()
    {
        Cvn.Events.AddListener(CvnEventKeys.showOkDialogBox, OnShowDialog);
        Cvn.Events.AddListener(CvnEventKeys.hideOkDialogBox, OnHideDialog);
    }

    private void OnShowDialog(EventMessage message)
    {
        var dialog = message.As<OkDialogBoxEventMessage>();
        okCallback = dialog?.OkCallback;
        if (messageText is not null)
        {
            messageText.RichText = false;
            messageText.Value = dialog?.Message ?? "";
        }
        Show(true);
    }

    private void OnHideDialog(EventMessage message)
    {
        okCallback = null;
        Hide(true);
    }

    /// <summary>The OK button: hides the dialog, then runs the callback once.</summary>
    public void Ok()
    {
        var callback = okCallback;
        okCallback = null;
        Hide(true);
        callback?.Invoke();
    }

    /// <summary>Builds the dialog on <paramref name="parent"/> (nodes "OkDialog", "OkDialogText", "OkDialogButton").</summary>
    public static OkDialogBoxView Build(RectTransform parent)
    {
        var shade = UiBuilder.Panel("OkDialog", parent, new Color(0, 0, 0, 0.5f));
        shade.RectTransform.Stretch();
        var box = UiBuilder.Panel("OkDialogBox", shade.RectTransform, Color.FromBytes(246, 241, 228));
        box.RectTransform.SetFixed(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 260), new Vector2(0.5f, 0.5f));
        var text = UiBuilder.Label("OkDialogText", box.RectTransform, "", 24);
        // The text stands above the OK button (Stretch takes left, bottom, right, top).
        text.RectTransform.Stretch(20, 80, 20, 20);
        text.Color = Color.FromBytes(44, 52, 70);
        var view = shade.GameObject.AddComponent<OkDialogBoxView>();
        var ok = UiBuilder.Button("OkDialogButton", box.RectTransform, "OK", view.Ok, Color.FromBytes(242, 193, 78));
        ok.GetComponent<RectTransform>()!.SetFixed(new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(160, 48), new Vector2(0.5f, 0));
        view.messageText = text;
        return view;
    }
}
