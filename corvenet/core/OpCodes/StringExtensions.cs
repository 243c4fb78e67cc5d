using System.Collections.Concurrent;
using System.Text;

namespace Corvenet.Core;

/// <summary>
/// The name hash behind op codes and property keys, the reverse map from codes to the names that made them, and
/// small text helpers.
/// </summary>
public static class StringExtensions
{
    // FNV-1a with its two constants in swapped roles: the prime is the start value and the offset basis the
    // multiplier. Both ends of every connection compute op codes with it, so it must never change.
    private const uint HashStart = 16777619;      // 0x01000193
    private const uint HashMultiplier = 2166136261; // 0x811C9DC5

    // Code -> the first name that produced it. 16- and 32-bit codes share the map; entries are never replaced.
    private static readonly ConcurrentDictionary<uint, string> hashes = new();

    /// <summary>The 32-bit name hash over the text's UTF-16 code units; case matters.</summary>
    public static uint FNV_1a_hash(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var h = HashStart;
        foreach (var c in value)
        {
            h ^= c;
            h = unchecked(h * HashMultiplier);
        }

        return h;
    }

    /// <summary>The 32-bit hash, not recorded.</summary>
    public static uint ToUint32HashNoStore(this string value) => FNV_1a_hash(value);

    /// <summary>The low 16 bits of the hash, not recorded.</summary>
    public static ushort ToUint16HashNoStore(this string value) => unchecked((ushort)FNV_1a_hash(value));

    /// <summary>The 32-bit hash; records the name for <see cref="FromHash"/> unless the code already has one.</summary>
    public static uint ToUint32Hash(this string value)
    {
        var hash = FNV_1a_hash(value);
        hashes.TryAdd(hash, value);
        return hash;
    }

    /// <summary>The 16-bit op code of a name; records the name for <see cref="FromHash"/> unless the code already has one.</summary>
    public static ushort ToUint16Hash(this string value)
    {
        var hash = unchecked((ushort)FNV_1a_hash(value));
        hashes.TryAdd(hash, value);
        return hash;
    }

    /// <summary>The name first recorded for the code, or the code in decimal when there is none.</summary>
    public static string FromHash(uint hash) =>
        hashes.TryGetValue(hash, out var name) && !string.IsNullOrEmpty(name)
            ? name
            : hash.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A blank before every capital A to Z, the first included: "ServerBehaviour" gives " Server Behaviour".</summary>
    public static string FromCamelcase(this string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var sb = new StringBuilder(value.Length + 8);
        foreach (var c in value)
        {
            if (c is >= 'A' and <= 'Z')
                sb.Append(' ');
            sb.Append(c);
        }

        return sb.ToString();
    }

    /// <summary>
    /// Percent-encodes the UTF-8 bytes of every character outside the unreserved set (letters, digits, "-", ".",
    /// "_", "~"), so the text holds no blank and can be one word of a command line.
    /// </summary>
    public static string Escape(this string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var bytes = Encoding.UTF8.GetBytes(value);
        var sb = new StringBuilder(bytes.Length);
        foreach (var b in bytes)
        {
            if (b is >= (byte)'A' and <= (byte)'Z' or >= (byte)'a' and <= (byte)'z' or >= (byte)'0' and <= (byte)'9'
                or (byte)'-' or (byte)'.' or (byte)'_' or (byte)'~')
            {
                sb.Append((char)b);
            }
            else
            {
                sb.Append('%').Append("0123456789ABCDEF"[b >> 4]).Append("0123456789ABCDEF"[b & 0xF]);
            }
        }

        return sb.ToString();
    }

    /// <summary>Decodes percent escapes; text that is not a valid escape is left as it is.</summary>
    public static string Unscape(this string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return Uri.UnescapeDataString(value);
    }

    /// <summary>The text in red rich-text colour markup.</summary>
    public static string ToRed(this string value) => "<color=#FF0000>" + value + "</color>";

    /// <summary>The text in green rich-text colour markup.</summary>
    public static string ToGreen(this string value) => "<color=#00FF00>" + value + "</color>";
}
