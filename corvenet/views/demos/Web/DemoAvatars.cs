using StbImageWriteSharp;

namespace Corvenet.Views.Demos.Web;

/// <summary>The web stand-in's two avatars, drawn at start: a PNG (the default avatar) and a JPEG.</summary>
public static class DemoAvatars
{
    /// <summary>The side of both pictures in pixels.</summary>
    public const int Size = 128;

    /// <summary>The default avatar as PNG: a light figure on blue, with a transparent corner ring.</summary>
    public static byte[] DefaultPng() => Encode(Draw((58, 110, 158), (242, 210, 169)), png: true);

    /// <summary>A second avatar as JPEG: a figure on brown.</summary>
    public static byte[] KnightJpeg() => Encode(Draw((160, 82, 45), (232, 195, 158)), png: false);

    // A head and shoulders, which read as a person at any size the views draw them.
    private static byte[] Draw((byte R, byte G, byte B) back, (byte R, byte G, byte B) figure)
    {
        var rgba = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
        for (int x = 0; x < Size; x++)
        {
            float dx = x - 63.5f, dy = y - 63.5f;
            bool outside = dx * dx + dy * dy > 64f * 64f;
            bool head = (x - 64) * (x - 64) + (y - 50) * (y - 50) <= 26 * 26;
            float sx = (x - 64) / 48f, sy = (y - 128) / 44f;
            bool shoulders = sx * sx + sy * sy <= 1f;
            var c = head || shoulders ? figure : back;
            int i = (y * Size + x) * 4;
            rgba[i] = c.R;
            rgba[i + 1] = c.G;
            rgba[i + 2] = c.B;
            rgba[i + 3] = outside ? (byte)0 : (byte)255;
        }
        return rgba;
    }

    private static byte[] Encode(byte[] rgba, bool png)
    {
        using var stream = new MemoryStream();
        var writer = new ImageWriter();
        if (png)
            writer.WritePng(rgba, Size, Size, ColorComponents.RedGreenBlueAlpha, stream);
        else
            writer.WriteJpg(rgba, Size, Size, ColorComponents.RedGreenBlueAlpha, stream, 90);
        return stream.ToArray();
    }
}
