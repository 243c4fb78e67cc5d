using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Corvenet.Core;

/// <summary>
/// Identifiers, random strings and the machine's public address. Its random source is cryptographically secure (it
/// serves session keys, reset codes and generated passwords) and may be used from several threads at once.
/// </summary>
public sealed class CvnHelper
{
    private const string Alphanumerics = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789";
    private const string UpperHexDigits = "0123456789ABCDEF";
    private const string DecimalDigits = "0123456789";

    /// <summary>Makes the shared random source.</summary>
    public CvnHelper()
    {
        Random = new SecureRandom();
    }

    /// <summary>The shared random source, drawing from the system's secure generator.</summary>
    public Random Random { get; }

    /// <summary>
    /// Base address of the public-IP lookup; <see cref="GetPublicIp"/> asks its path "/ip" and reads the address as the
    /// response body.
    /// </summary>
    public string PublicIpEndpoint { get; set; } = "https://ifconfig.me";

    /// <summary>How long <see cref="GetPublicIp"/> waits for the lookup before it gives up.</summary>
    public TimeSpan PublicIpTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>
    /// <paramref name="length"/> letters and digits, the length limited to 1..512, each drawn uniformly.
    /// </summary>
    public string CreateRandomAlphanumericString(int length)
    {
        int count = Math.Clamp(length, 1, 512);
        return RandomNumberGenerator.GetString(Alphanumerics, count);
    }

    /// <summary>A new random GUID.</summary>
    public Guid CreateGuid() => Guid.NewGuid();

    /// <summary>A new GUID as 36 characters: lower-case hex in groups 8-4-4-4-12 joined by "-".</summary>
    public string CreateGuidString() => Guid.NewGuid().ToString("D");

    /// <summary>A new GUID as 32 lower-case hex digits.</summary>
    public string CreateGuidStringN() => Guid.NewGuid().ToString("N");

    /// <summary>
    /// A short id such as 1a2b-3c4d-E5F6: the name hash of a new GUID's Base64 text in lower-case hex, padded to 12
    /// characters with random upper-case hex digits, with "-" before positions 4 and 8.
    /// </summary>
    public string CreateFriendlyId()
    {
        // ToByteArray gives the mixed-endian layout: first three groups little-endian, the last 8 bytes in order.
        string base64 = Convert.ToBase64String(Guid.NewGuid().ToByteArray());
        var text = new StringBuilder(StringExtensions.FNV_1a_hash(base64).ToString("x", CultureInfo.InvariantCulture), 16);
        while (text.Length < 12)
            text.Append(UpperHexDigits[RandomNumberGenerator.GetInt32(UpperHexDigits.Length)]);
        for (int position = (text.Length - 1) / 4 * 4; position > 0; position -= 4)
            text.Insert(position, '-');
        return text.ToString();
    }

    /// <summary>A 24-digit id: the Unix time in seconds, then random decimal digits.</summary>
    public string CreateID_10()
    {
        var text = new StringBuilder(DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture), 24);
        while (text.Length < 24)
            text.Append(DecimalDigits[RandomNumberGenerator.GetInt32(DecimalDigits.Length)]);
        return text.ToString();
    }

    /// <summary>
    /// The machine's public address from the lookup endpoint, or empty when the lookup fails or takes longer than
    /// <see cref="PublicIpTimeout"/>. Blocks the caller.
    /// </summary>
    public string GetPublicIp() => NetWebRequests.Get(PublicIpEndpoint.TrimEnd('/') + "/ip", PublicIpTimeout).Trim();
}
