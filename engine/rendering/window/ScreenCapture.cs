namespace Scalo.Engine.Rendering;

/// <summary>Pixels read back from the window or a render texture: RGBA bytes, rows from the top.</summary>
public sealed class ScreenCapture
{
    /// <summary>Width in pixels.</summary>
    public int Width { get; }
    /// <summary>Height in pixels.</summary>
    public int Height { get; }
    /// <summary>RGBA bytes, 4 per pixel, the top row first.</summary>
    public byte[] Rgba { get; }

    /// <summary>A capture from its pixels.</summary>
    public ScreenCapture(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    /// <summary>The pixel at (x, y) counted from the top-left corner.</summary>
    public Color GetPixelTopDown(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) lies outside the {Width}x{Height} capture");
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    /// <summary>The pixel at a screen point (x, y up from the bottom-left corner, as UI rectangles and the pointer).</summary>
    public Color GetPixel(int x, int y) => GetPixelTopDown(x, Height - 1 - y);

    /// <summary>Writes the capture as a PNG file (folders are created).</summary>
    public void SavePng(string path)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        PngWriter.Write(path, Width, Height, Rgba);
    }
}
