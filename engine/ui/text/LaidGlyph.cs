namespace Scalo.Engine.UI;

/// <summary>One glyph (or inline sprite) placed by <see cref="TextLayout"/>.</summary>
public struct LaidGlyph
{
    /// <summary>Unicode code point; for a sprite, <see cref="ParsedText.SpritePlaceholder"/>.</summary>
    public int Codepoint;
    /// <summary>Index of the glyph's first character in the visible text.</summary>
    public int SourceIndex;
    /// <summary>Left edge, in pixels from the rectangle's left edge.</summary>
    public float X;
    /// <summary>Top of the glyph's em box (its ascender line), in pixels down from the rectangle's top edge.</summary>
    public float Y;
    /// <summary>Horizontal advance in pixels.</summary>
    public float Advance;
    /// <summary>Font size (em height) in pixels.</summary>
    public float Size;
    /// <summary>Line the glyph is on (0 = first).</summary>
    public int Line;
    /// <summary>Bold face.</summary>
    public bool Bold;
    /// <summary>Slanted.</summary>
    public bool Italic;
    /// <summary>True when <see cref="Color"/> replaces the element's colour.</summary>
    public bool HasColor;
    /// <summary>Run colour when <see cref="HasColor"/>.</summary>
    public Color Color;
    /// <summary>Inline sprite index, or -1 for a glyph.</summary>
    public int Sprite;
}
