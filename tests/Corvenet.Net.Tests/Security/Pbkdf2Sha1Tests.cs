using System.Security.Cryptography;
using Corvenet.Core;

namespace Corvenet.Net.Tests.Security;

public class Pbkdf2Sha1Tests
{
    // The block route against the platform's PBKDF2 where the padding and the key handling change: salts whose
    // tail (with the 4-byte index) fits one final block, just does not, or fills whole blocks; keys under, at and
    // over the 64-byte block (a longer key is hashed first); outputs under, at and over one 20-byte block.
    [Theory]
    [InlineData(8, 0, 1000, 20)]
    [InlineData(24, 24, 1000, 20)]
    [InlineData(24, 24, 1000, 24)]
    [InlineData(36, 15, 1000, 32)]
    [InlineData(1, 51, 3, 41)]
    [InlineData(64, 52, 2, 40)]
    [InlineData(65, 55, 1, 1)]
    [InlineData(100, 56, 7, 21)]
    [InlineData(0, 64, 5, 60)]
    [InlineData(63, 119, 2, 20)]
    [InlineData(200, 128, 3, 20)]
    public void The_block_route_gives_the_platform_output(int passwordBytes, int saltBytes, int iterations, int outputBytes)
    {
        if (!Pbkdf2Sha1.UsesBlockFunction)
            return; // no SHA-1 block function in this system's crypto library: the platform's PBKDF2 is all there is
        var random = new Random(passwordBytes * 1000 + saltBytes);
        var password = new byte[passwordBytes];
        var salt = new byte[saltBytes];
        random.NextBytes(password);
        random.NextBytes(salt);
        var expected = Rfc2898DeriveBytes.Pbkdf2(password, salt, iterations, HashAlgorithmName.SHA1, outputBytes);
        var actual = new byte[outputBytes];

        Pbkdf2Sha1.DeriveByBlocks(password, salt, iterations, actual);

        Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(actual));
    }

    [Fact]
    public void The_block_route_is_used_wherever_the_system_library_has_the_block_function()
    {
        // The route switches itself off quietly when it cannot be loaded or disagrees: that must not go unnoticed.
        var present = System.Runtime.InteropServices.NativeLibrary.TryLoad("libcrypto.so.3", out var library)
                      && System.Runtime.InteropServices.NativeLibrary.TryGetExport(library, "SHA1_Transform", out _);

        Assert.Equal(present, Pbkdf2Sha1.UsesBlockFunction);
    }

    [Theory]
    [InlineData(0, 20)]
    [InlineData(1000, 0)]
    [InlineData(-1, 20)]
    public void Counts_the_platform_refuses_are_refused(int iterations, int outputBytes)
    {
        Assert.ThrowsAny<ArgumentException>(() => CvnPasswordHash.Pbkdf2("pw", [1, 2], iterations, outputBytes));
    }
}
