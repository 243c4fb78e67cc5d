using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.UI;

namespace Corvenet.Views;

// The shared look of the toolkit's popups: a shade over the screen, a paper box in its centre, a message label and
// a row of buttons along the box's bottom. The view sits on the shade, which covers the screen at (0, 0).
internal static class DialogKit
{
    public static readonly Color Paper = Color.FromBytes(246, 241, 228);
    public static readonly Color Ink = Color.FromBytes(44, 52, 70);
    public static readonly Color Gold = Color.FromBytes(242, 193, 78);
    public static readonly Color Grey = Color.FromBytes(190, 200, 200);

    public static (Image Shade, Image Box, Text Message) Box(RectTransform parent, string name, string boxName, string textName, Vector2 size)
    {
        var shade = UiBuilder.Panel(name, parent, new Color(0, 0, 0, 0.5f));
        shade.RectTransform.Stretch();
        var box = UiBuilder.Panel(boxName, shade.RectTransform, Paper);
        box.RectTransform.SetFixed(new Vector2(0.5f, 0.5f), Vector2.Zero, size, new Vector2(0.5f, 0.5f));
        var text = UiBuilder.Label(textName, box.RectTransform, "", 24);
        // The text stands above the buttons (Stretch takes left, bottom, right, top).
        text.RectTransform.Stretch(20, 80, 20, 20);
        text.Color = Ink;
        text.RichText = false;
        return (shade, box, text);
    }

    public static Button Button(RectTransform box, string name, string label, float x, Color color)
    {
        var button = UiBuilder.Button(name, box, label, null, color);
        button.GetComponent<RectTransform>()!.SetFixed(new Vector2(0.5f, 0), new Vector2(x, 16), new Vector2(160, 48), new Vector2(0.5f, 0));
        return button;
    }
}
