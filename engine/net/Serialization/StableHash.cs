namespace Scalo.Engine.Net;

/// <summary>
/// Hashes that stay the same in every process and run (unlike <see cref="string.GetHashCode()"/>, which is
/// randomized per process), so both ends of a connection derive the same identifiers from names.
/// </summary>
public static class StableHash
{
    /// <summary>32-bit FNV-1a of the text's UTF-16 code units.</summary>
    public static uint Hash32(string text)
    {
        uint h = 2166136261;
        foreach (char c in text)
        {
            h = (h ^ (byte)c) * 16777619;
            h = (h ^ (byte)(c >> 8)) * 16777619;
        }
        return h;
    }

    /// <summary>64-bit FNV-1a of the text's UTF-16 code units.</summary>
    public static ulong Hash64(string text)
    {
        ulong h = 14695981039346656037;
        foreach (char c in text)
        {
            h = (h ^ (byte)c) * 1099511628211;
            h = (h ^ (byte)(c >> 8)) * 1099511628211;
        }
        return h;
    }

    /// <summary>16 bits folded from the 32-bit hash (xor of both halves, so every character counts).</summary>
    public static ushort Hash16(string text)
    {
        uint h = Hash32(text);
        return (ushort)(h ^ (h >> 16));
    }
}
