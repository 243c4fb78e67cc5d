/*
 * Drives a WsServerHost through real ClientWebSocket and HttpClient connections on loopback. The
 * constructor maps "/t" to a factory that makes an echoing RecordingSession with a 1024-byte cap
 * and queues it, so a test can act at both ends: send and receive through the client, then inspect
 * the matching session. xUnit builds a new instance for each test, so hosts, ports and queues are
 * not shared between tests. Tests take their session from the queue right after connecting, which
 * relies on the host having run the factory by the time the handshake completes.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Authentication;
using Corvenet.Core;

namespace Corvenet.Net.Tests.Transport;

/// <summary>The Kestrel host under the server socket, driven by raw platform clients on loopback.</summary>
public sealed class WsServerHostTests : IDisposable
{
    /// <summary>
    /// Bounds connects, receives and waits for a session's close, so a host that hangs fails the
    /// test with a TimeoutException instead of stalling the run.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);
    private readonly WsServerHost _host = new(new Logger("test"), Corvenet.Core.LogLevel.Warn);
    private readonly ConcurrentQueue<RecordingSession> _sessions = new();

    public WsServerHostTests()
    {
        _host.Map("/t", () => Track(new RecordingSession { Echo = true, MaxMessageSize = 1024 }));
        _host.Start(new[] { new IPEndPoint(IPAddress.Loopback, 0) }, null, SslProtocols.None);
    }

    /// <summary>
    /// The stop test has already called Stop when this runs, so Stop must tolerate a second call.
    /// </summary>
    public void Dispose() => _host.Stop();

    private RecordingSession Track(RecordingSession session)
    {
        _sessions.Enqueue(session);
        return session;
    }

    private async Task<ClientWebSocket> ConnectAsync(string path = "/t")
    {
        var client = new ClientWebSocket();
        await client.ConnectAsync(new Uri($"ws://127.0.0.1:{_host.Port}{path}"), CancellationToken.None).WaitAsync(Wait);
        return client;
    }

    /// <summary>
    /// Appends frames to one buffer until a message ends or a close arrives, so a message sent in
    /// fragments comes back as one array. The buffer does not grow: messages must stay below 64
    /// KiB, and the largest used here is 40,000 bytes.
    /// </summary>
    private static async Task<(WebSocketMessageType Type, byte[] Data)> ReceiveAsync(ClientWebSocket client)
    {
        var buffer = new byte[64 * 1024];
        var total = 0;
        while (true)
        {
            var result = await client.ReceiveAsync(buffer.AsMemory(total), CancellationToken.None).AsTask().WaitAsync(Wait);
            total += result.Count;
            if (result.EndOfMessage || result.MessageType == WebSocketMessageType.Close)
                return (result.MessageType, buffer[..total]);
        }
    }

    [Fact]
    public async Task A_message_sent_in_pieces_arrives_whole_and_in_order()
    {
        using var client = await ConnectAsync();
        // The cast wraps every 256 values (i = 256 gives 0). The array goes out as fragments of
        // 300 and 700 bytes, and the separate one-byte message after it shows that message
        // boundaries survive.
        var first = Enumerable.Range(0, 1000).Select(i => (byte)i).ToArray();
        await client.SendAsync(first.AsMemory(0, 300), WebSocketMessageType.Binary, false, CancellationToken.None);
        await client.SendAsync(first.AsMemory(300), WebSocketMessageType.Binary, true, CancellationToken.None);
        await client.SendAsync(new byte[] { 7 }, WebSocketMessageType.Binary, true, CancellationToken.None);

        Assert.Equal(first, (await ReceiveAsync(client)).Data);
        Assert.Equal(new byte[] { 7 }, (await ReceiveAsync(client)).Data);
    }

    [Fact]
    public async Task An_oversized_message_closes_only_its_connection_with_1009()
    {
        using var bystander = await ConnectAsync();
        using var offender = await ConnectAsync();

        // 1025 bytes against a cap of 1024, in pieces, so the cap is counted over the whole message
        await offender.SendAsync(new byte[600], WebSocketMessageType.Binary, false, CancellationToken.None);
        await offender.SendAsync(new byte[425], WebSocketMessageType.Binary, true, CancellationToken.None);
        var answer = await ReceiveAsync(offender);

        Assert.Equal(WebSocketMessageType.Close, answer.Type);
        Assert.Equal(WebSocketCloseStatus.MessageTooBig, offender.CloseStatus);
        // Answers the server's close frame to finish the handshake. The session must still report
        // 1009, the code the server closed with, not the 1000 sent here.
        await offender.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
        // The queue keeps connection order and the offender connected second, so its session is at
        // index 1.
        var session = _sessions.ToArray()[1];
        Assert.Equal(1009, (await session.Closed.WaitAsync(Wait)).Code);
        Assert.Empty(session.Messages);
        Assert.Equal(1, session.Closes);

        await bystander.SendAsync(new byte[] { 1, 2, 3 }, WebSocketMessageType.Binary, true, CancellationToken.None);
        Assert.Equal(new byte[] { 1, 2, 3 }, (await ReceiveAsync(bystander)).Data);
    }

    [Fact]
    public async Task A_raised_cap_admits_larger_messages_on_that_connection()
    {
        using var client = await ConnectAsync();
        var session = _sessions.Single();
        // Raised after the connection is open, so the host has to honour the session's current
        // value rather than one read at connect time. The 40,000 bytes below exceed the initial
        // 1024 but fit 50,000.
        session.MaxMessageSize = 50_000;

        var big = new byte[40_000];
        new Random(3).NextBytes(big);
        await client.SendAsync(big, WebSocketMessageType.Binary, true, CancellationToken.None);

        Assert.Equal(big, (await ReceiveAsync(client)).Data);
    }

    [Fact]
    public async Task A_long_close_reason_is_cut_and_the_close_still_happens()
    {
        using var client = await ConnectAsync();
        var session = _sessions.Single();
        // The reason is 202 bytes in UTF-8 (200 plus a two-byte character), over the 123 a close
        // frame can carry, so only the first 123 x's arrive.
        var reason = new string('x', 200) + "é";

        session.CloseAsync(4001, reason);
        var answer = await ReceiveAsync(client);

        Assert.Equal(WebSocketMessageType.Close, answer.Type);
        Assert.Equal((WebSocketCloseStatus)4001, client.CloseStatus);
        Assert.Equal(new string('x', 123), client.CloseStatusDescription);
        await client.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
        var closed = await session.Closed.WaitAsync(Wait);
        Assert.True(closed.Clean);
        // Once closed, the session refuses a send by returning false rather than throwing.
        Assert.False(session.SendAsync(new byte[] { 1 }));
    }

    [Fact]
    public async Task A_client_that_vanishes_gives_one_error_and_one_1006_close()
    {
        var client = await ConnectAsync();
        var session = _sessions.Single();
        // The echo round trip proves that the connection works in both directions before it is
        // cut.
        await client.SendAsync(new byte[] { 1 }, WebSocketMessageType.Binary, true, CancellationToken.None);
        await ReceiveAsync(client);

        // Abort drops the connection without a close frame. Code 1006 stands for exactly that and
        // is never sent on the wire, so the server side has to supply it.
        client.Abort();
        client.Dispose();

        var closed = await session.Closed.WaitAsync(Wait);
        Assert.Equal(1006, closed.Code);
        Assert.False(closed.Clean);
        Assert.Single(session.Errors);
        // Closed completes at the first close, so this pause gives a wrongly repeated one time to
        // be counted.
        await Task.Delay(200);
        Assert.Equal(1, session.Closes);
        Assert.Equal(0, _host.CountAt("/t"));
    }

    [Fact]
    public async Task Unknown_paths_and_plain_requests_are_refused()
    {
        using var http = new HttpClient();
        // The mapped path without a WebSocket upgrade gives 400 and an unmapped path gives 404.
        // Neither may run the session factory.
        var plain = await http.GetAsync($"http://127.0.0.1:{_host.Port}/t");
        var unknown = await http.GetAsync($"http://127.0.0.1:{_host.Port}/other");

        Assert.Equal(HttpStatusCode.BadRequest, plain.StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
        Assert.Empty(_sessions);
    }

    [Fact]
    public async Task Stop_closes_open_connections_with_going_away_and_frees_the_port()
    {
        using var client = await ConnectAsync();
        var session = _sessions.Single();
        var port = _host.Port;

        // The receive is started but not awaited, so the client is already reading when Stop sends
        // its close frame.
        var receiving = ReceiveAsync(client);
        _host.Stop();

        Assert.Equal(WebSocketMessageType.Close, (await receiving).Type);
        Assert.Equal(WebSocketCloseStatus.EndpointUnavailable, client.CloseStatus);
        Assert.Equal(1, session.Closes);
        // Binding the same port throws a SocketException if the host is still listening on it.
        using var probe = new TcpListener(IPAddress.Loopback, port);
        probe.Start();
    }

    [Fact]
    public void A_port_in_use_fails_the_start()
    {
        var other = new WsServerHost(new Logger("test"), Corvenet.Core.LogLevel.Off);
        // The port is held by this test's own running host. ThrowsAny also accepts types derived
        // from IOException, and the failed start must leave Port at 0.
        Assert.ThrowsAny<IOException>(() =>
            other.Start(new[] { new IPEndPoint(IPAddress.Loopback, _host.Port) }, null, SslProtocols.None));
        Assert.Equal(0, other.Port);
    }
}
