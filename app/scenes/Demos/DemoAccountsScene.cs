using System.Numerics;
using Corvenet.Accounts;
using Corvenet.Core;
using Corvenet.Views;
using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;

namespace Scalo.App.Demos;

/// <summary>
/// "DemoAccounts": a player's account steps against the master ("-cvnMasterIp", "-cvnMasterPort"; codes come by
/// mail when the master has "-cvnSmtpHost"). The connector and the sign-in behaviour (remembering the player, so a
/// restart signs in by token), the connection and sign-in status, the sign-in, sign-up, e-mail confirmation, reset
/// code and reset views, each action behind its form; "Chat name" opens the user-name view; a palette tints a
/// preview, with a hex field and Select; a forms panel shows a form's checks on its own. The dialogs and the
/// loading view lie over everything. Node names are stable for scripted input.
/// </summary>
public static class DemoAccountsScene
{
    /// <summary>The scene's name.</summary>
    public const string Name = "DemoAccounts";

    /// <summary>What the valid/invalid label says.</summary>
    public const string FormValidText = "The form is valid", FormInvalidText = "The form is invalid";

    private static readonly Color Ink = DemoUi.Ink;
    private static readonly Color Shade = new(0, 0, 0, 0.35f);

    /// <summary>Builds the scene.</summary>
    public static void Build(SceneBuildContext context)
    {
        var host = context.Host;
        DemoUi.Camera(host, Color.FromBytes(52, 78, 92));
        AuthBehaviour auth = null!;
        DemoUi.Services(services => auth = services.AddComponent(new AuthBehaviour()));

        var canvas = UiBuilder.Canvas(host, "DemoAccountsCanvas", new Vector2(1280, 720));
        DemoUi.Intro(canvas, Name, 220, 24, 640);
        var title = Label("DemoTitle", canvas, "Accounts", 34, 20, 14, 190, 50, TextAnchor.MiddleLeft);
        title.Color = Color.White;
        title.FontStyle = FontStyle.Bold;

        DemoUi.Status(canvas, 380);
        ButtonAt(canvas, "ChatNameButton", "Chat name", 20, 250, 180, 46, () => Cvn.Events.Invoke(CvnEventKeys.showPickUsernameView));
        // Once the address is confirmed the confirmation view, which has the other sign-out, is gone.
        ButtonAt(canvas, "SignOutButton", "Sign out", 220, 250, 180, 46, () =>
        {
            if (Cvn.Client.Auth.IsSignedIn)
                auth.SignOut();
        });
        Palette(canvas);
        FormsPanel(canvas);

        // The account views in the middle, fading in and out; hidden until the sign-in behaviour asks for one.
        UIView[] views =
        [
            SignInView.Build(canvas), SignUpView.Build(canvas), EmailConfirmationView.Build(canvas),
            PasswordResetCodeView.Build(canvas), PasswordResetView.Build(canvas), UsernamePickView.Build(canvas),
        ];
        foreach (var view in views)
            UIViewFadeTweener.AddTo(view);

        LoadingInfoView.Build(canvas);
        OkDialogBoxView.Build(canvas);
        YesNoDialogBoxView.Build(canvas);
        NoticeView.Build(canvas);
    }

    // The swatches, a preview they tint, and a hex field whose Select picks the swatch of that colour.
    private static void Palette(RectTransform canvas)
    {
        var panel = UiBuilder.Panel("PalettePanel", canvas, Shade);
        panel.RectTransform.SetFixed(new Vector2(1, 1), new Vector2(-20, -20), new Vector2(380, 300), new Vector2(1, 1));
        var heading = Label("PaletteTitle", panel.RectTransform, "Colour", 22, 12, 6, 200, 32, TextAnchor.MiddleLeft);
        heading.Color = Color.White;
        var preview = UiBuilder.Panel("PalettePreview", panel.RectTransform, Color.White);
        Place(preview.RectTransform, 296, 8, 72, 72);

        var swatches = UiBuilder.Node("PaletteSwatches", panel.RectTransform);
        Place(swatches, 12, 88, 356, 140);
        var grid = swatches.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(40, 40);
        grid.Spacing = new Vector2(6, 6);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 8;
        var group = swatches.GameObject.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = true;

        var palette = panel.GameObject.AddComponent(new ColorPalette { container = swatches, toggleTemplate = parent => Swatch(parent, group) });
        palette.OnColorChangeEvent.AddListener(color => preview.Color = color);

        var hex = UiBuilder.InputField("PaletteHex", panel.RectTransform, "Hex, e.g. 42BF7B");
        Place(hex.GetComponent<RectTransform>()!, 12, 242, 240, 46);
        ButtonAt(panel.RectTransform, "PaletteSelect", "Select", 262, 242, 106, 46, () => palette.SelectColor(hex.Value));
        hex.OnSubmit.AddPersistentListener(value => palette.SelectColor(value));
    }

