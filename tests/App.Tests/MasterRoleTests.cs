/*
 * Starts the executable as a master server in a child process and judges it by its output, its
 * exit code and its answers on the wire. One test talks to it through the nested Client, which
 * builds and parses the binary frames itself; the others cover a port already in use and the
 * warnings printed when listening on the any-address. Tests that get a running master end it with
 * SIGTERM and expect exit code 0.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using Corvenet.Core;
using Scalo.TestSupport;

namespace Scalo.App.Tests;

/// <summary>The executable's master role as a real process, spoken to over the wire by a bare WebSocket client.</summary>
public class MasterRoleTests
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task The_master_listens_at_its_port_and_admits_a_client_with_the_connection_password()
    {
        var port = LoopbackPort.Free();
        using var app = new AppProcess("-scene", "MasterScene", "-cvnMasterIp", "127.0.0.1", "-cvnMasterPort", port.ToString());
        // The port is open only once this line appears, so connecting earlier could be refused.
        // The process output serves as the failure message.
        Assert.True(app.WaitForLine($"Master Server Behaviour started and listening to: 127.0.0.1:{port}", StartTimeout), app.Output);

        using var good = await Client.ConnectAsync(port);
        Assert.Equal(ResponseStatus.Success, (await good.AccessCheckAsync(SecurityDefaults.ConnectionPassword)).Status);
        // Sent on the connection that has just passed the access check; the answer must be a
        // 16-byte payload. The id 2 differs from the check's 1, so the two answers can be told
        // apart.
        var guid = await good.RequestAsync(CvnOpCodes.PeerGuidRequest, [], 2);
        Assert.Equal((ResponseStatus.Success, 16), (guid.Status, guid.Payload.Length));

        // A second connection is needed because the master closes one whose password it refuses.
        // The reason arrives twice: first as the answer's payload, then as the close description.
        using var bad = await Client.ConnectAsync(port);
        var refused = await bad.AccessCheckAsync("guess");
        Assert.Equal(ResponseStatus.Unauthorized, refused.Status);
        Assert.Equal("Password is not valid", Encoding.UTF8.GetString(refused.Payload));
        Assert.Equal("Password is not valid", await bad.ClosedReasonAsync());

        app.Signal(AppProcess.SIGTERM);
        Assert.Equal(0, app.WaitForExit(TimeSpan.FromSeconds(20)));
        Assert.Contains("Master Server Behaviour stopped", app.Output);
    }

    [Fact]
    public void A_master_whose_port_is_taken_exits_non_zero()
    {
        // Port 0 lets the system pick a free port, and the listener holds it until the finally
        // block, so the master cannot bind it.
        var blocker = new TcpListener(IPAddress.Loopback, 0);
        blocker.Start();
        try
        {
            var port = ((IPEndPoint)blocker.LocalEndpoint).Port;
            using var app = new AppProcess("-scene", "MasterScene", "-cvnMasterIp", "127.0.0.1", "-cvnMasterPort", port.ToString());
            var code = app.WaitForExit(StartTimeout);
            // Must come before the next assert: a process still running at the timeout gives null,
            // which would also count as not equal to 0.
            Assert.True(code.HasValue, app.Output);
            Assert.NotEqual(0, code);
            Assert.DoesNotContain("started and listening", app.Output);
        }
        finally
        {
            blocker.Stop();
        }
    }

    [Fact]
    public void Listening_beyond_loopback_with_the_built_in_password_warns()
    {
        // "localhost", the default, stays on this machine: only the any-address opens the master to the network.
        using var app = new AppProcess("-scene", "MasterScene", "-cvnMasterIp", "0.0.0.0", "-cvnMasterPort", "0");
        // The master was given port 0, so the wait matches only the part of the line that does not
        // name a port.
        Assert.True(app.WaitForLine("started and listening", StartTimeout), app.Output);
        Assert.Contains("with the built-in connection password", app.Output);
        // Started without a permission key (not through the launcher), the master says what that leaves out.
        Assert.Contains("rooms and spawners cannot register", app.Output);
        app.Signal(AppProcess.SIGTERM);
        Assert.Equal(0, app.WaitForExit(TimeSpan.FromSeconds(20)));
    }


    /// <summary>Writes request frames and reads answer frames by hand, as a foreign client would.</summary>
    private sealed class Client : IDisposable
    {
        private readonly ClientWebSocket socket = new();

        public static async Task<Client> ConnectAsync(int port)
        {
            var client = new Client();
            await client.socket.ConnectAsync(new Uri($"ws://127.0.0.1:{port}/cvn"), CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(10));
            return client;
        }

        public Task<(ResponseStatus Status, byte[] Payload)> AccessCheckAsync(string password)
        {
            // The password travels as a hash, not as plain text. The device id is the hash of a
            // fixed word, so every client here presents the same one.
            var packet = new ProvideServerAccessCheckPacket { DeviceId = CvnPasswordHash.CreateHash("device"), Password = CvnPasswordHash.CreateHash(password) };
            return RequestAsync(CvnOpCodes.ServerAccessRequest, packet.ToBytes(), 1);
        }

        /// <summary>Frame: flags (bit 0: request id follows), op code u16, payload length i32, payload, request id; all big-endian.</summary>
        public async Task<(ResponseStatus Status, byte[] Payload)> RequestAsync(ushort opCode, byte[] payload, int requestId)
        {
            // Flags, op code, length, payload and id: an empty payload gives 11 bytes with the id
            // at offset 7, a 16-byte one gives 27 with the id at 23.
            var frame = new byte[1 + 2 + 4 + payload.Length + 4];
            frame[0] = 1;
            BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(1), opCode);
            BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(3), payload.Length);
            payload.CopyTo(frame, 7);
            BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(7 + payload.Length), requestId);
            await socket.SendAsync(frame, WebSocketMessageType.Binary, true, CancellationToken.None);

            // The next message is taken to be the answer, so requests on one client must run one
            // after another.
            var answer = await ReceiveAsync();
            // An answer carries flag bit 1: after the payload, the id it answers and one status byte.
            var length = BinaryPrimitives.ReadInt32BigEndian(answer.AsSpan(3));
            var body = answer.AsSpan(7, length).ToArray();
            // Skips the answer's own request id if bit 0 says it has one. With a 16-byte payload
            // and the bit clear, the answered id starts at 23 and the status byte is at 27; with
            // it set, both move on by 4.
            var at = 7 + length + ((answer[0] & 1) != 0 ? 4 : 0);
            Assert.Equal(requestId, BinaryPrimitives.ReadInt32BigEndian(answer.AsSpan(at)));
            return ((ResponseStatus)answer[at + 4], body);
        }

        public async Task<string?> ClosedReasonAsync()
        {
            var buffer = new byte[1024];
            while (true)
            {
                // The 10 seconds apply to each receive, not to the whole wait. Data messages that
                // arrive before the close are dropped.
                var result = await socket.ReceiveAsync(buffer, CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(10));
                if (result.MessageType == WebSocketMessageType.Close)
                    return socket.CloseStatusDescription;
            }
        }

        private async Task<byte[]> ReceiveAsync()
        {
            var buffer = new byte[64 * 1024];
            var total = 0;
            while (true)
            {
                // A message may come in several pieces, so each is written after the bytes already
                // held until EndOfMessage. The buffer takes 64 KiB in total.
                var result = await socket.ReceiveAsync(buffer.AsMemory(total), CancellationToken.None).AsTask().WaitAsync(TimeSpan.FromSeconds(10));
                if (result.MessageType == WebSocketMessageType.Close)
                    throw new InvalidOperationException("closed: " + socket.CloseStatusDescription);
                total += result.Count;
                if (result.EndOfMessage)
                    return buffer[..total];
            }
        }

        public void Dispose()
        {
            // Drops the connection without a closing handshake, so disposal does not wait for the
            // master.
            socket.Abort();
            socket.Dispose();
        }
    }
}
