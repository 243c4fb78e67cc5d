using System.Numerics;
using Scalo.Engine.Rendering;

namespace Scalo.Engine.UI;

/// <summary>
/// A label: text in the shipped font with alignment, wrapping, best fit, colour, an optional outline and rich-text
/// markup. Text that players typed must be shown with <see cref="RichText"/> off, so their "&lt;b&gt;" stays literal.
/// </summary>
public sealed class Text : Graphic
{
    private string text = string.Empty;
    private bool richText = true;
    private readonly ParsedText parsed = new();
    private readonly TextLayout layout = new();
    private bool parsedDirty = true;
    private TextSettings laidWith;
    private bool laidOnce;

    /// <summary>The text (with markup when <see cref="RichText"/> is on).</summary>
    public string Value
    {
        get => text;
        set
        {
            value ??= string.Empty;
            if (ReferenceEquals(value, text) || value == text) return;
            text = value;
            parsedDirty = true;
        }
    }

    /// <summary>Whether markup tags are read; off for text that players typed.</summary>
    public bool RichText
    {
        get => richText;
        set { if (richText != value) { richText = value; parsedDirty = true; } }
    }

    /// <summary>The font (the shipped one by default).</summary>
    public Font Font { get; set; } = Font.Default;
    /// <summary>Em height in canvas units.</summary>
    public float FontSize { get; set; } = 14;
    /// <summary>Bold and/or italic for the whole text.</summary>
    public FontStyle FontStyle
    {
        get => fontStyle;
        set { if (fontStyle != value) { fontStyle = value; parsedDirty = true; } }
    }

    private FontStyle fontStyle;
    /// <summary>Placement in the rectangle.</summary>
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    /// <summary>Wrapping.</summary>
    public HorizontalWrapMode HorizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;
    /// <summary>Truncation of lines below the rectangle.</summary>
    public VerticalWrapMode VerticalOverflow { get; set; } = VerticalWrapMode.Truncate;
    /// <summary>Line height multiplier.</summary>
    public float LineSpacing { get; set; } = 1f;
    /// <summary>Extra space after every character, in hundredths of the font size (animated by text effects).</summary>
    public float CharacterSpacing { get; set; }
    /// <summary>Shrink (or grow) the size between <see cref="MinSize"/> and <see cref="MaxSize"/> to fit the rectangle.</summary>
    public bool BestFit { get; set; }
    /// <summary>Smallest best-fit size.</summary>
    public int MinSize { get; set; } = 10;
    /// <summary>Largest best-fit size.</summary>
    public int MaxSize { get; set; } = 40;
    /// <summary>Whether an outline is drawn around the glyphs.</summary>
    public bool Outline { get; set; }
    /// <summary>Outline colour.</summary>
    public Color OutlineColor { get; set; } = new(0, 0, 0, 0.5f);
    /// <summary>Outline thickness in canvas units.</summary>
    public Vector2 OutlineDistance { get; set; } = new(1, 1);
    /// <summary>Sprites that <c>&lt;sprite=N&gt;</c> shows (index N).</summary>
    public List<Sprite> InlineSprites { get; } = new();

    /// <summary>The visible characters (markup removed), as of the last change.</summary>
    public string ParsedText
    {
        get
        {
            EnsureParsed();
            return parsed.VisibleText;
        }
    }

    /// <summary>The layout as of the last UI pass (glyph positions in canvas units from the rectangle's top-left).</summary>
    public TextLayout Layout => layout;

    private readonly TextLayout probe = new();
    private int parseVersion;
    private (int Version, float Size, FontStyle Style, Font Font) preferredWidthKey;
    private (int Version, float Size, FontStyle Style, Font Font, float Width) preferredHeightKey;
    private float preferredWidth, preferredHeight;

    /// <summary>Width the text wants on one line, in canvas units (for layout groups); cached until the text or size changes.</summary>
    public float PreferredWidth
    {
        get
        {
            EnsureParsed();
            var key = (parseVersion, FontSize, fontStyle, Font);
            if (preferredWidthKey == key) return preferredWidth;
            var s = Settings(100000, 100000);
            s.HorizontalOverflow = HorizontalWrapMode.Overflow;
            s.BestFit = false;
            probe.Layout(parsed, s);
            preferredWidthKey = key;
            return preferredWidth = probe.Width;
        }
    }

    /// <summary>Height of the text at the rectangle's current width, in canvas units; cached like <see cref="PreferredWidth"/>.</summary>
    public float PreferredHeight
    {
        get
        {
            EnsureParsed();
            float width = RectTransform.Rect.Width;
            var key = (parseVersion, FontSize, fontStyle, Font, width);
            if (preferredHeightKey == key) return preferredHeight;
            var s = Settings(width, 100000);
            s.BestFit = false;
            probe.Layout(parsed, s);
            preferredHeightKey = key;
            return preferredHeight = probe.Height;
        }
    }

    /// <inheritdoc />
    public override string? VisibleText => ParsedText;

    private void EnsureParsed()
    {
        if (!parsedDirty) return;
        UI.RichText.Parse(text, richText, parsed);
        if ((FontStyle & FontStyle.Bold) != 0) MakeAllBold();
        parsedDirty = false;
        parseVersion++;
        laidOnce = false;
    }

    private void MakeAllBold()
    {
        var runs = parsed.runs;
        for (int i = 0; i < runs.Count; i++)
        {
            var r = runs[i];
            runs[i] = new TextRun(r.Start, r.Length, true, r.Italic || (FontStyle & FontStyle.Italic) != 0, r.HasColor, r.Color, r.Size, r.Sprite);
        }
    }

    private TextSettings Settings(float width, float height) => new()
    {
        Font = Font, FontSize = FontSize, Width = width, Height = height, Alignment = Alignment,
        HorizontalOverflow = HorizontalOverflow, VerticalOverflow = VerticalOverflow, LineSpacing = LineSpacing,
        BestFit = BestFit, MinSize = MinSize, MaxSize = MaxSize, CharacterSpacing = CharacterSpacing,
    };

    /// <summary>Lays the text out for the rectangle when anything changed since the last time.</summary>
    internal void EnsureLayout()
    {
        bool styleChanged = parsedDirty;
        EnsureParsed();
        var r = RectTransform.Rect;
        var s = Settings(r.Width, r.Height);
        if (laidOnce && !styleChanged && Same(s, laidWith)) return;
        layout.Layout(parsed, s);
        laidWith = s;
        laidOnce = true;
    }

    private static bool Same(in TextSettings a, in TextSettings b) =>
        ReferenceEquals(a.Font, b.Font) && a.FontSize == b.FontSize && a.Width == b.Width && a.Height == b.Height
        && a.Alignment == b.Alignment && a.HorizontalOverflow == b.HorizontalOverflow && a.VerticalOverflow == b.VerticalOverflow
        && a.LineSpacing == b.LineSpacing && a.BestFit == b.BestFit && a.MinSize == b.MinSize && a.MaxSize == b.MaxSize
        && a.CharacterSpacing == b.CharacterSpacing;

    /// <inheritdoc />
    protected internal override void Populate(UiDrawList list, float alpha)
    {
        EnsureLayout();
        if (layout.Glyphs.Length == 0) return;
        var rt = RectTransform;
        list.Add(new UiCommand { Kind = UiCommandKind.Text, ToScreen = rt.localToScreen, Local = rt.rect, Color = FinalColor(alpha), Text = this });
    }
}