    // One swatch: a frame that shows when it is on, its colour in "Background".
    private static Toggle Swatch(RectTransform parent, ToggleGroup group)
    {
        var root = UiBuilder.Node("Swatch", parent);
        var frame = root.GameObject.AddComponent<Image>();
        frame.Color = new Color(1, 1, 1, 0.25f);
        var background = UiBuilder.Panel("Background", root, Color.White);
        background.RectTransform.Stretch(4, 4, 4, 4);
        background.RaycastTarget = false;
        var on = UiBuilder.Panel("SwatchOn", root, Color.White);
        on.RectTransform.Stretch(14, 14, 14, 14);
        on.RaycastTarget = false;
        var toggle = root.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = frame;
        toggle.Graphic = on;
        toggle.SetIsOnWithoutNotify(false);
        toggle.Group = group;
        return toggle;
    }

    // A form on its own: a required field, a digits-only field and a drop-down whose first option is a placeholder.
    private static void FormsPanel(RectTransform canvas)
    {
        var panel = UiBuilder.Panel("FormsPanel", canvas, Shade);
        panel.RectTransform.SetFixed(new Vector2(1, 0), new Vector2(-20, 20), new Vector2(380, 320), new Vector2(1, 0));
        var heading = Label("FormsTitle", panel.RectTransform, "Form checks", 22, 12, 6, 300, 32, TextAnchor.MiddleLeft);
        heading.Color = Color.White;

        var required = UiBuilder.InputField("FormRequired", panel.RectTransform, "Required");
        Place(required.GetComponent<RectTransform>()!, 12, 46, 356, 46);
        var digits = UiBuilder.InputField("FormDigits", panel.RectTransform, "Digits only");
        Place(digits.GetComponent<RectTransform>()!, 12, 102, 356, 46);

        var dropdownBack = UiBuilder.Panel("FormChoice", panel.RectTransform, Color.White);
        Place(dropdownBack.RectTransform, 12, 158, 356, 46);
        var caption = UiBuilder.Label("FormChoiceCaption", dropdownBack.RectTransform, "", 18, TextAnchor.MiddleLeft);
        caption.RectTransform.Stretch(8, 2, 8, 2);
        caption.Color = Ink;
        var dropdown = dropdownBack.GameObject.AddComponent<Dropdown>();
        dropdown.TargetGraphic = dropdownBack;
        dropdown.CaptionText = caption;
        dropdown.AddOptions(["Choose a size", "Small", "Medium", "Large"]);
        dropdown.RefreshShownValue();

        Check(required, r => r.isRequired = true);
        Check(digits, d => d.regExpPattern = @"^\d+$");
        dropdownBack.GameObject.AddComponent(new ValidatableDropdownComponent { isRequired = true, minRequiredValue = 1, validationTargetGraphic = [dropdownBack] });

        var result = Label("FormResult", panel.RectTransform, "", 20, 12, 272, 356, 32, TextAnchor.MiddleLeft);
        result.Color = Color.White;
        var form = panel.GameObject.AddComponent<ValidationFormComponent>();
        form.OnFormValidEvent.AddPersistentListener(() => result.Value = FormValidText);
        form.OnFormInvalidEvent.AddPersistentListener(() => result.Value = FormInvalidText);
        ButtonAt(panel.RectTransform, "FormCheck", "Check", 12, 214, 160, 46, form.Validate);
    }

    private static void Check(InputField input, Action<ValidatableInputFieldComponent> set)
    {
        var field = new ValidatableInputFieldComponent { currentInputField = input, validationTargetGraphic = [input.GetComponent<Image>()!] };
        set(field);
        input.GameObject.AddComponent(field);
    }

    private static Text Label(string name, RectTransform parent, string text, float size, float x, float y, float w, float h, TextAnchor anchor)
    {
        var label = DemoUi.Label(name, parent, text, size, x, y, w, h, anchor);
        label.RichText = false;
        return label;
    }

    private static Button ButtonAt(RectTransform parent, string name, string label, float x, float y, float w, float h, Action click) =>
        DemoUi.ButtonAt(parent, name, label, x, y, w, h, click);

    private static void Place(RectTransform rect, float x, float y, float w, float h) => DemoUi.Place(rect, x, y, w, h);
}
