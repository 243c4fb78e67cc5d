namespace Scalo.Engine.UI;

/// <summary>The inputs of one text layout.</summary>
public struct TextSettings
{
    /// <summary>Font (both faces).</summary>
    public Font Font;
    /// <summary>Em height in pixels; the largest size tried when <see cref="BestFit"/> is set.</summary>
    public float FontSize;
    /// <summary>Rectangle width in pixels.</summary>
    public float Width;
    /// <summary>Rectangle height in pixels.</summary>
    public float Height;
    /// <summary>Placement within the rectangle.</summary>
    public TextAnchor Alignment;
    /// <summary>Line breaking.</summary>
    public HorizontalWrapMode HorizontalOverflow;
    /// <summary>Lines below the rectangle.</summary>
    public VerticalWrapMode VerticalOverflow;
    /// <summary>Multiplier of the line height (1 = the font's own).</summary>
    public float LineSpacing;
    /// <summary>Shrink the size (down to <see cref="MinSize"/>, up to <see cref="MaxSize"/>) until the text fits.</summary>
    public bool BestFit;
    /// <summary>Smallest size best fit may choose.</summary>
    public int MinSize;
    /// <summary>Largest size best fit may choose.</summary>
    public int MaxSize;
    /// <summary>Extra space after every character, in hundredths of the font size (0: the font's own spacing).</summary>
    public float CharacterSpacing;

    /// <summary>Settings with the usual defaults: upper left, wrapping, truncating, line spacing 1.</summary>
    public static TextSettings For(Font font, float fontSize, float width, float height) => new()
    {
        Font = font, FontSize = fontSize, Width = width, Height = height, Alignment = TextAnchor.UpperLeft,
        HorizontalOverflow = HorizontalWrapMode.Wrap, VerticalOverflow = VerticalWrapMode.Truncate,
        LineSpacing = 1f, MinSize = 10, MaxSize = 40,
    };
}
