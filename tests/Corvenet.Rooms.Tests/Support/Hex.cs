namespace Corvenet.Rooms.Tests;

/// <summary>Byte tables in the tests are written as spaced hex ("00 00 00 01").</summary>
internal static class Hex
{
    public static string Of(byte[] bytes) => Convert.ToHexString(bytes);

    public static string Norm(string hex) => hex.Replace(" ", string.Empty).ToUpperInvariant();

    /// <summary>A writer string: 16-bit big-endian length, then the UTF-8 bytes.</summary>
    public static string Str(string text)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        return bytes.Length.ToString("X4") + Convert.ToHexString(bytes);
    }
}
