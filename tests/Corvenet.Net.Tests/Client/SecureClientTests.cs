/*
 * Connects a client socket over TLS to a server whose certificate is written to a temporary
 * folder, and checks that a request is answered. The process-wide WebSocket.CertificateValidation
 * is set before the connection is made and cleared in Dispose. The class shares a collection with
 * the access-check tests, so it does not run beside a test that replaces that check. The socket is
 * made and used on the server fixture's loop.
 */
using System.Security.Cryptography.X509Certificates;
using Corvenet.Core;
using Corvenet.Net.Tests.Server;
using Corvenet.Net.Tests.Support;

namespace Corvenet.Net.Tests.Client;

/// <summary>The client socket over TLS against a secure server socket, with a certificate the test makes.</summary>
[Collection(SecurityStepCollection.Name)]
public sealed class SecureClientTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("cvn-wss-").FullName;

    public void Dispose()
    {
        WebSocket.CertificateValidation = null;
        Directory.Delete(folder, true);
    }

    [Fact]
    public async Task UseSecure_connects_with_wss_and_requests_are_answered()
    {
        var path = TestCertificate.WritePfx(folder, "pw");
        using var trusted = X509CertificateLoader.LoadPkcs12FromFile(path, "pw");
        // The hook accepts the one certificate made for this test, by comparing hashes, and
        // refuses a missing one.
        WebSocket.CertificateValidation = (_, cert, _, _) => cert != null && cert.GetCertHashString() == trusted.GetCertHashString();
        using var server = new ServerFixture(s =>
        {
            s.UseSecure = true;
            s.CertificatePath = path;
            s.CertificatePassword = "pw";
        });
        server.PeerConnected = peer => peer.OnMessageReceivedEvent += ServerFixture.Except(m => m.Respond("over tls", ResponseStatus.Success));
        var loop = server.Loop;
        var socket = loop.Invoke(() =>
        {
            var s = new WsClientSocket { UseSecure = true };
            s.Connect("127.0.0.1", server.Socket.Port, 5);
            return s;
        });
        Assert.True(loop.WaitUntil(() => socket.Status == ConnectionStatus.Connected, TimeSpan.FromSeconds(10)));
        await Task.Delay(250);

        var answer = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Status and text are joined into one string, so a single comparison with "Success over
        // tls" covers both.
        loop.Invoke(() => socket.SendMessage(MessageHelper.Create(1), (status, m) => answer.SetResult(status + " " + m?.AsString())));

        Assert.Equal("Success over tls", await answer.Task.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.StartsWith("wss://127.0.0.1:", loop.Invoke(() => socket.Url));
        loop.Invoke(() => socket.Close(false));
    }
}
