/*
 * Checks when a WsServerSocket may start to listen and what it leaves behind when it may not. The
 * failure cases set up one obstacle, call Listen and expect false, no port and an error in the
 * captured log. The success cases bind to port 0, read the port the system chose from the socket,
 * and look at the result from outside, through the kernel's socket table or a real TLS client.
 * Servers that did start are stopped in a finally block, so a failed assertion leaves no listener
 * running. TestCertificate supplies the password-protected files for the secure cases.
 */
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Corvenet.Core;
using Corvenet.Net.Tests.Support;
using Scalo.TestSupport;

namespace Corvenet.Net.Tests.Server;

public sealed class ListenTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every theory row gets a
    /// folder of its own and Dispose removes whatever certificates that row wrote.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("cvn-listen-").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    public enum Failure
    {
        PortInUse,
        SecureWithoutPath,
        SecureWithBlankPath,
        MissingCertificateFile,
        NotACertificate,
        WrongCertificatePassword,
        AddressNotOnThisMachine,
    }

    [Theory]
    [InlineData(Failure.PortInUse, "Failed to listen")]
    [InlineData(Failure.SecureWithoutPath, "You are using secure connection, but no path to certificate defined. Stop connection process.")]
    [InlineData(Failure.SecureWithBlankPath, "You are using secure connection, but no path to certificate defined. Stop connection process.")]
    [InlineData(Failure.MissingCertificateFile, "")]
    [InlineData(Failure.NotACertificate, "")]
    [InlineData(Failure.WrongCertificatePassword, "")]
    [InlineData(Failure.AddressNotOnThisMachine, "Failed to listen")]
    public void A_listen_that_cannot_start_reports_failure_and_nothing_listens(Failure failure, string logged)
    {
        // Listen is refused where there is no engine host, so the loop has to exist before the
        // socket is asked to listen. Otherwise a row could fail for that reason instead of its
        // own.
        using var loop = new RealTimeLoop();
        // Port 0 lets the system pick a free port, and the listener keeps it bound until the test
        // ends. Only the PortInUse row asks for that port; the other rows leave port at 0, so a
        // port clash cannot be what stops them.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var socket = new WsServerSocket();
        var address = "127.0.0.1";
        var port = 0;
        switch (failure)
        {
            case Failure.PortInUse:
                port = ((IPEndPoint)taken.LocalEndpoint).Port;
                break;
            case Failure.SecureWithoutPath:
                socket.UseSecure = true;
                break;
            case Failure.SecureWithBlankPath:
                socket.UseSecure = true;
                socket.CertificatePath = "   ";
                break;
            case Failure.MissingCertificateFile:
                socket.UseSecure = true;
                socket.CertificatePath = Path.Combine(folder, "none.pfx");
                break;
            case Failure.NotACertificate:
                socket.UseSecure = true;
                socket.CertificatePath = Path.Combine(folder, "junk.pfx");
                File.WriteAllText(socket.CertificatePath, "not a certificate");
                break;
            case Failure.WrongCertificatePassword:
                socket.UseSecure = true;
                // The file itself is valid and opens with "right", so the password set on the next
                // line is the only thing wrong in this row.
                socket.CertificatePath = TestCertificate.WritePfx(folder, "right");
                socket.CertificatePassword = "wrong";
                break;
            case Failure.AddressNotOnThisMachine:
                address = "203.0.113.7"; // documentation range, never a local address
                break;
        }

        // Capture starts before Listen because the error is written during that call.
        using var log = new LogCapture("WsServerSocket");
        var listening = socket.Listen(address, port);

        Assert.False(listening);
        Assert.False(socket.IsListening);
        // Holds for PortInUse too, where a real port number was asked for: a refused listen must
        // not report the port it failed to get.
        Assert.Equal(0, socket.Port);
        Assert.True(log.Has(Corvenet.Core.LogLevel.Error, logged), string.Join("\n", log.Lines));
    }

    [Theory]
    [InlineData("localhost", "127.0.0.1")]
    [InlineData(" LocalHost ", "127.0.0.1")]
    [InlineData("127.0.0.1", "127.0.0.1")]
    [InlineData("0.0.0.0", "0.0.0.0")]
    public void A_server_listens_where_it_was_told_and_localhost_stays_on_loopback(string address, string bound)
    {
        using var loop = new RealTimeLoop();
        var socket = new WsServerSocket();
        Assert.True(socket.Listen(address, 0));
        try
        {
            // The kernel's own table of listening sockets: what an outside machine could reach.
            Assert.Equal([bound], ListeningAddresses(socket.Port));
        }
        finally
        {
            socket.Stop();
        }
    }

    /// <summary>
    /// Lists the IPv4 addresses on which the given port is in the LISTEN state, read from
    /// /proc/net/tcp, so it needs Linux. A local address of 0100007F:1F90 splits into port 0x1F90,
    /// which is 8080, and the number 0x0100007F, whose bytes on a little-endian machine are 7F 00
    /// 00 01, giving 127.0.0.1. A second listener on the port would add a second entry and fail the
    /// caller's comparison.
    /// </summary>
    private static List<string> ListeningAddresses(int port)
    {
        var found = new List<string>();
        // The first row of the table holds column titles, which would not parse as hex.
        foreach (var line in File.ReadAllLines("/proc/net/tcp").Skip(1))
        {
            // Columns are padded with runs of blanks, so empty pieces are dropped to keep the
            // indexes steady: 1 is the local address and port, 3 is the state.
            var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var local = fields[1].Split(':');
            // State 0A is LISTEN; the address is four bytes in host order.
            if (fields[3] != "0A" || Convert.ToInt32(local[1], 16) != port)
                continue;
            var bytes = BitConverter.GetBytes(Convert.ToUInt32(local[0], 16));
            found.Add(new IPAddress(bytes).ToString());
        }
        return found;
    }

    [Fact]
    public void A_listen_off_any_engine_host_is_refused()
    {
        using var log = new LogCapture("WsServerSocket");
        bool? listening = null;
        // A new thread normally inherits the execution context, and with it any async-local
        // values. Suppressing the flow keeps those of this test out of the thread. Join blocks
        // without an await, so the suppression is undone on the thread that began it, as the
        // runtime requires.
        using (ExecutionContext.SuppressFlow())
        {
            var thread = new Thread(() =>
            {
                // The answer stays null when a host is visible even here, which lets the test tell
                // "not tried" from "refused".
                if (Scalo.Engine.EngineHost.Current == null)
                    listening = new WsServerSocket().Listen("127.0.0.1", 0);
            });
            thread.Start();
            thread.Join();
        }

        if (listening == null)
            return; // a process-wide host exists in this test run: every flow has a host
        Assert.False(listening);
        Assert.True(log.Has(Corvenet.Core.LogLevel.Error, "engine host"));
    }

    [Fact]
    public async Task Secure_mode_serves_wss_with_a_certificate_from_a_file()
    {
        using var loop = new RealTimeLoop();
        var path = TestCertificate.WritePfx(folder, "secret");
        var socket = new WsServerSocket
        {
            UseSecure = true,
            CertificatePath = path,
            CertificatePassword = "secret",
        };
        Assert.True(socket.Listen("127.0.0.1", 0));
        try
        {
            using var trusted = X509CertificateLoader.LoadPkcs12FromFile(path, "secret");
            using var client = new ClientWebSocket();
            // No authority signed the certificate, so normal validation would reject it. Comparing
            // hashes with the file on disk also proves that the server presents this very
            // certificate.
            client.Options.RemoteCertificateValidationCallback = (_, cert, _, _) =>
                cert != null && cert.GetCertHashString() == trusted.GetCertHashString();
            await client.ConnectAsync(new Uri($"wss://127.0.0.1:{socket.Port}/echo"), CancellationToken.None).WaitAsync(RawClient.Wait);
            await client.SendAsync(Encoding.UTF8.GetBytes("tls"), WebSocketMessageType.Text, true, CancellationToken.None);
            var buffer = new byte[4096];
            var result = await client.ReceiveAsync(buffer, CancellationToken.None).WaitAsync(RawClient.Wait);
            Assert.StartsWith("CVN Received echo message from you:", Encoding.UTF8.GetString(buffer, 0, result.Count));

            using var plain = new ClientWebSocket();
            await Assert.ThrowsAnyAsync<Exception>(() => plain.ConnectAsync(new Uri($"ws://127.0.0.1:{socket.Port}/echo"), CancellationToken.None));
        }
        finally
        {
            socket.Stop();
        }
    }
}

/// <summary>A self-signed server certificate for 127.0.0.1 and localhost, written as a password-protected PKCS #12 file.</summary>
internal static class TestCertificate
{
    /// <summary>
    /// Returns the path of a new file. The name comes from a fresh Guid, so several certificates
    /// can share a folder. The exported file includes the private key, which a server needs to
    /// complete a TLS handshake.
    /// </summary>
    public static string WritePfx(string folder, string password)
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        // This is the standard identifier for server authentication; false marks the extension as
        // not critical.
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(
            new OidCollection { new Oid("1.3.6.1.5.5.7.3.1") }, false));
        // Starting a day in the past tolerates small clock differences, and ending a day ahead is
        // ample for a test run.
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        var path = Path.Combine(folder, Guid.NewGuid().ToString("N") + ".pfx");
        File.WriteAllBytes(path, certificate.Export(X509ContentType.Pfx, password));
        return path;
    }
}
