namespace Scalo.Engine.UI;

/// <summary>
/// Breaks styled text into lines and places every glyph in a rectangle (alignment, wrapping, truncation, best fit).
/// The result is reused between layouts, so laying out a changed label does not allocate once the buffers have grown.
/// </summary>
/// <remarks>Coordinates are pixels from the rectangle's top-left corner, x to the right and y downwards.</remarks>
public sealed class TextLayout
{
    private LaidGlyph[] glyphs = new LaidGlyph[64];
    private int glyphCount;
    private Line[] lines = new Line[8];
    private int lineCount;

    private struct Line
    {
        public int First, Count;
        public float Width, MaxSize, Height;
    }

    /// <summary>The placed glyphs, line by line.</summary>
    public ReadOnlySpan<LaidGlyph> Glyphs => glyphs.AsSpan(0, glyphCount);
    /// <summary>Lines drawn.</summary>
    public int LineCount => lineCount;
    /// <summary>Font size the layout used (smaller than asked for when best fit shrank it).</summary>
    public float FontSizeUsed { get; private set; }
    /// <summary>Width of the widest line in pixels.</summary>
    public float Width { get; private set; }
    /// <summary>Height of all drawn lines in pixels.</summary>
    public float Height { get; private set; }
    /// <summary>Whether every line fitted in the rectangle (before truncation).</summary>
    public bool Fits { get; private set; }

