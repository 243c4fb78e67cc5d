/*
 * Checks password hashes written as "iterations:salt:hash", with the last two parts in base64, and
 * the PBKDF2 and comparison helpers used with them. Two checks are held against each other:
 * ValidatePassword derives with whatever parameters the text carries and throws on malformed text,
 * while ValidateIssuedHash accepts just the parameters CreateHash uses and answers false to
 * anything else. Hashes with other parameters are built by hand through Pbkdf2 to show where the
 * two part ways.
 */
using Corvenet.Core;

namespace Corvenet.Net.Tests.Security;

public class CvnPasswordHashTests
{
    [Theory]
    [InlineData("qxj")]
    [InlineData("")]
    [InlineData("pässwörd with spaces")]
    public void CreateHash_is_salted_and_validates_against_its_text(string text)
    {
        var first = CvnPasswordHash.CreateHash(text);
        var second = CvnPasswordHash.CreateHash(text);

        Assert.NotEqual(first, second);
        // "1000:" is 5 characters, then come 32 of base64, a colon and 32 more: 5 + 32 + 1 + 32 =
        // 70. 24 bytes encode to 32 characters without "=" padding.
        Assert.Equal(70, first.Length);
        Assert.StartsWith("1000:", first);
        Assert.True(CvnPasswordHash.ValidatePassword(text, first));
        Assert.True(CvnPasswordHash.ValidatePassword(text, second));
        Assert.False(CvnPasswordHash.ValidatePassword(text + "x", first));
        Assert.True(CvnPasswordHash.ValidateIssuedHash(text, first));
        Assert.False(CvnPasswordHash.ValidateIssuedHash(text + "x", first));
    }

    [Fact]
    public void Stored_hashes_carry_their_own_parameters()
    {
        var salt = new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 };
        // 5 iterations and a 10-byte output differ from what CreateHash issues, so the stored
        // check passes if it takes both from the text.
        var hash = "5:" + Convert.ToBase64String(salt) + ":" + Convert.ToBase64String(CvnPasswordHash.Pbkdf2("secret", salt, 5, 10));

        Assert.True(CvnPasswordHash.ValidatePassword("secret", hash));
        Assert.False(CvnPasswordHash.ValidatePassword("Secret", hash));
        // A peer's hash must use exactly the parameters the client issues, whatever it claims.
        Assert.False(CvnPasswordHash.ValidateIssuedHash("secret", hash));
    }

    [Fact]
    public void Issued_check_refuses_a_correct_hash_with_another_iteration_count()
    {
        var salt = new byte[CvnPasswordHash.SaltBytes];
        // Salt and output have the issued sizes, so the iteration count is what the issued check
        // must refuse.
        var hash = "2000:" + Convert.ToBase64String(salt) + ":" + Convert.ToBase64String(CvnPasswordHash.Pbkdf2("qxj", salt, 2000, 24));

        Assert.True(CvnPasswordHash.ValidatePassword("qxj", hash));
        Assert.False(CvnPasswordHash.ValidateIssuedHash("qxj", hash));
    }

    /// <summary>
    /// The row with an empty last part matters most: a zero-length hash would match any password,
    /// since SlowEquals finds two empty arrays equal.
    /// </summary>
    public static TheoryData<string> MalformedHashes => new()
    {
        "",
        "1000",
        "1000:AAAA",
        "abc:AAAA:AAAA",
        "-5:AAAA:AAAA",
        "1000:not base64!:AAAA",
        "1000:AAAA:not base64!",
        "1000:AAAA:",
        "0:AAAA:AAAA",
    };

    [Theory]
    [MemberData(nameof(MalformedHashes))]
    public void A_malformed_hash_fails_a_stored_check_and_is_a_rejection_from_a_peer(string hash)
    {
        Assert.Throws<FormatException>(() => CvnPasswordHash.ValidatePassword("qxj", hash));
        Assert.False(CvnPasswordHash.ValidateIssuedHash("qxj", hash));
    }

    [Fact]
    public void Issued_check_rejects_extra_parts_and_oversized_text_without_throwing()
    {
        var issued = CvnPasswordHash.CreateHash("qxj");
        Assert.False(CvnPasswordHash.ValidateIssuedHash("qxj", issued + ":extra"));
        // The added letters keep the last part valid base64 (4,032 characters, 3,024 bytes), so
        // decoding alone would not refuse it.
        Assert.False(CvnPasswordHash.ValidateIssuedHash("qxj", issued + new string('A', 4000)));
        Assert.False(CvnPasswordHash.ValidateIssuedHash("qxj", null));
    }

    /// <summary>
    /// Unequal lengths come in both orders, so comparing just the common prefix fails. The last row
    /// catches a comparison that treats missing bytes as zero.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 }, new byte[] { 1, 2, 3 }, true)]
    [InlineData(new byte[] { 1, 2, 3 }, new byte[] { 1, 2, 4 }, false)]
    [InlineData(new byte[] { 1, 2 }, new byte[] { 1, 2, 3 }, false)]
    [InlineData(new byte[] { 1, 2, 3 }, new byte[] { 1, 2 }, false)]
    [InlineData(new byte[0], new byte[0], true)]
    [InlineData(new byte[0], new byte[] { 0 }, false)]
    public void SlowEquals_compares_content_and_length(byte[] a, byte[] b, bool equal)
    {
        Assert.Equal(equal, CvnPasswordHash.SlowEquals(a, b));
    }

    // RFC 6070's PBKDF2-HMAC-SHA1 vectors (all but the 16,777,216-iteration one): output lengths under, at and
    // over one 20-byte block, and NUL bytes inside the password and the salt.
    [Theory]
    [InlineData("password", "salt", 1, 20, "0c0420aeb2698345cf5eac70bf2d83c965ad8ee6")]
    [InlineData("password", "salt", 2, 20, "ea600e44311f192490414fa62d3027f05da0c066")]
    [InlineData("password", "salt", 4096, 20, "4b26e5f19ecd8cad1b1bff6b7839d8b12183b633")]
    [InlineData("passwordPASSWORDpassword", "saltSALTsaltSALTsaltSALTsaltSALTsalt", 4096, 25, "3dd9f6e373395ee4ea7f7ca2e34d7c5ec6114032301f108abc")]
    [InlineData("pass\0word", "sa\0lt", 4096, 16, "56fa6aa75548099dcc37d7f03425e0c3")]
    public void Pbkdf2_gives_the_published_vectors(string password, string salt, int iterations, int length, string expected)
    {
        // The length counts bytes, two hex digits apiece: the 25-byte row expects 50 digits and
        // needs a second 20-byte block.
        var key = CvnPasswordHash.Pbkdf2(password, System.Text.Encoding.ASCII.GetBytes(salt), iterations, length);

        Assert.Equal(expected, Convert.ToHexStringLower(key));
    }
}
