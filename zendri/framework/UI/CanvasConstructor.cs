using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;
using Zendri.Framework.Runtime;

namespace Zendri.Framework.UI;

/// <summary>
/// Builds simple interfaces in code: canvases, rows, texts, buttons, toggles, input fields and scroll views. Every
/// piece is a new child with a rectangle under the given parent. The service canvas and the debug menus are made
/// with it. Main thread.
/// </summary>
public sealed partial class CanvasConstructor
{
    /// <summary>Background of buttons and toggles (190, 200, 200).</summary>
    public static readonly Color ControlGrey = Color.FromBytes(190, 200, 200);

    /// <summary>The root object this constructor made.</summary>
    public readonly GameObject baseObject;

    /// <summary>The root's rectangle.</summary>
    public readonly RectTransform baseTran;

    /// <summary>The font of every text made here (the engine's shipped font).</summary>
    public static Font defaultFont => Font.Default;

    /// <summary>A root child named <paramref name="nameObj"/> filling <paramref name="canvasRect"/>.</summary>
    public CanvasConstructor(string nameObj, RectTransform canvasRect)
    {
        baseObject = AddObject(nameObj, canvasRect, out baseTran);
        baseTran.AnchorMin = Vector2.Zero;
        baseTran.AnchorMax = Vector2.One;
        baseTran.SizeDelta = Vector2.Zero;
        baseTran.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>
    /// A new top-level canvas: rectangle, canvas in <paramref name="renderMode"/>, a tap receiver and a scaler that
    /// follows the screen size, matching by expanding. Makes sure an event system exists.
    /// </summary>
    public static Canvas CreateCanvas(string nameObj, RenderMode renderMode, out RectTransform rectTransform)
    {
        var go = ZendriHost.Current.CreateObject(nameObj);
        rectTransform = go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = renderMode;
        go.AddComponent<GraphicRaycaster>();
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ScreenMatchMode = ScreenMatchMode.Expand;
        CreateEventSystemIfNotExist();
        return canvas;
    }

    /// <summary>An overlay canvas "SimpleCanvas" at sorting order -500 with a 700 by 700 reference resolution.</summary>
    public static RectTransform CreateSimpleCanvas()
    {
        var canvas = CreateCanvas("SimpleCanvas", RenderMode.ScreenSpaceOverlay, out var rt);
        canvas.SortingOrder = -500;
        rt.GameObject.GetComponent<CanvasScaler>()!.ReferenceResolution = new Vector2(700, 700);
        return rt;
    }

    /// <summary>Makes an "EventSystem" object with a forced-on input module when the scene has no event system.</summary>
    public static void CreateEventSystemIfNotExist()
    {
        if (EventSystem.Current is not null)
            return;
        var go = ZendriHost.Current.CreateObject("EventSystem");
        go.AddComponent<EventSystem>();
        go.AddComponent<StandaloneInputModule>().ForceModuleActive = true;
    }

    /// <summary>A child named <paramref name="name"/>.</summary>
    public static GameObject AddObject(string name, RectTransform parent, out RectTransform rectTran)
    {
        var go = new GameObject(name, parent.Transform);
        rectTran = go.AddComponent<RectTransform>();
        return go;
    }

    /// <summary>A child placed by pivot, anchors (x, y lower; z, w upper), anchored position (rect x, y) and size delta (rect width, height).</summary>
    public static GameObject AddObject(string name, RectTransform parent, out RectTransform rectTran, Vector4 anchor, Rect rect, float pivotX, float pivotY)
    {
        var go = AddObject(name, parent, out rectTran);
        Place(rectTran, anchor, rect, pivotX, pivotY);
        return go;
    }

    /// <summary>The same without the rectangle handed back.</summary>
    public static GameObject AddObject(string name, RectTransform parent, Vector4 anchor, Rect rect, float pivotX, float pivotY) =>
        AddObject(name, parent, out _, anchor, rect, pivotX, pivotY);

    private static void Place(RectTransform rt, Vector4 anchor, Rect rect, float pivotX, float pivotY)
    {
        rt.Pivot = new Vector2(pivotX, pivotY);
        rt.AnchorMin = new Vector2(anchor.X, anchor.Y);
        rt.AnchorMax = new Vector2(anchor.Z, anchor.W);
        rt.AnchoredPosition = new Vector2(rect.X, rect.Y);
        rt.SizeDelta = new Vector2(rect.Width, rect.Height);
    }

    /// <summary>A child "Horizontal" that lays its children out in a row (spacing 10, padding 5).</summary>
    public static RectTransform AddHorizontal(RectTransform parent)
    {
        AddObject("Horizontal", parent, out var rt);
        var row = rt.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 10;
        row.Padding = new RectOffset(5, 5, 5, 5);
        return rt;
    }

    /// <summary>A row stretched over the parent's width at the top: <paramref name="height"/> tall, <paramref name="positionY"/> down.</summary>
    public static RectTransform AddHorizontal(RectTransform parent, float height, float positionY)
    {
        var rt = AddHorizontal(parent);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.AnchoredPosition = new Vector2(0, -positionY);
        rt.SizeDelta = new Vector2(0, height);
        return rt;
    }

    /// <summary>A child "Vertical" that lays its children out in a column.</summary>
    public static RectTransform AddVertical(RectTransform parent)
    {
        AddObject("Vertical", parent, out var rt);
        rt.GameObject.AddComponent<VerticalLayoutGroup>();
        return rt;
    }

    /// <summary>A child "Text" placed as by <see cref="AddObject(string, RectTransform, out RectTransform, Vector4, Rect, float, float)"/>: best fit, black, centred.</summary>
    public static Text AddText(RectTransform parent, Vector4 anchor, Rect rect, float pivotX, float pivotY)
    {
        AddObject("Text", parent, out var rt, anchor, rect, pivotX, pivotY);
        var text = rt.GameObject.AddComponent<Text>();
        text.Font = defaultFont;
        text.BestFit = true;
        text.Color = Color.Black;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>A text with the given anchors, position (0, 0), size (0, <paramref name="height"/>), pivot centred.</summary>
    public static Text AddText(RectTransform parent, Vector2 anchorMin, Vector2 anchorMax, float height) =>
        AddText(parent, new Vector4(anchorMin.X, anchorMin.Y, anchorMax.X, anchorMax.Y), new Rect(0, 0, 0, height), 0.5f, 0.5f);

    /// <summary>A full-width text row at the top of the parent showing <paramref name="label"/>.</summary>
    public static Text AddText(string label, RectTransform parent, float height, float positionY)
    {
        var text = AddText(parent, new Vector4(0, 1, 1, 1), new Rect(0, -positionY, 0, height), 0.5f, 1f);
        text.Value = label;
        return text;
    }

    private static Text FillingText(RectTransform parent, string label)
    {
        var text = AddText(parent, new Vector4(0, 0, 1, 1), new Rect(0, 0, 0, 0), 0.5f, 0.5f);
        text.Value = label;
        return text;
    }

    /// <summary>A child "Button": grey background, a text filling it; a click runs <paramref name="onClick"/>.</summary>
    public static Button AddButton(RectTransform parent, string label, Action? onClick)
    {
        AddObject("Button", parent, out var rt);
        var background = rt.GameObject.AddComponent<Image>();
        background.Color = ControlGrey;
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = background;
        rt.GameObject.AddComponent<Zendri.Media.Audio.ButtonClickSound>();
        FillingText(rt, label);
        if (onClick is not null)
            button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>
    /// A child "Toggle" (grey background) with a child "Flag" showing the state and a text filling it. The state is
    /// drawn at once; <paramref name="onChange"/> is called on later changes only.
    /// </summary>
    public static Toggle AddToggle(RectTransform parent, string label, bool isOn, Action<ChangeToggle, bool>? onChange)
    {
        AddObject("Toggle", parent, out var rt);
        var background = rt.GameObject.AddComponent<Image>();
        background.Color = ControlGrey;
        var toggle = rt.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = background;
        AddObject("Flag", rt, out var flagRt);
        flagRt.SizeDelta = Vector2.Zero;
        var flag = flagRt.GameObject.AddComponent<Image>();
        flag.RaycastTarget = false;
        var text = FillingText(rt, label);
        var record = new ChangeToggle(flag, text, toggle);
        toggle.SetIsOnWithoutNotify(isOn);
        toggle.OnValueChanged.AddListener(record.OnChange);
        record.OnChange(isOn);
        if (onChange is not null)
            record.OnChangeEvent += onChange;
        return toggle;
    }

    /// <summary>
    /// A child "RectView": a vertical scroll view that is its own viewport, a translucent grey background and a
    /// mask; its child "Content" (<paramref name="contentHeight"/> tall) is answered.
    /// </summary>
    public static RectTransform AddRectView(RectTransform parent, float contentHeight, out RectTransform viewTran)
    {
        AddObject("RectView", parent, out viewTran);
        viewTran.Pivot = new Vector2(0.5f, 1);
        var background = viewTran.GameObject.AddComponent<Image>();
        background.Color = new Color(0.8f, 0.8f, 0.8f, 0.3f);
        viewTran.GameObject.AddComponent<Mask>();
        var scroll = viewTran.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.Vertical = true;
        scroll.Viewport = viewTran;
        AddObject("Content", viewTran, out var content);
        content.Pivot = new Vector2(0.5f, 1);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.AnchoredPosition = Vector2.Zero;
        content.SizeDelta = new Vector2(0, contentHeight);
        scroll.Content = content;
        return content;
    }

    /// <summary>A child "InputField": a background image and a field whose text fills it, centred, rich text off.</summary>
    public static InputField AddInputField(RectTransform parent)
    {
        AddObject("InputField", parent, out var rt);
        var background = rt.GameObject.AddComponent<Image>();
        var field = rt.GameObject.AddComponent<InputField>();
        field.TargetGraphic = background;
        var text = FillingText(rt, "");
        text.RichText = false;
        field.TextComponent = text;
        return field;
    }
}
