using System.Numerics;
using Corvenet.Accounts;
using Corvenet.Core;
using Scalo.Engine;
using Scalo.Engine.UI;

namespace Corvenet.Views;

// The shared look and wiring of the account views: a paper box in the middle of a screen-wide node, a title, rows
// of inputs and rows of buttons. A box carries the form of its view; an action button asks the form, and the
// action runs on the form's valid event, so the fields' rules (the master's own) stop a request the master would
// refuse before it is sent. The master stays the authority.
internal static class AccountsKit
{
    public const float Width = 460;
    public const float RowHeight = 58;

    // The master's own rules, as patterns of the form.
    public static readonly string UsernamePattern = @"^\S{" + AuthModuleBase.DefaultUsernameMinChars + "," + AuthModuleBase.DefaultUsernameMaxChars + "}$";
    public static readonly string PasswordPattern = "(?s)^.{" + AuthModuleBase.DefaultUserPasswordMinChars + ",}$";
    public const string EmailPattern = AuthModuleBase.DefaultEmailAddressValidationTemplate;

    public sealed class Layout(RectTransform root, Image box, ValidationFormComponent form)
    {
        public RectTransform Root { get; } = root;
        public Image Box { get; } = box;
        public ValidationFormComponent Form { get; } = form;
        public float Y { get; set; } = 70;
    }

    // A screen-wide node named after the view with its box ("...Box") and title ("...Title").
    public static Layout Begin(RectTransform parent, string name, string title, int rows, int buttonRows)
    {
        var root = UiBuilder.Node(name, parent);
        root.Stretch();
        float height = 70 + rows * RowHeight + buttonRows * RowHeight + 16;
        var box = UiBuilder.Panel(name + "Box", root, DialogKit.Paper);
        box.RectTransform.SetFixed(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(Width, height), new Vector2(0.5f, 0.5f));
        var heading = UiBuilder.Label(name + "Title", box.RectTransform, title, 28);
        heading.RectTransform.SetFixed(new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(Width - 40, 44), new Vector2(0.5f, 1));
        heading.Color = DialogKit.Ink;
        heading.FontStyle = FontStyle.Bold;
        var form = box.GameObject.AddComponent<ValidationFormComponent>();
        return new Layout(root, box, form);
    }

    // One input row; a password input shows asterisks.
    public static InputField Input(Layout layout, string name, string placeholder, bool password = false)
    {
        var input = UiBuilder.InputField(name, layout.Box.RectTransform, placeholder);
        Place(input.GetComponent<RectTransform>()!, 20, layout.Y, Width - 40, 46);
        if (password)
            input.ContentType = ContentType.Password;
        layout.Y += RowHeight;
        return input;
    }

    // The field's checks, on the input's own object, flashing its background.
    public static ValidatableInputFieldComponent Check(InputField input, bool required, string pattern = "", InputField? compareTo = null)
    {
        var background = input.GetComponent<Image>();
        return input.GameObject.AddComponent(new ValidatableInputFieldComponent
        {
            currentInputField = input,
            isRequired = required,
            regExpPattern = pattern,
            compareToInputField = compareTo,
            validationTargetGraphic = background is null ? null : [background],
        });
    }

    // A row of up to three buttons; each click runs its action.
    public static Button[] Buttons(Layout layout, params (string Name, string Label, Action Click, bool Main)[] buttons)
    {
        float gap = 10;
        float w = (Width - 40 - gap * (buttons.Length - 1)) / buttons.Length;
        var made = new Button[buttons.Length];
        for (int i = 0; i < buttons.Length; i++)
        {
            var (name, label, click, main) = buttons[i];
            var button = UiBuilder.Button(name, layout.Box.RectTransform, label, null, main ? DialogKit.Gold : DialogKit.Grey);
            Place(button.GetComponent<RectTransform>()!, 20 + i * (w + gap), layout.Y, w, 46);
            button.OnClick.AddPersistentListener(click);
            made[i] = button;
        }
        layout.Y += RowHeight;
        return made;
    }

    // The action that only a valid form runs.
    public static Action Guarded(Layout layout, Action action)
    {
        layout.Form.OnFormValidEvent.AddPersistentListener(action);
        return layout.Form.Validate;
    }

    public static string TextOf(InputField? input) => input?.Value ?? "";

    // Every call of a view into the sign-in behaviour starts here: without one in the scene nothing is sent.
    public static AuthBehaviour? Auth(Logger logger)
    {
        var auth = AuthBehaviour.Instance;
        if (auth is null)
            logger.Error("No instance of AuthBehaviour found. Please add AuthBehaviour to scene to be able to use auth logic");
        return auth;
    }

    // The credentials bag of a set-credentials event; a missing payload fails the handler (the channel logs it).
    public static CvnProperties Bag(EventMessage message)
    {
        if (!message.HasData)
            throw new InvalidOperationException("No message data defined");
        return message.As<CvnProperties>()!;
    }

    public static T Finish<T>(Layout layout, T view) where T : UIView
    {
        view.ApplySettings();
        return view;
    }

    private static void Place(RectTransform rect, float x, float y, float w, float h) =>
        rect.SetFixed(new Vector2(0, 1), new Vector2(x, -y), new Vector2(w, h), new Vector2(0, 1));
}
