using Corvenet.Core;
using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.UI;

namespace Corvenet.Views;

/// <summary>
/// Asks for a room password: "cvn.showPasswordDialog" shows the text of its
/// <see cref="PasswordInputDialoxBoxEventMessage"/> over an emptied, masked input; <see cref="Submit"/> stores the
/// typed text under "-cvnRoomPassword" in the process options, hides the box, then runs the last show's callback;
/// "cvn.hidePasswordDialog" hides it and keeps the callback. The password is never logged. Main thread.
/// </summary>
public sealed class PasswordInputDialogBoxView : PopupView
{
    /// <summary>Where the user types the room password.</summary>
    public InputField? passwordInputField;

    /// <summary>The action of the last show request; kept until the next show replaces it.</summary>
    public Action? submitCallback;

    /// <summary>The message shown last.</summary>
    public string Message => lables.Length > 0 && lables[0] is { } label ? label.Value : "";

    /// <inheritdoc />
    protected override void OnCreated()
    {
        if (passwordInputField is not null)
            passwordInputField.ContentType = ContentType.Password;
        Cvn.Events.AddListener(CvnEventKeys.showPasswordDialogBox, OnShowDialog);
        Cvn.Events.AddListener(CvnEventKeys.hidePasswordDialogBox, OnHideDialog);
    }

    private void OnShowDialog(EventMessage message)
    {
        var dialog = message.As<PasswordInputDialoxBoxEventMessage>()!;
        string text = dialog.Message;
        SetLables(text);
        submitCallback = dialog.OkCallback;
        // A password typed for one room is not offered to the next one.
        if (passwordInputField is not null)
        {
            passwordInputField.ContentType = ContentType.Password;
            passwordInputField.SetTextWithoutNotify("");
        }
        Show(false);
        passwordInputField?.ActivateInputField();
    }

    private void OnHideDialog(EventMessage message) => Hide(false);

    /// <summary>The confirm button: stores the typed password, hides the box, then runs the callback.</summary>
    public void Submit()
    {
        Cvn.Options.Set(Cvn.Args.Names.RoomPassword, passwordInputField?.Value ?? "");
        Hide(false);
        submitCallback?.Invoke();
    }

    /// <summary>
    /// Builds the box on <paramref name="parent"/> (nodes "PasswordDialog", "PasswordDialogBox", "PasswordDialogText",
    /// "PasswordDialogInput", "PasswordDialogSubmit", "PasswordDialogCancel"); Enter in the input submits too.
    /// </summary>
    public static PasswordInputDialogBoxView Build(RectTransform parent)
    {
        var (shade, box, text) = DialogKit.Box(parent, "PasswordDialog", "PasswordDialogBox", "PasswordDialogText", new Vector2(560, 300));
        text.RectTransform.Stretch(20, 150, 20, 20);
        var input = UiBuilder.InputField("PasswordDialogInput", box.RectTransform, "Password");
        input.GetComponent<RectTransform>()!.SetFixed(new Vector2(0.5f, 0), new Vector2(0, 84), new Vector2(360, 48), new Vector2(0.5f, 0));
        input.ContentType = ContentType.Password;
        var submit = DialogKit.Button(box.RectTransform, "PasswordDialogSubmit", "Join", -90, DialogKit.Gold);
        var cancel = DialogKit.Button(box.RectTransform, "PasswordDialogCancel", "Cancel", 90, DialogKit.Grey);
        var view = shade.GameObject.AddComponent(new PasswordInputDialogBoxView
        {
            id = "PasswordInputDialogBoxView", allwaysOnTop = true, lables = [text], buttons = [submit, cancel], passwordInputField = input,
        });
        view.ApplySettings();
        submit.OnClick.AddPersistentListener(view.Submit);
        cancel.OnClick.AddPersistentListener(view.Close);
        input.OnSubmit.AddPersistentListener(_ => view.Submit());
        return view;
    }
}
