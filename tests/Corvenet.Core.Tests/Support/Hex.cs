namespace Corvenet.Core.Tests.Support;

/// <summary>Byte vectors written the way they are read in a protocol trace: "00 57 53".</summary>
public static class Hex
{
    public static byte[] Bytes(string hex) =>
        hex.Length == 0 ? Array.Empty<byte>() : Convert.FromHexString(hex.Replace(" ", ""));

    public static string Of(byte[] bytes) => Convert.ToHexString(bytes);

    public static string Of(ReadOnlySpan<byte> bytes) => Convert.ToHexString(bytes);
}
