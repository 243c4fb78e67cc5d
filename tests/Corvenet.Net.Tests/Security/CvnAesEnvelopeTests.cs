/*
 * Checks the password-keyed AES envelope from outside: its exact byte layout, its round trips as
 * bytes and as base64 text, and its refusal of damaged input. Sealing on one instance and opening
 * on another shows that the salt, the secret and the envelope's own bytes are enough to open it.
 * The layout is a 4-byte IV length, the IV, then CBC ciphertext over a 4-byte data length and the
 * data. The last test covers one instance that serves several secrets.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Corvenet.Core;

namespace Corvenet.Net.Tests.Security;

public class CvnAesEnvelopeTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so keys held by this envelope do
    /// not carry over between cases.
    /// </summary>
    private readonly CvnAesEnvelope envelope = new(SecurityDefaults.Salt);

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(28)]
    [InlineData(1000)]
    public void Binary_envelope_has_the_expected_size_and_opens_on_another_instance(int size)
    {
        var data = RandomNumberGenerator.GetBytes(size);
        var sealedData = envelope.EncryptAES(data, "k3yT3xt!");

        // 20 is the IV length field plus a 16-byte IV. PKCS#7 adds at least one byte, so 11 data
        // bytes plus 4 fit one block (36 in all), while 12 fill it and need a second (52).
        Assert.Equal(20 + 16 * ((size + 4) / 16 + 1), sealedData.Length);
        Assert.Equal(data, new CvnAesEnvelope(SecurityDefaults.Salt).DecryptAES(sealedData, "k3yT3xt!"));
    }

    [Fact]
    public void Binary_envelope_layout_is_little_endian_iv_prefix_and_big_endian_inner_length()
    {
        var data = Encoding.ASCII.GetBytes("hello");
        var sealedData = envelope.EncryptAES(data, "secret");

        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(sealedData));
        using var aes = Aes.Create();
        // The key is rebuilt with the platform's PBKDF2, not the envelope's code, so a change of
        // iteration count, hash, key size or text encoding fails here even if sealing and opening
        // still agree with each other.
        aes.Key = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes("secret"), Encoding.ASCII.GetBytes(SecurityDefaults.Salt), 1000, HashAlgorithmName.SHA1, 32);
        var inner = aes.DecryptCbc(sealedData.AsSpan(20), sealedData.AsSpan(4, 16), PaddingMode.PKCS7);
        Assert.Equal(5, BinaryPrimitives.ReadInt32BigEndian(inner));
        Assert.Equal(data, inner[4..]);
    }

    [Fact]
    public void Each_encryption_draws_a_new_iv()
    {
        var data = new byte[] { 9, 8, 7 };
        var a = envelope.EncryptAES(data, "s");
        var b = envelope.EncryptAES(data, "s");

        Assert.NotEqual(a, b);
        Assert.Equal(data, envelope.DecryptAES(a, "s"));
        Assert.Equal(data, envelope.DecryptAES(b, "s"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("plain")]
    [InlineData("[1,\"ünïcode ✓\",1767225600]")]
    public void String_envelope_round_trips(string text)
    {
        var sealedText = envelope.EncryptStringAES(text, "tokenSecret");
        Assert.Equal(text, new CvnAesEnvelope(SecurityDefaults.Salt).DecryptStringAES(sealedText, "tokenSecret"));
        // Empty text still takes one padded block: 20 + 16 = 36 bytes, which base64 turns into 48
        // characters.
        if (text.Length == 0)
            Assert.Equal(48, sealedText.Length);
    }

    /// <summary>
    /// The first two rows are too short to hold the 4-byte length. The others announce more IV than
    /// follows: 16 with 10 bytes left, int.MaxValue, where adding the 4 prefix bytes would
    /// overflow, and -1, which a plain "too long" comparison would let through.
    /// </summary>
    public static TheoryData<byte[], string> BadPrefixes => new()
    {
        { new byte[] { 16, 0, 0 }, CvnAesEnvelope.BadPrefixError },
        { new byte[0], CvnAesEnvelope.BadPrefixError },
        { [16, 0, 0, 0, .. new byte[10]], CvnAesEnvelope.ShortIvError },
        { [0xFF, 0xFF, 0xFF, 0x7F, 1, 2], CvnAesEnvelope.ShortIvError },
        { [0xFF, 0xFF, 0xFF, 0xFF, 1, 2], CvnAesEnvelope.ShortIvError },
    };

    [Theory]
    [MemberData(nameof(BadPrefixes))]
    public void A_truncated_iv_prefix_fails_with_its_text_in_both_envelopes(byte[] bytes, string error)
    {
        Assert.Equal(error, Assert.Throws<CryptographicException>(() => envelope.DecryptAES(bytes, "s")).Message);
        Assert.Equal(error, Assert.Throws<CryptographicException>(() => envelope.DecryptStringAES(Convert.ToBase64String(bytes), "s")).Message);
    }

    public static TheoryData<string> Damages => new() { "flip padding", "drop last byte", "drop last block", "wrong secret", "other salt", "iv length 8" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_or_foreign_envelope_is_rejected(string damage)
    {
        // 12 data bytes + 4 length bytes fill one block, so PKCS#7 adds a whole block of 0x10: flipping the last
        // byte of the block before it turns the final padding byte into 0xEF, which can never be valid padding.
        var sealedData = envelope.EncryptAES(new byte[12], "s");
        var secret = "s";
        var opener = envelope;
        switch (damage)
        {
            case "flip padding": sealedData[^17] ^= 0xFF; break;
            case "drop last byte": sealedData = sealedData[..^1]; break;
            // What remains is a whole block that decrypts to the length 12 and twelve zero bytes;
            // its last byte, 0, is not a valid padding count.
            case "drop last block": sealedData = sealedData[..^16]; break;
            case "wrong secret": secret = "t"; break;
            case "other salt": opener = new CvnAesEnvelope("another-salt00"); break;
            // The prefix is well formed and enough bytes follow, but AES-CBC needs a 16-byte IV.
            case "iv length 8": BinaryPrimitives.WriteInt32LittleEndian(sealedData, 8); break;
        }

        Assert.ThrowsAny<CryptographicException>(() => opener.DecryptAES(sealedData, secret));
    }

    [Fact]
    public void A_damaged_string_envelope_is_rejected()
    {
        var bytes = Convert.FromBase64String(envelope.EncryptStringAES(new string('x', 16), "s"));
        // This byte is XORed into the last plaintext byte, the padding count: any count from 1 to
        // 16 becomes 239 or more.
        bytes[^17] ^= 0xFF;
        Assert.ThrowsAny<CryptographicException>(() => envelope.DecryptStringAES(Convert.ToBase64String(bytes), "s"));
        // Bad base64 surfaces as FormatException, so callers of the string form have two kinds of
        // failure to handle.
        Assert.Throws<FormatException>(() => envelope.DecryptStringAES("not base64 !", "s"));
    }

    // One maker serves every connection of a server, each with its own secret, and keeps each secret's key: the
    // keys must never cross, also for a secret of equal text in another string.
    [Fact]
    public void Keys_kept_for_several_secrets_never_cross()
    {
        var server = new CvnAesEnvelope("salt-of-the-test");
        var first = "first secret";
        var second = "second secret";
        var sealedFirst = server.EncryptAES([1, 2, 3], first);
        var sealedSecond = server.EncryptAES([4, 5], second);
        // Equal text in a new string object: a key lookup must go by content, not by reference.
        var again = server.EncryptAES([6], new string(first.AsSpan()));

        // A fresh instance holds no keys yet, so it exposes a message that was sealed under the
        // wrong kept key.
        var fresh = new CvnAesEnvelope("salt-of-the-test");
        Assert.Equal(new byte[] { 1, 2, 3 }, fresh.DecryptAES(sealedFirst, first));
        Assert.Equal(new byte[] { 4, 5 }, fresh.DecryptAES(sealedSecond, second));
        Assert.Equal(new byte[] { 6 }, fresh.DecryptAES(again, first));
        Assert.Equal(new byte[] { 4, 5 }, server.DecryptAES(sealedSecond, new string(second.AsSpan())));
        Assert.ThrowsAny<System.Security.Cryptography.CryptographicException>(() => server.DecryptAES(sealedFirst, second));
    }
}
