using Corvenet.Core;
using Scalo.Engine;
using Scalo.Engine.UI;

namespace Corvenet.Views;

/// <summary>
/// A row of colour swatches to pick one from. At creation it fills <see cref="container"/> with one toggle per
/// entry of <see cref="colors"/>, each made by <see cref="toggleTemplate"/> and tinted through its "Background"
/// child; a swatch turning on raises <see cref="OnColorChangeEvent"/> with its colour. <see cref="SelectColor(Color)"/>
/// and <see cref="SelectColor(string)"/> turn a swatch on from code or a scene control. The palette keeps no
/// chosen colour of its own: the toggles (and any group the scene gives them) do. Main thread.
/// </summary>
public class ColorPalette : Component
{
    /// <summary>The swatches a new palette shows, in display order.</summary>
    public static IReadOnlyList<(byte R, byte G, byte B, byte A)> DefaultColors { get; } =
    [
        (255, 221, 185, 255), (231, 188, 145, 255), (198, 141, 99, 255), (164, 96, 53, 255), (94, 68, 56, 255),
        (230, 90, 90, 255), (240, 205, 89, 255), (66, 191, 123, 255), (106, 205, 185, 255), (54, 142, 229, 255),
        (176, 131, 214, 255), (239, 128, 197, 255), (255, 255, 255, 255), (47, 47, 47, 255), (125, 53, 53, 255),
        (137, 89, 67, 255), (198, 156, 108, 255), (54, 118, 83, 255), (58, 106, 108, 255), (54, 69, 98, 255),
        (87, 66, 107, 255), (171, 171, 171, 255), (0, 0, 0, 255),
    ];

    /// <summary>The swatches, 8 bits per channel, in display order.</summary>
    public (byte R, byte G, byte B, byte A)[] colors = DefaultColors.ToArray();

    /// <summary>Makes one swatch under the given container; the toggle must have a direct child "Background" with an image.</summary>
    public Func<RectTransform, Toggle>? toggleTemplate;

    /// <summary>Parent of the swatches.</summary>
    public RectTransform? container;

    /// <summary>Raised with a swatch's colour when that swatch turns on.</summary>
    public UiEvent<Color> OnColorChangeEvent { get; } = new();

    /// <summary>The swatches of the last drawing, index i for <c>colors[i]</c>.</summary>
    public readonly List<Toggle> toggles = new();

    /// <inheritdoc />
    protected override void Awake() => DrawPalette();

    /// <summary>Rebuilds the swatches from <see cref="colors"/>.</summary>
    public void DrawPalette()
    {
        toggles.Clear();
        container?.Transform.RemoveChildren();
        foreach (var c in colors)
            CreateColorPicker(Color.FromBytes(c.R, c.G, c.B, c.A));
    }

    /// <summary>Adds one swatch of <paramref name="newColor"/>.</summary>
    public void CreateColorPicker(Color newColor)
    {
        if (toggleTemplate is null || container is null)
        {
            Logs.Error("The colour palette needs a toggle template and a container");
            return;
        }
        var toggle = toggleTemplate(container);
        if (UIView.FindChild(toggle.Transform, "Background") is { } background && background.Parent == toggle.Transform
            && background.GameObject.GetComponent<Image>() is { } image)
            image.Color = newColor;
        toggle.OnValueChanged.AddListener(isOn =>
        {
            if (isOn)
                OnColorChangeEvent.Invoke(newColor);
        });
        toggles.Add(toggle);
    }

    /// <summary>Turns on the first swatch whose colour equals <paramref name="color"/> (each channel within about 0.00001); none: nothing.</summary>
    public void SelectColor(Color color)
    {
        for (int i = 0; i < colors.Length && i < toggles.Count; i++)
        {
            var c = colors[i];
            var d = Color.FromBytes(c.R, c.G, c.B, c.A) - color;
            if (d.R * d.R + d.G * d.G + d.B * d.B + d.A * d.A < 9.9999994e-11f)
            {
                toggles[i].IsOn = true;
                return;
            }
        }
    }

    /// <summary>The same for a hexadecimal colour text (#RGB, #RGBA, #RRGGBB, #RRGGBBAA; the "#" may be left out).</summary>
    public void SelectColor(string value)
    {
        value ??= "";
        if (!value.StartsWith('#'))
            value = "#" + value;
        if (!Color.TryParseHex(value, out var color))
        {
            Logs.Error(value + " is invalid color value");
            return;
        }
        SelectColor(color);
    }
}
