namespace Scalo.Engine.UI;

/// <summary>
/// A stretch of visible characters that share one style, as the rich-text parser hands it to layout.
/// </summary>
public readonly struct TextRun
{
    /// <summary>First visible character of the run (index into <see cref="ParsedText.Chars"/>).</summary>
    public readonly int Start;
    /// <summary>Number of visible characters.</summary>
    public readonly int Length;
    /// <summary>Drawn with the bold face.</summary>
    public readonly bool Bold;
    /// <summary>Drawn slanted.</summary>
    public readonly bool Italic;
    /// <summary>True when <see cref="Color"/> replaces the element's colour.</summary>
    public readonly bool HasColor;
    /// <summary>Colour of the run when <see cref="HasColor"/> is set.</summary>
    public readonly Color Color;
    /// <summary>Font size in pixels; 0 means the element's size.</summary>
    public readonly float Size;
    /// <summary>Index of an inline sprite drawn instead of the run's single placeholder character, or -1.</summary>
    public readonly int Sprite;

    /// <summary>A run.</summary>
    public TextRun(int start, int length, bool bold, bool italic, bool hasColor, Color color, float size, int sprite)
    {
        Start = start; Length = length; Bold = bold; Italic = italic;
        HasColor = hasColor; Color = color; Size = size; Sprite = sprite;
    }

    /// <inheritdoc />
    public override string ToString() =>
        $"[{Start}+{Length}{(Bold ? " b" : "")}{(Italic ? " i" : "")}{(HasColor ? " " + Color : "")}{(Size > 0 ? " size " + Size : "")}{(Sprite >= 0 ? " sprite " + Sprite : "")}]";
}
