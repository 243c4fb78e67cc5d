/*
 * Builds the warning panel and the service message as object trees in code, so both can be raised
 * on a host that has no templates of its own for them. Register passes the two build methods to
 * the host's resources under the paths that WarningPanel and ServiceMessage declare. Each build
 * method creates the root, then the children, and attaches the controlling component last, with
 * its fields pointing at those children. WarningPanel.PlaceButtons reads the button offsets
 * declared here again at run time, so a change to them moves the buttons in both places.
 */
using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;
using Zendri.Media.Audio;

namespace Zendri.Framework.Dialogs;

/// <summary>
/// The panels built in code: "WarningPanel" (a darkened full-screen background with a centred body holding the
/// title, the picture or progress, the message, a check box and the two buttons) and "ServiceMessage" (one line of
/// text on a dark strip).
/// </summary>
public static class WarningPanelTemplate
{
    /// <summary>Width and height of the panel's body.</summary>
    public static readonly Vector2 BodySize = new(560, 320);

    /// <summary>Height of the buttons' centre above the body's bottom edge.</summary>
    public const float ButtonY = 40;

    /// <summary>Horizontal offset of each of two buttons from the centre.</summary>
    public const float ButtonGap = 100;

    /// <summary>Colour of the body.</summary>
    public static readonly Color BodyColor = Color.FromBytes(38, 42, 54);

    /// <summary>Registers both templates unless the host already has them.</summary>
    public static void Register(EngineHost host)
    {
        // The two paths are tested separately, so a host that has its own version of one template
        // still gets the built one for the other.
        if (host.Resources.LoadTemplate(WarningPanel.template_path) is null)
            host.Resources.RegisterTemplate(WarningPanel.template_path, BuildPanel);
        if (host.Resources.LoadTemplate(ServiceMessage.template_path) is null)
            host.Resources.RegisterTemplate(ServiceMessage.template_path, BuildMessage);
    }

    /// <summary>Builds one warning panel under <paramref name="parent"/>.</summary>
    public static GameObject BuildPanel(Transform? parent)
    {
        var root = new GameObject("WarningPanel", parent);
        var rt = root.AddComponent<RectTransform>().Stretch();
        // This image shares its object with the WarningPanel component added below, and
        // OnPointerClick accepts only hits on that very object, so taps on the body or the
        // controls do not count as background taps.
        root.AddComponent(new Image { Color = new Color(0, 0, 0, 0.6f) });

        var body = UiBuilder.Panel("Panel", rt, BodyColor);
        body.RectTransform.SetFixed(new Vector2(0.5f, 0.5f), Vector2.Zero, BodySize);
        var b = body.RectTransform;

        var title = UiBuilder.Label("Title", b, "", 26);
        title.RectTransform.SetFixed(new Vector2(0.5f, 1f), new Vector2(0, -36), new Vector2(BodySize.X - 40, 40), new Vector2(0.5f, 0.5f));
        title.Color = Color.White;
        title.FontStyle = FontStyle.Bold;

        var picture = new GameObject("Image", b.Transform).AddComponent(new Image { PreserveAspect = true });
        picture.RectTransform.SetFixed(new Vector2(0.5f, 1f), new Vector2(0, -92), new Vector2(88, 88), new Vector2(0.5f, 0.5f));

        // The Filled type lets FillAmount show as a part of a circle; SetProgress and the endless
        // animation both drive that value, replacing the starting half. Picture and progress are
        // centred on the same point.
        var progress = new GameObject("Progress", b.Transform).AddComponent(new Image
        {
            Color = Color.FromBytes(70, 180, 255), Type = ImageType.Filled, FillMethod = FillMethod.Radial360, FillAmount = 0.5f,
        });
        progress.RectTransform.SetFixed(new Vector2(0.5f, 1f), new Vector2(0, -92), new Vector2(64, 64), new Vector2(0.5f, 0.5f));

        var message = UiBuilder.Label("Message", b, "", 24);
        message.RectTransform.SetFixed(new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(BodySize.X - 48, 90), new Vector2(0.5f, 0.5f));
        message.Color = Color.White;

        var toggle = UiBuilder.Toggle("Toggle", b, "", false);
        toggle.GetComponent<RectTransform>()!.SetFixed(new Vector2(0.5f, 0f), new Vector2(0, 94), new Vector2(320, 30), new Vector2(0.5f, 0.5f));

        var accept = UiBuilder.Button("Accept", b, "OK", null, Color.FromBytes(70, 170, 90));
        // With centres 100 either side of the middle and a width of 170, each button spans 15 to
        // 185 from the middle, leaving 30 between them. PlaceButtons moves a button to the middle
        // when it is the only one shown.
        accept.GetComponent<RectTransform>()!.SetFixed(new Vector2(0.5f, 0f), new Vector2(-ButtonGap, ButtonY), new Vector2(170, 48), new Vector2(0.5f, 0.5f));
        var cancel = UiBuilder.Button("Cancel", b, "Cancel", null, Color.FromBytes(150, 70, 70));
        accept.GameObject.AddComponent<ButtonClickSound>();
        cancel.GameObject.AddComponent<ButtonClickSound>();
        cancel.GetComponent<RectTransform>()!.SetFixed(new Vector2(0.5f, 0f), new Vector2(ButtonGap, ButtonY), new Vector2(170, 48), new Vector2(0.5f, 0.5f));
        foreach (var t in new[] { accept.GetComponentInChildren<Text>(true), cancel.GetComponentInChildren<Text>(true) })
            if (t is not null)
            {
                t.FontSize = 22;
                t.Color = Color.White;
            }

        // OnServiceAwake hides the title, message, check box, picture and progress through these
        // fields. One left null would stay visible, and its setter would do nothing.
        root.AddComponent(new WarningPanel
        {
            panel = b, tigle_text = title, warning_text = message, toggle = toggle,
            toggle_text = toggle.GetComponentInChildren<Text>(true), image = picture, process_indicator = progress,
            accept_button = accept, cancel_button = cancel,
        });
        return root;
    }

    /// <summary>Builds the service message under <paramref name="parent"/>.</summary>
    public static GameObject BuildMessage(Transform? parent)
    {
        var root = new GameObject("ServiceMessage", parent);
        var rt = root.AddComponent<RectTransform>();
        rt.SetFixed(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(640, 40), new Vector2(0.5f, 0f));
        // Neither the strip nor its text is a raycast target, so the message does not catch taps
        // meant for what lies beneath it.
        root.AddComponent(new Image { Color = new Color(0, 0, 0, 0.55f), RaycastTarget = false });
        var text = UiBuilder.Label("Text", rt, "", 20, TextAnchor.MiddleCenter);
        text.RectTransform.Stretch(12, 4, 12, 4);
        text.Color = Color.White;
        text.RaycastTarget = false;
        root.AddComponent(new ServiceMessage { message = text });
        return root;
    }
}
