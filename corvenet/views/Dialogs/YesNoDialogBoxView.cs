using Corvenet.Core;
using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.UI;

namespace Corvenet.Views;

/// <summary>
/// The yes/no question box: "cvn.showYesNoDialog" shows the question of its <see cref="YesNoDialogBoxEventMessage"/>;
/// each button hides the box, then runs its answer's callback; "cvn.hideYesNoDialog" hides it without one. Main thread.
/// </summary>
public sealed class YesNoDialogBoxView : PopupView
{
    /// <summary>The question shown last.</summary>
    public string Message => lables.Length > 0 && lables[0] is { } label ? label.Value : "";

    /// <inheritdoc />
    protected override void OnCreated()
    {
        Cvn.Events.AddListener(CvnEventKeys.showYesNoDialogBox, OnShowDialog);
        Cvn.Events.AddListener(CvnEventKeys.hideYesNoDialogBox, OnHideDialog);
    }

    private void OnShowDialog(EventMessage message)
    {
        var dialog = message.As<YesNoDialogBoxEventMessage>()!;
        string text = dialog.Message;
        Action? yes = dialog.YesCallback, no = dialog.NoCallback;
        SetLables(text);
        SetButtonsClick(() =>
        {
            Hide(false);
            yes?.Invoke();
        }, () =>
        {
            Hide(false);
            no?.Invoke();
        });
        Show(false);
    }

    private void OnHideDialog(EventMessage message) => Hide(false);

    /// <summary>Builds the box on <paramref name="parent"/> (nodes "YesNoDialog", "YesNoDialogBox", "YesNoDialogText", "YesButton", "NoButton").</summary>
    public static YesNoDialogBoxView Build(RectTransform parent)
    {
        var (shade, box, text) = DialogKit.Box(parent, "YesNoDialog", "YesNoDialogBox", "YesNoDialogText", new Vector2(560, 260));
        var yes = DialogKit.Button(box.RectTransform, "YesButton", "Yes", -90, DialogKit.Gold);
        var no = DialogKit.Button(box.RectTransform, "NoButton", "No", 90, DialogKit.Grey);
        var view = shade.GameObject.AddComponent(new YesNoDialogBoxView { id = "YesNoDialogBoxView", allwaysOnTop = true, lables = [text], buttons = [yes, no] });
        view.ApplySettings();
        return view;
    }
}
