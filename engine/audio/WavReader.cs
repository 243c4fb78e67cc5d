using System.Buffers.Binary;

namespace Scalo.Engine.Audio;

/// <summary>
/// Reads RIFF/WAVE files: PCM of 8, 16, 24 or 32 bits and IEEE float of 32 or 64 bits, plain or extensible
/// format, any chunks in between. Every chunk's size is checked against the bytes that remain, so a damaged or
/// hostile file is refused before anything is allocated beyond the bytes it really has.
/// </summary>
public static class WavReader
{
    private const ushort Pcm = 1, IeeeFloat = 3, Extensible = 0xFFFE;

    /// <summary>The clip in <paramref name="bytes"/>, or null with the reason in <paramref name="problem"/>.</summary>
    public static AudioClip? Read(ReadOnlySpan<byte> bytes, string name, out string? problem)
    {
        problem = null;
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes.Slice(8, 4).SequenceEqual("WAVE"u8))
            return Fail("not a RIFF/WAVE file", out problem);
        // The RIFF size may overstate a file cut short; chunks are checked against what is there.
        long riffEnd = Math.Min(bytes.Length, 8L + BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(4, 4)));
        var body = bytes[12..(int)riffEnd];

        ushort format = 0, channels = 0, bits = 0, blockAlign = 0;
        uint rate = 0;
        bool haveFormat = false;
        ReadOnlySpan<byte> data = default;
        bool haveData = false;
        while (body.Length >= 8)
        {
            var id = body[..4];
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(body.Slice(4, 4));
            body = body[8..];
            if (size > (uint)body.Length)
                return Fail($"chunk '{Id(id)}' claims {size} bytes but {body.Length} remain", out problem);
            var chunk = body[..(int)size];
            body = body[Math.Min(body.Length, (int)size + (int)(size & 1))..]; // chunks are padded to even sizes
            if (id.SequenceEqual("fmt "u8))
            {
                if (chunk.Length < 16)
                    return Fail("format chunk shorter than 16 bytes", out problem);
                format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                rate = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(chunk[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                if (format == Extensible)
                {
                    if (chunk.Length < 26)
                        return Fail("extensible format chunk too short", out problem);
                    format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]); // first two bytes of the sub-format GUID
                }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                data = chunk;
                haveData = true;
                break;
            }
        }
        if (!haveFormat)
            return Fail("no format chunk before the data", out problem);
        if (!haveData)
            return Fail("no data chunk", out problem);
        if (channels is < 1 or > 8)
            return Fail($"{channels} channels", out problem);
        if (rate is < 1 or > 768_000)
            return Fail($"sample rate {rate}", out problem);
        bool supported = (format == Pcm && bits is 8 or 16 or 24 or 32) || (format == IeeeFloat && bits is 32 or 64);
        if (!supported)
            return Fail($"format {format} with {bits} bits is not supported", out problem);
        int bytesPerSample = bits / 8;
        if (blockAlign != bytesPerSample * channels)
            return Fail($"block align {blockAlign} does not match {channels} × {bits} bits", out problem);

        int frames = data.Length / blockAlign;
        var samples = new float[frames * channels];
        for (int i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * bytesPerSample, bytesPerSample);
            samples[i] = (format, bits) switch
            {
                (Pcm, 8) => (s[0] - 128) / 128f,
                (Pcm, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (Pcm, 24) => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                (Pcm, _) => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                (_, 32) => Finite(BinaryPrimitives.ReadSingleLittleEndian(s)),
                _ => Finite((float)BinaryPrimitives.ReadDoubleLittleEndian(s)),
            };
        }
        return new AudioClip(name, (int)rate, channels, samples);
    }

    // A float file may hold NaN or infinities; they would poison every mix they enter.
    private static float Finite(float v) => float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;

    private static string Id(ReadOnlySpan<byte> id)
    {
        Span<char> c = stackalloc char[4];
        for (int i = 0; i < 4; i++) c[i] = id[i] is >= 32 and < 127 ? (char)id[i] : '?';
        return new string(c);
    }

    private static AudioClip? Fail(string why, out string? problem)
    {
        problem = why;
        return null;
    }
}
