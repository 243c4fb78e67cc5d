using System.Buffers.Binary;

namespace Scalo.Engine.UI;

/// <summary>
/// Horizontal metrics of a TrueType font read straight from the file (tables head, hhea, hmtx, cmap), so that text
/// layout gives the same line breaks, best-fit sizes and rectangles with or without a window.
/// </summary>
/// <remarks>
/// All numbers are in font units; <see cref="Scale"/> turns them into pixels for a font size (the em height).
/// Kerning is left out on purpose: the drawing back end places glyphs one by one from these advances.
/// </remarks>
public sealed class FontMetrics
{
    private readonly Dictionary<int, ushort> glyphOfCodepoint = new();
    private readonly ushort[] advanceOfGlyph;

    /// <summary>Font units per em.</summary>
    public int UnitsPerEm { get; }
    /// <summary>Distance from the baseline up to the top of the line box, in font units.</summary>
    public int Ascender { get; }
    /// <summary>Distance from the baseline down to the bottom of the line box, in font units (positive).</summary>
    public int Descender { get; }
    /// <summary>Extra gap between lines, in font units.</summary>
    public int LineGap { get; }
    /// <summary>Number of code points the font maps to a glyph.</summary>
    public int CodepointCount => glyphOfCodepoint.Count;

    private FontMetrics(int unitsPerEm, int ascender, int descender, int lineGap, ushort[] advances)
    {
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
        advanceOfGlyph = advances;
    }

    /// <summary>Pixels per font unit at the given font size.</summary>
    public float Scale(float fontSize) => fontSize / UnitsPerEm;

    /// <summary>Height of one line in pixels at the given font size (ascender + descender + line gap).</summary>
    public float LineHeight(float fontSize) => (Ascender + Descender + LineGap) * Scale(fontSize);

    /// <summary>True when the font has a glyph for the code point.</summary>
    public bool HasGlyph(int codepoint) => glyphOfCodepoint.ContainsKey(codepoint);

    /// <summary>Advance width in font units; a code point without a glyph takes the advance of the missing glyph (glyph 0).</summary>
    public int Advance(int codepoint)
    {
        glyphOfCodepoint.TryGetValue(codepoint, out ushort glyph);
        return AdvanceOfGlyph(glyph);
    }

    /// <summary>The code points the font maps, in ascending order.</summary>
    public int[] Codepoints()
    {
        var all = new int[glyphOfCodepoint.Count];
        glyphOfCodepoint.Keys.CopyTo(all, 0);
        Array.Sort(all);
        return all;
    }

    private int AdvanceOfGlyph(ushort glyph)
    {
        // hmtx stores advances only for the first numberOfHMetrics glyphs; the rest repeat the last one.
        if (advanceOfGlyph.Length == 0) return 0;
        return glyph < advanceOfGlyph.Length ? advanceOfGlyph[glyph] : advanceOfGlyph[^1];
    }

    /// <summary>Reads a font file.</summary>
    /// <exception cref="InvalidDataException">The file is not a TrueType font this reader understands.</exception>
    public static FontMetrics Load(string path) => Parse(File.ReadAllBytes(path), path);

    /// <summary>Reads a font from its bytes; <paramref name="name"/> only names it in errors.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a TrueType font this reader understands.</exception>
    public static FontMetrics Parse(ReadOnlySpan<byte> data, string name = "font")
    {
        try
        {
            return ParseCore(data);
        }
        catch (ArgumentOutOfRangeException)
        {
            throw new InvalidDataException($"{name}: truncated font table");
        }
    }

    private static FontMetrics ParseCore(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12) throw new InvalidDataException("not a TrueType font: too short");
        uint version = U32(data, 0);
        if (version != 0x00010000 && version != 0x74727565) // 1.0 or 'true'; CFF ('OTTO') is not read here
            throw new InvalidDataException($"not a TrueType font (version 0x{version:X8})");
        int tables = U16(data, 4);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + i * 16;
            uint tag = U32(data, rec);
            int offset = checked((int)U32(data, rec + 8));
            switch (tag)
            {
                case 0x68656164: head = offset; break; // head
                case 0x68686561: hhea = offset; break; // hhea
                case 0x686D7478: hmtx = offset; break; // hmtx
                case 0x636D6170: cmap = offset; break; // cmap
            }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0)
            throw new InvalidDataException("font lacks one of the tables head, hhea, hmtx, cmap");

        int unitsPerEm = U16(data, head + 18);
        if (unitsPerEm == 0) throw new InvalidDataException("font has zero units per em");
        int ascender = (short)U16(data, hhea + 4);
        int descender = -(short)U16(data, hhea + 6);
        int lineGap = (short)U16(data, hhea + 8);
        int metrics = U16(data, hhea + 34);
        var advances = new ushort[metrics];
        for (int g = 0; g < metrics; g++) advances[g] = U16(data, hmtx + g * 4);

        var font = new FontMetrics(unitsPerEm, ascender, descender, lineGap, advances);
        ReadCmap(data, cmap, font.glyphOfCodepoint);
        return font;
    }

    private static void ReadCmap(ReadOnlySpan<byte> data, int cmap, Dictionary<int, ushort> map)
    {
        int count = U16(data, cmap + 2);
        int best = -1, bestFormat = 0;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(data, rec), encoding = U16(data, rec + 2);
            int sub = cmap + checked((int)U32(data, rec + 4));
            int format = U16(data, sub);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            // Prefer the full-range table (format 12) over the BMP one (format 4).
            if (format == 12 && bestFormat != 12) { best = sub; bestFormat = 12; }
            else if (format == 4 && bestFormat == 0) { best = sub; bestFormat = 4; }
        }
        if (best < 0) throw new InvalidDataException("font has no Unicode character map");
        if (bestFormat == 12)
        {
            int groups = checked((int)U32(data, best + 12));
            for (int g = 0; g < groups; g++)
            {
                int rec = best + 16 + g * 12;
                int start = checked((int)U32(data, rec)), end = checked((int)U32(data, rec + 4));
                int glyph = checked((int)U32(data, rec + 8));
                for (int c = start; c <= end; c++) map[c] = (ushort)(glyph + c - start);
            }
            return;
        }
        int segX2 = U16(data, best + 6);
        int ends = best + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        for (int s = 0; s < segX2 / 2; s++)
        {
            int end = U16(data, ends + s * 2), start = U16(data, starts + s * 2);
            int delta = (short)U16(data, deltas + s * 2);
            int rangeAt = ranges + s * 2;
            int range = U16(data, rangeAt);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (range == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // idRangeOffset is relative to its own position in the file (a well-known trap of this format).
                    int at = rangeAt + range + (c - start) * 2;
                    glyph = U16(data, at);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) map[c] = (ushort)glyph;
            }
        }
    }

    private static ushort U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.Slice(at, 2));
    private static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.Slice(at, 4));
}
