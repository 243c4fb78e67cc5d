using System.Numerics;

namespace Scalo.Engine.UI;

/// <summary>Builds common UI pieces in code: canvases, panels, labels, buttons, toggles, fields, sliders, scroll lists.</summary>
/// <remarks>Every piece is an ordinary object tree; callers place it with the returned rectangle.</remarks>
public static class UiBuilder
{
    /// <summary>A new overlay canvas (with a scaler to <paramref name="referenceResolution"/>, matching by expanding).</summary>
    public static RectTransform Canvas(EngineHost host, string name, Vector2? referenceResolution = null, int sortingOrder = 0)
    {
        var go = host.CreateObject(name);
        var rt = go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        if (referenceResolution is { } res)
        {
            var scaler = go.AddComponent<CanvasScaler>();
            scaler.ReferenceResolution = res;
            scaler.ScreenMatchMode = ScreenMatchMode.Expand;
        }
        return rt;
    }

    /// <summary>An empty node under <paramref name="parent"/>.</summary>
    public static RectTransform Node(string name, RectTransform parent)
    {
        var go = new GameObject(name, parent.Transform);
        return go.AddComponent<RectTransform>();
    }

    /// <summary>A plain coloured rectangle.</summary>
    public static Image Panel(string name, RectTransform parent, Color color)
    {
        var rt = Node(name, parent);
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    /// <summary>A label filling its rectangle.</summary>
    public static Text Label(string name, RectTransform parent, string text, float size = 18, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var rt = Node(name, parent);
        var label = rt.GameObject.AddComponent<Text>();
        label.Value = text;
        label.FontSize = size;
        label.Alignment = alignment;
        label.Color = Color.Black;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A button with a background and a label child named "Label".</summary>
    public static Button Button(string name, RectTransform parent, string label, Action? onClick = null, Color? color = null)
    {
        var background = Panel(name, parent, color ?? Color.FromBytes(190, 200, 200));
        var button = background.GameObject.AddComponent<Button>();
        button.TargetGraphic = background;
        var text = Label("Label", background.RectTransform, label);
        text.RectTransform.Stretch();
        if (onClick is not null) button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>A toggle: a box with a check mark child "Checkmark" and a label "Label" to its right.</summary>
    public static Toggle Toggle(string name, RectTransform parent, string label, bool isOn)
    {
        var root = Node(name, parent);
        var hit = root.GameObject.AddComponent<Image>();
        hit.Color = Color.Clear; // catches clicks over the label too
        var box = Panel("Box", root, Color.White);
        box.RectTransform.AnchorMin = new Vector2(0, 0.5f);
        box.RectTransform.AnchorMax = new Vector2(0, 0.5f);
        box.RectTransform.Pivot = new Vector2(0, 0.5f);
        box.RectTransform.SizeDelta = new Vector2(24, 24);
        var check = Panel("Checkmark", box.RectTransform, Color.FromBytes(40, 140, 60));
        check.RectTransform.Stretch(4, 4, 4, 4);
        check.RaycastTarget = false;
        var text = Label("Label", root, label, 18, TextAnchor.MiddleLeft);
        text.RectTransform.Stretch(32, 0, 0, 0);
        var toggle = root.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = box;
        toggle.Graphic = check;
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    /// <summary>A one-line input field with a text child "Text" and a grey placeholder "Placeholder".</summary>
    public static InputField InputField(string name, RectTransform parent, string placeholder = "")
    {
        var background = Panel(name, parent, Color.White);
        var field = background.GameObject.AddComponent<InputField>();
        field.TargetGraphic = background;
        var text = Label("Text", background.RectTransform, "", 18, TextAnchor.MiddleLeft);
        text.RectTransform.Stretch(8, 2, 8, 2);
        text.RichText = false;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var hint = Label("Placeholder", background.RectTransform, placeholder, 18, TextAnchor.MiddleLeft);
        hint.RectTransform.Stretch(8, 2, 8, 2);
        hint.Color = new Color(0.5f, 0.5f, 0.5f);
        field.TextComponent = text;
        field.Placeholder = hint;
        return field;
    }

    /// <summary>A horizontal slider: background, "Fill" and "Handle".</summary>
    public static Slider Slider(string name, RectTransform parent, float min = 0, float max = 1, float value = 0)
    {
        var background = Panel(name, parent, Color.FromBytes(200, 200, 200));
        var fillArea = Node("Fill Area", background.RectTransform);
        fillArea.Stretch();
        var fill = Panel("Fill", fillArea, Color.FromBytes(70, 130, 220));
        fill.RectTransform.AnchorMin = Vector2.Zero;
        fill.RectTransform.AnchorMax = new Vector2(0, 1);
        fill.RectTransform.SizeDelta = Vector2.Zero;
        fill.RaycastTarget = false;
        var handle = Panel("Handle", fillArea, Color.FromBytes(60, 60, 60));
        handle.RectTransform.SizeDelta = new Vector2(12, 8);
        handle.RaycastTarget = false;
        var slider = background.GameObject.AddComponent<Slider>();
        slider.TargetGraphic = handle;
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>
    /// A drop-down: a box with the chosen option's caption "Label" (rich text: options may carry markup) and an arrow
    /// "Arrow"; a click opens the option list under it.
    /// </summary>
    public static Dropdown Dropdown(string name, RectTransform parent, IEnumerable<string>? options = null)
    {
        var box = Panel(name, parent, Color.FromBytes(245, 245, 245));
        var dropdown = box.GameObject.AddComponent<Dropdown>();
        dropdown.TargetGraphic = box;
        var caption = Label("Label", box.RectTransform, "", 18, TextAnchor.MiddleLeft);
        caption.RectTransform.Stretch(10, 0, 34, 0);
        caption.Color = new Color(0.15f, 0.15f, 0.15f);
        caption.RichText = true;
        var arrow = Label("Arrow", box.RectTransform, "\u25BC", 16);
        arrow.RectTransform.SetFixed(new Vector2(1, 0.5f), new Vector2(-6, 0), new Vector2(24, 24), new Vector2(1, 0.5f));
        arrow.Color = new Color(0.3f, 0.3f, 0.3f);
        arrow.RaycastTarget = false;
        dropdown.CaptionText = caption;
        if (options is not null)
            dropdown.AddOptions(options);
        return dropdown;
    }

    /// <summary>A vertical scroll list: a masked viewport and a "Content" column that grows with its rows.</summary>
    public static ScrollRect ScrollList(string name, RectTransform parent, out RectTransform content, float spacing = 4)
    {
        var view = Panel(name, parent, new Color(0.8f, 0.8f, 0.8f, 0.6f));
        view.GameObject.AddComponent<Mask>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        content = Node("Content", view.RectTransform);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 0);
        var column = content.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = spacing;
        column.Padding = new RectOffset(4, 4, 4, 4);
        column.ChildForceExpandHeight = false;
        var fitter = content.GameObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
        scroll.Content = content;
        scroll.Viewport = view.RectTransform;
        return scroll;
    }
}
