namespace Corvenet.Profiles.Tests;

/// <summary>Byte tables in the tests are written as spaced hex ("00 00 00 01").</summary>
internal static class Hex
{
    public static byte[] Bytes(string hex) => Convert.FromHexString(hex.Replace(" ", string.Empty));

    public static string Of(byte[] bytes) => Convert.ToHexString(bytes);

    public static string Norm(string hex) => hex.Replace(" ", string.Empty).ToUpperInvariant();
}
