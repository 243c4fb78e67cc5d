/*
 * Turns a tightly packed RGBA buffer, top row first, into a complete PNG, on disk or in memory.
 * Both public entries feed one stream writer, which emits the signature and then the IHDR, IDAT
 * and IEND chunks in that order. Chunks are framed by a shared helper that adds the length and a
 * CRC from a table built once.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Scalo.Engine.Rendering;

/// <summary>Writes RGBA pixels as a PNG file (8 bits per channel, no filtering), without the drawing library.</summary>
internal static class PngWriter
{
    private static readonly uint[] CrcTable = BuildCrcTable();

    public static void Write(string path, int width, int height, byte[] rgba)
    {
        // The bytes go to a neighbouring file that replaces the target only once closed, so a
        // write that throws leaves the old picture intact.
        string temp = path + ".tmp";
        using (var file = File.Create(temp))
            Write(file, width, height, rgba);
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>The PNG file's bytes.</summary>
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        using var memory = new MemoryStream();
        Write(memory, width, height, rgba);
        return memory.ToArray();
    }

    private static void Write(Stream file, int width, int height, byte[] rgba)
    {
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(file, "IHDR", header);
        using var raw = new MemoryStream();
        // Must be disposed before raw is read, because closing it flushes the last compressed
        // bytes; leaveOpen keeps raw usable.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            int stride = width * 4;
            for (int y = 0; y < height; y++)
            {
                z.WriteByte(0); // filter: none
                z.Write(rgba, y * stride, stride);
            }
        }
        Chunk(file, "IDAT", raw.ToArray());
        Chunk(file, "IEND", []);
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        // The length counts data alone, whereas the CRC below also covers the type.
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = new byte[] { (byte)type[0], (byte)type[1], (byte)type[2], (byte)type[3] };
        s.Write(typeBytes);
        s.Write(data);
        uint crc = 0xFFFFFFFF;
        foreach (byte b in typeBytes) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        foreach (byte b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        BinaryPrimitives.WriteUInt32BigEndian(len, crc ^ 0xFFFFFFFF);
        s.Write(len);
    }

    private static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // For n = 128, seven shifts bring c to 1 and the eighth yields 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
