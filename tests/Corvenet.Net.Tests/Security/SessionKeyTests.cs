/*
 * Covers the session key exchange: the client sends its RSA public key, the server makes a short
 * text key, encrypts it to that key and keeps both forms in the peer's record, and the client
 * decrypts it. Both ends then use the text as the secret of their AES envelopes. The tests check
 * that racing requests share one key, that a failed request leaves the record usable, and which
 * public keys are refused.
 */
using System.Security.Cryptography;
using System.Text;
using Corvenet.Core;

namespace Corvenet.Net.Tests.Security;

public class SessionKeyTests
{
    [Fact]
    public async Task Concurrent_requests_of_one_peer_get_one_key_that_the_client_can_decrypt()
    {
        using var client = RSA.Create(SecurityDefaults.RsaKeySize);
        var pub = client.ExportParameters(false);
        var record = new SecurityInfoPeerExtension();

        var starts = new Task<Task<byte[]>>[16];
        var madeCount = 0;
        using var gate = new Barrier(starts.Length);
        for (var i = 0; i < starts.Length; i++)
        {
            // LongRunning asks for a dedicated thread per request; on pool threads the barrier
            // could wait long for the pool to grow to 16.
            starts[i] = Task.Factory.StartNew(() =>
            {
                gate.SignalAndWait();
                var task = record.GetOrMakeSessionKey(pub.Exponent!, pub.Modulus!, out var already);
                if (!already)
                    Interlocked.Increment(ref madeCount);
                return task;
            }, TaskCreationOptions.LongRunning);
        }
        // StartNew does not unwrap the returned task: the inner WhenAll yields the key tasks, the
        // outer one their bytes.
        var results = await Task.WhenAll(await Task.WhenAll(starts));

        Assert.Equal(1, madeCount);
        // The same array, not just equal content: a second encryption would draw new padding and
        // give bytes the client can also open, but for a second result.
        foreach (var bytes in results)
            Assert.Same(results[0], bytes);
        Assert.Same(results[0], record.AesKeyEncrypted);
        var key = SessionKeyCrypto.Decrypt(client, results[0]);
        Assert.Equal(record.AesKey, key);
        Assert.Matches("^[A-Za-z0-9]{8}$", key);
    }

    [Fact]
    public async Task A_refused_public_key_fails_the_request_and_a_later_valid_one_succeeds()
    {
        var record = new SecurityInfoPeerExtension();

        // The empty modulus must fail through the returned task; an exception thrown by the call
        // itself would end the test here.
        var bad = record.GetOrMakeSessionKey([1, 0, 1], [], out _);
        await Assert.ThrowsAnyAsync<CryptographicException>(() => bad);
        Assert.Null(record.AesKey);

        using var client = RSA.Create(2048);
        var pub = client.ExportParameters(false);
        var good = await record.GetOrMakeSessionKey(pub.Exponent!, pub.Modulus!, out var already);
        // The failed attempt must not count as a key already made, or the peer could not retry.
        Assert.False(already);
        Assert.Equal(record.AesKey, SessionKeyCrypto.Decrypt(client, good));
    }

    [Fact]
    public void Both_ends_derive_one_aes_key_from_the_exchanged_session_key()
    {
        using var client = RSA.Create(2048);
        var pub = client.ExportParameters(false);
        var serverKey = SessionKeyCrypto.CreateSessionKey();
        var clientKey = SessionKeyCrypto.Decrypt(client, SessionKeyCrypto.Encrypt(serverKey, pub.Exponent!, pub.Modulus!));

        var sealedByClient = new CvnAesEnvelope(SecurityDefaults.Salt).EncryptStringAES("credentials", clientKey);
        Assert.Equal("credentials", new CvnAesEnvelope(SecurityDefaults.Salt).DecryptStringAES(sealedByClient, serverKey));
    }

    // The client's own RSA (the platform's) opens what the server's engine sealed, at every key size a client may
    // send, and each sealing draws new padding.
    [Theory]
    [InlineData(1024)]
    [InlineData(2048)]
    [InlineData(3072)]
    [InlineData(4096)]
    public void A_sealed_session_key_opens_with_the_platforms_rsa_at_each_key_size(int bits)
    {
        using var client = RSA.Create(bits);
        var pub = client.ExportParameters(false);
        var key = SessionKeyCrypto.CreateSessionKey();

        var first = SessionKeyCrypto.Encrypt(key, pub.Exponent!, pub.Modulus!);
        var second = SessionKeyCrypto.Encrypt(key, pub.Exponent!, pub.Modulus!);

        // An RSA ciphertext is as long as the modulus: 128 bytes for 1024 bits.
        Assert.Equal(bits / 8, first.Length);
        Assert.NotEqual(first, second);
        Assert.Equal(key, SessionKeyCrypto.Decrypt(client, first));
        // Decrypting without SessionKeyCrypto pins the format: UTF-16 little-endian text under
        // PKCS#1 v1.5 padding.
        Assert.Equal(key, Encoding.Unicode.GetString(client.Decrypt(second, RSAEncryptionPadding.Pkcs1)));
        // A modulus sent with a leading zero byte is the same number.
        Assert.Equal(key, SessionKeyCrypto.Decrypt(client, SessionKeyCrypto.Encrypt(key, pub.Exponent!, [0, .. pub.Modulus!])));
    }

    public static TheoryData<string, byte[], byte[]> UnusableKeys()
    {
        using var rsa = RSA.Create(2048);
        var pub = rsa.ExportParameters(false);
        var even = (byte[])pub.Modulus!.Clone();
        // The modulus is big-endian, so its lowest bit sits in the last byte.
        even[^1] &= 0xFE;
        // One byte over the limit, with a non-zero first byte so that the length is real and an
        // odd last byte so that the parity check is not what refuses it.
        var huge = new byte[SessionKeyCrypto.MaxModulusBits / 8 + 1];
        huge[0] = 1;
        huge[^1] = 1;
        return new()
        {
            { "even modulus", pub.Exponent!, even },
            { "even exponent", [1, 0, 0], pub.Modulus! },
            { "zero modulus", pub.Exponent!, [0, 0] },
            { "too short for the key", pub.Exponent!, pub.Modulus![..16] },
            { "over the size limit", pub.Exponent!, huge },
        };
    }

    [Theory]
    [MemberData(nameof(UnusableKeys))]
    public void An_unusable_public_key_is_a_cryptographic_error(string name, byte[] exponent, byte[] modulus)
    {
        // Eight characters are 16 bytes in UTF-16 and PKCS#1 v1.5 adds at least 11, so the 16-byte
        // modulus in the list cannot hold them.
        var error = Assert.ThrowsAny<CryptographicException>(() => SessionKeyCrypto.Encrypt("abcdEFGH", exponent, modulus));
        Assert.False(string.IsNullOrEmpty(error.Message), name);
    }
}
