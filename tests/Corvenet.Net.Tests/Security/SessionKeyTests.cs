using System.Security.Cryptography;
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
            starts[i] = Task.Factory.StartNew(() =>
            {
                gate.SignalAndWait();
                var task = record.GetOrMakeSessionKey(pub.Exponent!, pub.Modulus!, out var already);
                if (!already)
                    Interlocked.Increment(ref madeCount);
                return task;
            }, TaskCreationOptions.LongRunning);
        }
        var results = await Task.WhenAll(await Task.WhenAll(starts));

        Assert.Equal(1, madeCount);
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

        var bad = record.GetOrMakeSessionKey([1, 0, 1], [], out _);
        await Assert.ThrowsAnyAsync<CryptographicException>(() => bad);
        Assert.Null(record.AesKey);

        using var client = RSA.Create(2048);
        var pub = client.ExportParameters(false);
        var good = await record.GetOrMakeSessionKey(pub.Exponent!, pub.Modulus!, out var already);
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
}
