/*
 * Turns a PNG held in memory into tightly packed RGBA rows, top row first. Read walks the chunks
 * to collect the header, palette, transparency and compressed data, inflates that data into one
 * buffer, then expands each pixel to four bytes. Between those last two steps Unfilter must
 * restore the buffer in place, because the inflated bytes are differences from neighbouring bytes,
 * not colours. Nothing is kept between calls, and input rejected by the checks here raises the
 * InvalidDataException that Bad builds with the caller's picture name.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Scalo.Engine.Rendering;

/// <summary>
/// Reads 8-bit PNG pictures (grey, grey+alpha, RGB, RGBA, palette; not interlaced) into RGBA without the drawing
/// library, so sprites load the same with or without a window.
/// </summary>
internal static class PngReader
{
    /// <summary>Largest picture accepted, in pixels (a corrupt header must not ask for gigabytes).</summary>
    public const long MaxPixels = 64L * 1024 * 1024;

    public static (int Width, int Height, byte[] Rgba) Read(ReadOnlySpan<byte> png, string name)
    {
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (png.Length < 8 || !png[..8].SequenceEqual(signature)) throw Bad(name, "not a PNG file");
        int width = 0, height = 0, colorType = -1;
        byte[]? palette = null, paletteAlpha = null;
        // One compressed stream may be split across several IDAT chunks at any byte, so the pieces
        // are joined before inflating.
        using var idat = new MemoryStream();
        int at = 8;
        while (at + 12 <= png.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png[at..]);
            // Subtracting from the space left, which the loop condition keeps at 0 or more, avoids
            // the overflow that adding a huge length to the offset could cause.
            if (length < 0 || length > png.Length - at - 12) throw Bad(name, "chunk runs past the end of the file");
            var type = png.Slice(at + 4, 4);
            var data = png.Slice(at + 8, length);
            // The 12 covers the length, type and checksum fields, four bytes each: a 13-byte
            // header chunk at 8 puts the next chunk at 33.
            at += 12 + length;
            if (type.SequenceEqual("IHDR"u8))
            {
                if (length < 13) throw Bad(name, "short header");
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                int depth = data[8];
                colorType = data[9];
                // The product is taken as long so that it cannot wrap past the limit; the limit in
                // turn keeps the int row and pixel offsets below in range.
                if (width <= 0 || height <= 0 || (long)width * height > MaxPixels) throw Bad(name, $"unsupported size {width}x{height}");
                if (depth != 8) throw Bad(name, $"only 8 bits per channel are read (file has {depth})");
                if (data[12] != 0) throw Bad(name, "interlaced pictures are not read");
                if (colorType is not (0 or 2 or 3 or 4 or 6)) throw Bad(name, $"unknown colour type {colorType}");
            }
            else if (type.SequenceEqual("PLTE"u8)) palette = data.ToArray();
            else if (type.SequenceEqual("tRNS"u8)) paletteAlpha = data.ToArray();
            else if (type.SequenceEqual("IDAT"u8)) idat.Write(data);
            else if (type.SequenceEqual("IEND"u8)) break;
        }
        if (colorType < 0) throw Bad(name, "no header");
        if (colorType == 3 && palette is null) throw Bad(name, "palette picture without a palette");
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int stride = width * channels;
        // Each row carries a leading filter byte: a 2x2 RGB picture has stride 6 and needs 14
        // bytes.
        var raw = new byte[(long)(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int read = 0;
            while (read < raw.Length)
            {
                // A read may return fewer bytes than asked for, so only 0 means the stream has
                // ended.
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0) throw Bad(name, "picture data ends early");
                read += n;
            }
        }
        Unfilter(raw, stride, channels, height, name);

        var rgba = new byte[(long)width * height * 4];
        for (int y = 0; y < height; y++)
        {
            int src = y * (stride + 1) + 1, dst = y * width * 4;
            for (int x = 0; x < width; x++, dst += 4)
            {
                switch (colorType)
                {
                    case 0: rgba[dst] = rgba[dst + 1] = rgba[dst + 2] = raw[src + x]; rgba[dst + 3] = 255; break;
                    case 4: rgba[dst] = rgba[dst + 1] = rgba[dst + 2] = raw[src + x * 2]; rgba[dst + 3] = raw[src + x * 2 + 1]; break;
                    case 2: rgba[dst] = raw[src + x * 3]; rgba[dst + 1] = raw[src + x * 3 + 1]; rgba[dst + 2] = raw[src + x * 3 + 2]; rgba[dst + 3] = 255; break;
                    case 6: Buffer.BlockCopy(raw, src + x * 4, rgba, dst, 4); break;
                    case 3:
                        int i = raw[src + x];
                        if (i * 3 + 2 >= palette!.Length) throw Bad(name, "palette index out of range");
                        rgba[dst] = palette[i * 3]; rgba[dst + 1] = palette[i * 3 + 1]; rgba[dst + 2] = palette[i * 3 + 2];
                        // The transparency table may be shorter than the palette; entries past its
                        // end are opaque.
                        rgba[dst + 3] = paletteAlpha is not null && i < paletteAlpha.Length ? paletteAlpha[i] : (byte)255;
                        break;
                }
            }
        }
        return (width, height, rgba);
    }

    /// <summary>
    /// Works top to bottom and left to right, since each byte is predicted from neighbours that
    /// must already be restored.
    /// </summary>
    private static void Unfilter(byte[] raw, int stride, int bpp, int height, string name)
    {
        for (int y = 0; y < height; y++)
        {
            int row = y * (stride + 1);
            int filter = raw[row];
            int prev = row - stride - 1; // start of the previous row's filter byte
            for (int i = 1; i <= stride; i++)
            {
                // Columns count from 1, after the filter byte, and the left neighbour is the same
                // channel one pixel back; outside the picture it counts as 0.
                int a = i > bpp ? raw[row + i - bpp] : 0;
                int b = y > 0 ? raw[prev + i] : 0;
                int c = y > 0 && i > bpp ? raw[prev + i - bpp] : 0;
                int add = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    4 => Paeth(a, b, c),
                    _ => throw Bad(name, $"unknown row filter {filter}"),
                };
                // The cast keeps the sum modulo 256, as the filters require: 250 + 10 gives 4.
                raw[row + i] = (byte)(raw[row + i] + add);
            }
        }
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For 10, 20, 12 the
    /// estimate is 18, the distances are 8, 2 and 6, and the result is 20.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static InvalidDataException Bad(string name, string why) => new($"{name}: {why}");
}