    /// <summary>Lays out <paramref name="text"/> with <paramref name="settings"/>.</summary>
    public void Layout(ParsedText text, in TextSettings settings)
    {
        if (settings.Font is null) throw new ArgumentException("text layout needs a font", nameof(settings));
        if (!settings.BestFit)
        {
            Place(text, settings, settings.FontSize);
            return;
        }
        // Best fit: the largest whole size in [min, max] whose lines fit the rectangle (binary search; the fit is
        // monotonic in the size). When even the smallest does not fit, the smallest is used.
        int lo = Math.Max(1, settings.MinSize), hi = Math.Max(lo, settings.MaxSize);
        int best = lo;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            Measure(text, settings, mid);
            if (Fits) { best = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        Place(text, settings, best);
    }

    /// <summary>The x of the caret placed before visible character <paramref name="index"/> (after the last at the end).</summary>
    public (float X, float Y, float Height) CaretBefore(int index)
    {
        if (glyphCount == 0) return (0, 0, FontSizeUsed);
        for (int i = 0; i < glyphCount; i++)
        {
            ref var g = ref glyphs[i];
            if (g.SourceIndex >= index) return (g.X, g.Y, g.Size * 1.2f);
        }
        ref var last = ref glyphs[glyphCount - 1];
        return (last.X + last.Advance, last.Y, last.Size * 1.2f);
    }

    private void Measure(ParsedText text, in TextSettings s, float size) => Break(text, s, size);

    private void Place(ParsedText text, in TextSettings s, float size)
    {
        Break(text, s, size);
        var font = s.Font;
        float spacing = s.LineSpacing > 0 ? s.LineSpacing : 1f;

        // Drop the lines that would end below the rectangle (never the first).
        int drawn = lineCount;
        if (s.VerticalOverflow == VerticalWrapMode.Truncate)
        {
            float y = 0;
            for (int l = 0; l < lineCount; l++)
            {
                float bottom = y + lines[l].Height;
                if (l > 0 && bottom > s.Height + 0.01f) { drawn = l; break; }
                y += lines[l].Height * spacing;
            }
        }
        float total = 0, widest = 0;
        for (int l = 0; l < drawn; l++)
        {
            total += l == drawn - 1 ? lines[l].Height : lines[l].Height * spacing;
            widest = Math.Max(widest, lines[l].Width);
        }

        int row = (int)s.Alignment / 3, col = (int)s.Alignment % 3;
        float top = row switch { 0 => 0, 1 => (s.Height - total) * 0.5f, _ => s.Height - total };
        float lineTop = top;
        int keep = 0;
        for (int l = 0; l < drawn; l++)
        {
            ref var line = ref lines[l];
            float dx = col switch { 0 => 0, 1 => (s.Width - line.Width) * 0.5f, _ => s.Width - line.Width };
            float baseline = lineTop + font.Regular.Ascender * font.Regular.Scale(line.MaxSize);
            for (int k = 0; k < line.Count; k++)
            {
                var g = glyphs[line.First + k];
                var face = font.Face(g.Bold);
                g.X += dx;
                g.Y = baseline - face.Ascender * face.Scale(g.Size);
                g.Line = l;
                glyphs[keep++] = g;
            }
            lineTop += line.Height * spacing;
        }
        glyphCount = keep;
        lineCount = drawn;
        Width = widest;
        Height = total;
        FontSizeUsed = size;
    }

    // Breaks the text into lines at the given size; fills glyphs (x relative to the line start) and lines.
    private void Break(ParsedText text, in TextSettings s, float size)
    {
        glyphCount = 0;
        lineCount = 0;
        var font = s.Font;
        bool wrap = s.HorizontalOverflow == HorizontalWrapMode.Wrap;
        float scaleRuns = s.FontSize > 0 ? size / s.FontSize : 1f;
        var chars = text.chars;

        int lineFirst = 0;
        float x = 0, lineMax = 0;
        int breakAt = -1; // first glyph after the last space of the line
        float breakX = 0;
        var runs = text.runs;
        for (int r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            float glyphSize = run.Size > 0 ? run.Size * scaleRuns : size;
            var face = font.Face(run.Bold);
            float scale = face.Scale(glyphSize);
            int end = run.Start + run.Length;
            for (int i = run.Start; i < end; i++)
            {
                int cp = chars[i];
                int source = i;
                if (char.IsHighSurrogate(chars[i]) && i + 1 < end && char.IsLowSurrogate(chars[i + 1]))
                {
                    cp = char.ConvertToUtf32(chars[i], chars[i + 1]);
                    i++;
                }
                if (cp == '\n')
                {
                    EndLine(font, lineFirst, x, lineMax, size);
                    lineFirst = glyphCount; x = 0; lineMax = 0; breakAt = -1;
                    continue;
                }
                if (cp == '\r') continue;
                float advance = run.Sprite >= 0 ? glyphSize : face.Advance(cp) * scale;

                if (wrap && x + advance > s.Width + 0.01f && glyphCount > lineFirst && cp != ' ')
                {
                    if (breakAt > lineFirst && breakAt < glyphCount)
                    {
                        // Move the word after the last space down to a new line.
                        EndLine(font, lineFirst, breakX, LineMax(lineFirst, breakAt, size), size, breakAt - lineFirst);
                        float shift = glyphs[breakAt].X;
                        for (int k = breakAt; k < glyphCount; k++) glyphs[k].X -= shift;
                        lineFirst = breakAt;
                        x -= shift;
                        lineMax = LineMax(lineFirst, glyphCount, 0);
                    }
                    else
                    {
                        EndLine(font, lineFirst, x, lineMax, size);
                        lineFirst = glyphCount; x = 0; lineMax = 0;
                    }
                    breakAt = -1;
                }
                if (glyphCount == glyphs.Length) Array.Resize(ref glyphs, glyphs.Length * 2);
                glyphs[glyphCount++] = new LaidGlyph
                {
                    Codepoint = cp, SourceIndex = source, X = x, Advance = advance, Size = glyphSize,
                    Bold = run.Bold, Italic = run.Italic, HasColor = run.HasColor, Color = run.Color, Sprite = run.Sprite,
                };
                x += advance + s.CharacterSpacing * 0.01f * glyphSize;
                lineMax = Math.Max(lineMax, glyphSize);
                if (cp == ' ') { breakAt = glyphCount; breakX = x - advance; }
            }
        }
        EndLine(font, lineFirst, x, lineMax, size);

        float spacing = s.LineSpacing > 0 ? s.LineSpacing : 1f;
        float height = 0, widest = 0;
        for (int l = 0; l < lineCount; l++)
        {
            height += l == lineCount - 1 ? lines[l].Height : lines[l].Height * spacing;
            widest = Math.Max(widest, lines[l].Width);
        }
        Fits = height <= s.Height + 0.01f && widest <= s.Width + 0.01f;
        Width = widest;
        Height = height;
        FontSizeUsed = size;
    }

    private float LineMax(int from, int to, float atLeast)
    {
        float max = atLeast;
        for (int k = from; k < to; k++) max = Math.Max(max, glyphs[k].Size);
        return max;
    }

    private void EndLine(Font font, int first, float width, float maxSize, float size, int count = -1)
    {
        if (count < 0) count = glyphCount - first;
        // A trailing space does not count towards the line's width (it would push right-aligned text off the edge).
        float w = width;
        int last = first + count - 1;
        while (last >= first && glyphs[last].Codepoint == ' ') { w = glyphs[last].X; last--; }
        if (lineCount == lines.Length) Array.Resize(ref lines, lines.Length * 2);
        float m = maxSize > 0 ? maxSize : size;
        lines[lineCount++] = new Line
        {
            First = first, Count = count, Width = Math.Max(0, w), MaxSize = m, Height = font.Regular.LineHeight(m),
        };
    }
}
