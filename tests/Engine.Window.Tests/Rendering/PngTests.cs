/*
 * Checks that a texture survives being saved as a PNG and loaded again, and that bytes the loader
 * cannot use are refused with an error naming their source. Both checks start from the same
 * generated gradient: one saves and reloads it, the other saves it once and damages copies of the
 * bytes, which the theory then feeds to the loader.
 */
using System.Buffers.Binary;
using Scalo.Engine.Rendering;

namespace Scalo.Engine.Window.Tests.Rendering;

public class PngTests
{
    /// <summary>
    /// Needs w and h of at least 2, since w - 1 and h - 1 are divisors. Alpha falls by one per
    /// column from 255, so partly transparent pixels are compared too.
    /// </summary>
    private static Texture Gradient(int w, int h)
    {
        var t = new Texture(w, h, Color.Clear);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, Color.FromBytes((byte)(x * 255 / (w - 1)), (byte)(y * 255 / (h - 1)), (byte)((x + y) % 256), (byte)(255 - x)));
        return t;
    }

    [Fact]
    public void Written_pictures_read_back_pixel_for_pixel()
    {
        var dir = Directory.CreateTempSubdirectory("scalo-png-");
        try
        {
            var t = Gradient(37, 21);
            var path = Path.Combine(dir.FullName, "nested", "shot.png");
            t.SavePng(path);
            var back = Texture.LoadPng(path);
            Assert.Equal((37, 21), (back.Width, back.Height));
            Assert.True(t.Pixels.SequenceEqual(back.Pixels));
            Assert.False(File.Exists(path + ".tmp"));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    public static TheoryData<string, byte[]> Broken()
    {
        var dir = Directory.CreateTempSubdirectory("scalo-png-");
        var path = Path.Combine(dir.FullName, "g.png");
        Gradient(8, 8).SavePng(path);
        var bytes = File.ReadAllBytes(path);
        dir.Delete(true);
        var huge = (byte[])bytes.Clone();
        // After the 8-byte signature and the header chunk's length and type, a PNG holds its width
        // at byte 16, height at 20 and bit depth at 24, numbers big-endian.
        BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(16), 1_000_000);
        BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(20), 1_000_000);
        var sixteenBit = (byte[])bytes.Clone();
        sixteenBit[24] = 16;
        return new TheoryData<string, byte[]>
        {
            { "not a PNG", [1, 2, 3, 4, 5, 6, 7, 8, 9] },
            { "truncated", bytes[..(bytes.Length / 2)] },
            { "huge", huge },
            { "16-bit", sixteenBit },
        };
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_or_unsupported_files_are_refused_with_a_reason(string what, byte[] bytes)
    {
        var e = Assert.Throws<InvalidDataException>(() => Texture.LoadPng(bytes, what));
        Assert.StartsWith(what + ":", e.Message);
    }
}
