using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;

namespace Scalo.Game.Shell.Panels;

/// <summary>The shell panels' shared pieces: placing in pixels from a parent's top-left corner, and the panel colours.</summary>
public static class PanelKit
{
    /// <summary>The panel background.</summary>
    public static readonly Color Paper = Color.FromBytes(246, 241, 228);

    /// <summary>The panel frame and headers.</summary>
    public static readonly Color Ink = Color.FromBytes(44, 52, 70);

    /// <summary>The coin colour.</summary>
    public static readonly Color Gold = Color.FromBytes(242, 193, 78);

    /// <summary>Places <paramref name="rt"/> at (<paramref name="x"/>, <paramref name="y"/>) pixels from its parent's top-left corner.</summary>
    public static T Place<T>(T component, float x, float y, float w, float h) where T : Component
    {
        var rt = component.GetComponent<RectTransform>() ?? throw new InvalidOperationException(component.Name + " has no rectangle.");
        rt.SetFixed(new Vector2(0, 1), new Vector2(x, -y), new Vector2(w, h), new Vector2(0, 1));
        return component;
    }

    /// <summary>A framed panel of the given size centred on <paramref name="parent"/>.</summary>
    public static RectTransform Window(string name, RectTransform parent, float w, float h, string title)
    {
        var frame = UiBuilder.Panel(name, parent, Ink);
        frame.RectTransform.SetFixed(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(w, h), new Vector2(0.5f, 0.5f));
        var paper = UiBuilder.Panel("Paper", frame.RectTransform, Paper);
        paper.RectTransform.Stretch(4, 4, 4, 44);
        var header = UiBuilder.Label("Title", frame.RectTransform, title, 26);
        header.Color = Color.White;
        Place(header, 0, 4, w, 36);
        return paper.RectTransform;
    }

    /// <summary>A label placed in pixels.</summary>
    public static Text Label(string name, RectTransform parent, string text, float x, float y, float w, float h, float size = 18,
        TextAnchor alignment = TextAnchor.MiddleLeft) => Place(UiBuilder.Label(name, parent, text, size, alignment), x, y, w, h);

    /// <summary>A button placed in pixels.</summary>
    public static Button Button(string name, RectTransform parent, string label, float x, float y, float w, float h, Action? onClick = null, Color? color = null) =>
        Place(UiBuilder.Button(name, parent, label, onClick, color), x, y, w, h);

    /// <summary>The coin badge: a gold square with a darker core.</summary>
    public static Image Coin(string name, RectTransform parent, float x, float y, float size)
    {
        var coin = Place(UiBuilder.Panel(name, parent, Gold), x, y, size, size);
        var core = UiBuilder.Panel("Core", coin.RectTransform, Color.FromBytes(201, 146, 40));
        core.RectTransform.Stretch(size * 0.3f, size * 0.3f, size * 0.3f, size * 0.3f);
        core.RaycastTarget = false;
        coin.RaycastTarget = false;
        return coin;
    }

    /// <summary>A colour "#RRGGBB" (grey when it does not parse).</summary>
    public static Color ParseColor(string hex)
    {
        if (hex.Length == 7 && hex[0] == '#' && int.TryParse(hex.AsSpan(1), System.Globalization.NumberStyles.HexNumber, null, out int v))
            return Color.FromBytes((byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return Color.FromBytes(150, 150, 150);
    }
}
