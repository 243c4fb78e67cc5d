namespace Scalo.Engine.Rendering;

/// <summary>An RGBA picture held in memory (rows from the top); the window uploads it when it is first drawn.</summary>
public sealed class Texture
{
    private byte[] rgba;

    /// <summary>A name for logs and the UI tree.</summary>
    public string Name { get; set; }
    /// <summary>Width in pixels.</summary>
    public int Width { get; }
    /// <summary>Height in pixels.</summary>
    public int Height { get; }
    /// <summary>Bumped on every change of the pixels, so the window uploads them again.</summary>
    public int Version { get; private set; }

    internal object? BackendData { get; set; }
    internal int BackendVersion { get; set; } = -1;

    /// <summary>A texture of the given size filled with <paramref name="fill"/>.</summary>
    public Texture(int width, int height, Color fill, string name = "texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        Width = width;
        Height = height;
        Name = name;
        rgba = new byte[width * height * 4];
        var (r, g, b, a) = fill.ToBytes();
        for (int i = 0; i < rgba.Length; i += 4)
        {
            rgba[i] = r; rgba[i + 1] = g; rgba[i + 2] = b; rgba[i + 3] = a;
        }
    }

    /// <summary>A texture over the given pixels (RGBA, rows from the top; the array is taken, not copied).</summary>
    public Texture(int width, int height, byte[] rgba, string name = "texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));
        Width = width;
        Height = height;
        Name = name;
        this.rgba = rgba;
    }

    /// <summary>A texture from PNG bytes (8 bits per channel; grey, RGB, RGBA or palette).</summary>
    /// <exception cref="InvalidDataException">The bytes are not a PNG picture this reader understands.</exception>
    public static Texture LoadPng(ReadOnlySpan<byte> png, string name = "texture")
    {
        var (w, h, rgba) = PngReader.Read(png, name);
        return new Texture(w, h, rgba, name);
    }

    /// <summary>A texture from a PNG file.</summary>
    /// <exception cref="InvalidDataException">The file is not a PNG picture this reader understands.</exception>
    public static Texture LoadPng(string path) => LoadPng(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));

    /// <summary>The pixels, RGBA, rows from the top.</summary>
    public ReadOnlySpan<byte> Pixels => rgba;

    /// <summary>The pixel at (x, y) from the top-left corner.</summary>
    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x));
        int i = (y * Width + x) * 4;
        return Color.FromBytes(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    /// <summary>Sets the pixel at (x, y) from the top-left corner.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x));
        int i = (y * Width + x) * 4;
        (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = color.ToBytes();
        Version++;
    }

    /// <summary>Replaces all pixels (same size).</summary>
    public void SetPixels(ReadOnlySpan<byte> pixels)
    {
        if (pixels.Length != rgba.Length) throw new ArgumentException("pixel buffer does not match the size", nameof(pixels));
        pixels.CopyTo(rgba);
        Version++;
    }

    /// <summary>The texture as the bytes of a PNG file.</summary>
    public byte[] EncodeToPng() => PngWriter.Encode(Width, Height, rgba);

    /// <summary>Writes the texture as a PNG file.</summary>
    public void SavePng(string path) => new ScreenCapture(Width, Height, rgba).SavePng(path);

    /// <inheritdoc />
    public override string ToString() => $"{Name} ({Width}x{Height})";
}
