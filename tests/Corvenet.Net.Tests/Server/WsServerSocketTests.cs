/*
 * Exercises a running WsServerSocket over real loopback connections: delivery and answers, the
 * hold-back of early sends, disconnect reporting, bad input, size limits, the echo path and
 * restarting. ServerFixture owns the server and records its peers in Connected and Disconnected,
 * while RawClient plays the other end. A test that needs to act on a peer as it opens sets
 * PeerConnected before connecting; others fetch the peer by its place with NextPeerAsync. Server
 * events arrive apart from the test's own flow, so results are awaited with Until or a completion
 * source before they are asserted.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using Corvenet.Core;
using Corvenet.Net.Tests.Support;
using Scalo.TestSupport;

namespace Corvenet.Net.Tests.Server;

public sealed class WsServerSocketTests : IDisposable
{
    private readonly ServerFixture server = new();
    /// <summary>
    /// Stands in as the receiving peer when the test parses frames that the client got; it is not
    /// connected to the server.
    /// </summary>
    private readonly ScriptedPeer reader;

    public WsServerSocketTests() => reader = new ScriptedPeer();

    public void Dispose()
    {
        server.Dispose();
        reader.Dispose();
    }

    /// <summary>
    /// Fails the test through a null reference if the bytes do not parse, so use it only on frames
    /// that should be valid.
    /// </summary>
    private IIncomingMessage Parse(byte[] frame) => MessageHelper.FromBytes(frame, 0, reader)!;

    /// <summary>
    /// A client that connects after the others and dies: once its disconnect is reported, a second report of an
    /// earlier disconnect would have come before it. <paramref name="index"/> is its place among the peers.
    /// </summary>
    private async Task ReportLaterDisconnectAsync(int index)
    {
        // Counts from the present number, so the helper works after earlier disconnects. The exact
        // match on before + 1 also means that a duplicate report keeps the wait from succeeding.
        var before = server.Disconnected.Count;
        var marker = await RawClient.ConnectAsync(server.Url());
        var peer = await server.NextPeerAsync(index);
        marker.Dispose();
        await ServerFixture.Until(() => server.Disconnected.Count == before + 1 && server.Disconnected.Contains(peer));
    }

    [Fact]
    public async Task A_connection_at_the_service_path_makes_one_peer_whose_messages_and_answers_flow()
    {
        // Set before the client connects, so the handler is in place before the first message can
        // arrive.
        server.PeerConnected = peer => peer.OnMessageReceivedEvent += m => m.Respond(m.AsString() + "!", ResponseStatus.Success);
        using var client = await RawClient.ConnectAsync(server.Url());
        var peer = await server.NextPeerAsync(0);
        Assert.True(peer.IsConnected);

        await client.SendAsync(new OutgoingMessage(5, Encoding.UTF8.GetBytes("hi")) { AckRequestId = 9 });
        var answer = Parse((await client.ReceiveAsync()).Data);

        Assert.Equal(5, answer.OpCode);
        // The answer carries the request's own number, which is how a client pairs the two.
        Assert.Equal(9, answer.AckRequestId);
        Assert.Equal(ResponseStatus.Success, answer.Status);
        Assert.Equal("hi!", answer.AsString());
        Assert.Single(server.Connected);
    }

    [Fact]
    public async Task Sends_in_the_first_200_ms_arrive_after_it_in_order_and_later_ones_go_straight_out()
    {
        // Without asynchronous continuations, SetResult could run the rest of the test inside the
        // server's connect handler and hold it up.
        var opened = new TaskCompletionSource<Stopwatch>(TaskCreationOptions.RunContinuationsAsynchronously);
        server.PeerConnected = peer =>
        {
            // The clock starts inside the handler, before the first send, so the measured time
            // covers the hold-back and not the connection setup.
            var clock = Stopwatch.StartNew();
            for (var i = 1; i <= 3; i++)
                peer.SendMessage((ushort)i, i);
            opened.SetResult(clock);
        };
        using var client = await RawClient.ConnectAsync(server.Url());
        var sinceOpen = await opened.Task.WaitAsync(RawClient.Wait);

        var first = Parse((await client.ReceiveAsync()).Data);
        var heldFor = sinceOpen.Elapsed;
        var rest = new[] { Parse((await client.ReceiveAsync()).Data), Parse((await client.ReceiveAsync()).Data) };

        // The bound is 180 ms rather than the nominal 200 to leave room for timer inaccuracy. Only
        // the first message is timed; the other two are checked for order.
        Assert.True(heldFor >= TimeSpan.FromMilliseconds(180), $"arrived after {heldFor.TotalMilliseconds} ms");
        Assert.Equal(new ushort[] { 1, 2, 3 }, new[] { first }.Concat(rest).Select(m => m.OpCode));
        Assert.Equal(new[] { 1, 2, 3 }, new[] { first }.Concat(rest).Select(m => m.AsInt()));

        var peer = await server.NextPeerAsync(0);
        peer.SendMessage(4, 4);
        Assert.Equal(4, Parse((await client.ReceiveAsync()).Data).OpCode);
    }

    [Fact]
    public async Task Sends_from_one_thread_across_the_end_of_the_hold_back_window_keep_their_order()
    {
        // One message every 20 µs for 0.4 s: the window ends while the sender is busy, so some sends race the flush.
        const int count = 20_000;
        var sent = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // The sender gets its own thread so that the connect handler returns at once and the
        // window can run out while sends are still going on.
        server.PeerConnected = peer => new Thread(() =>
        {
            var pace = Stopwatch.StartNew();
            for (var i = 0; i < count; i++)
            {
                peer.SendMessage(7, i);
                // Sets the earliest time for the next send. 20,000 sends spaced at least 0.02 ms
                // apart take at least 400 ms, about twice the window. It spins because a sleep is
                // far too coarse for 20 µs.
                var next = pace.Elapsed.TotalMilliseconds + 0.02;
                while (pace.Elapsed.TotalMilliseconds < next)
                    Thread.SpinWait(10);
            }
            sent.SetResult();
        }) { IsBackground = true }.Start();
        using var client = await RawClient.ConnectAsync(server.Url());

        var buffer = new byte[64];
        var outOfOrder = 0;
        var expected = 0;
        for (var received = 0; received < count; received++)
        {
            var result = await client.Socket.ReceiveAsync(buffer.AsMemory(), CancellationToken.None).AsTask().WaitAsync(RawClient.Wait);
            // The buffer is small and reused, so a message must arrive whole in one read before
            // its slice is parsed.
            Assert.True(result.EndOfMessage);
            var number = Parse(buffer[..result.Count]).AsInt();
            // Expectation restarts from the number just seen, so one slip is not counted again for
            // all that follow. Receiving 0, 2, 1, 3 gives three mismatches: 2 for 1, 1 for 3, and
            // 3 for 2. An end value equal to count shows that the last message received was the
            // last one sent.
            if (number != expected)
                outOfOrder++;
            expected = number + 1;
        }
        await sent.Task.WaitAsync(RawClient.Wait);

        Assert.Equal(0, outOfOrder);
        Assert.Equal(count, expected);
    }

    [Fact]
    public async Task A_client_that_dies_gives_one_disconnect_and_its_pending_requests_answer_NotConnected()
    {
        var client = await RawClient.ConnectAsync(server.Url());
        var peer = await server.NextPeerAsync(0);
        var answer = new TaskCompletionSource<ResponseStatus>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Nobody answers this request, so only the loss of the connection can complete it within
        // the wait.
        peer.SendMessage(MessageHelper.Create(3), (status, _) => answer.TrySetResult(status));

        client.Dispose(); // abort: no close handshake

        Assert.Equal(ResponseStatus.NotConnected, await answer.Task.WaitAsync(RawClient.Wait));
        await ServerFixture.Until(() => server.Disconnected.Count == 1);
        // One disconnect now does not rule out a second one still on its way. Letting a later
        // client come and go gives a duplicate time to show up before the count is checked.
        await ReportLaterDisconnectAsync(1);
        Assert.Single(server.Disconnected, p => ReferenceEquals(p, peer));
        // 1006 is the WebSocket code for a connection lost without a close frame. It is only ever
        // reported locally, never sent.
        Assert.Equal(1006, ((BasePeer)peer).CloseCode);
        Assert.False(peer.IsConnected);
    }

    [Fact]
    public async Task A_clean_client_close_reports_its_code()
    {
        using var client = await RawClient.ConnectAsync(server.Url());
        var peer = (BasePeer)await server.NextPeerAsync(0);

        // Codes from 4000 to 4999 are left to applications by the WebSocket standard, so 4002
        // cannot be confused with one the server made up for itself.
        await client.Socket.CloseAsync((WebSocketCloseStatus)4002, "bye", CancellationToken.None).WaitAsync(RawClient.Wait);

        await ServerFixture.Until(() => server.Disconnected.Count == 1);
        Assert.Equal(4002, peer.CloseCode);
    }

    [Fact]
    public async Task Sending_to_a_closed_peer_logs_its_id_and_sends_nothing()
    {
        using var log = new LogCapture("WsServerPeer");
        using var client = await RawClient.ConnectAsync(server.Url());
        var peer = await server.NextPeerAsync(0);
        peer.Disconnect("done");
        // Takes in the server's close before waiting. The send below must come after IsConnected
        // has turned false, or it would not be a send to a closed peer.
        await client.ReceiveAsync();
        await ServerFixture.Until(() => !peer.IsConnected);

        peer.SendMessage(1, 1);

        Assert.True(log.Has(Corvenet.Core.LogLevel.Error, $"Server is trying to send data to peer {peer.Id}, but it is not connected"));
    }

    [Fact]
    public async Task Bad_frames_are_logged_and_dropped_without_disturbing_the_connection_or_others()
    {
        using var log = new LogCapture("Logs");
        var handled = 0;
        server.PeerConnected = peer => peer.OnMessageReceivedEvent += m =>
        {
            Interlocked.Increment(ref handled);
            if (m.IsExpectingResponse)
                m.Respond(ResponseStatus.Success);
        };
        using var bystander = await RawClient.ConnectAsync(server.Url());
        using var offender = await RawClient.ConnectAsync(server.Url());
        await server.NextPeerAsync(1);

        // The fixed seed gives the same junk on every run. Lengths go from 0 to 63, so empty
        // messages are covered as well.
        var random = new Random(1234);
        for (var i = 0; i < 200; i++)
        {
            var junk = new byte[random.Next(0, 64)];
            random.NextBytes(junk);
            await offender.SendAsync(junk);
        }
        // Every proper prefix of a valid frame is sent, from no bytes up to one byte short. They
        // carry request number 1, so a prefix wrongly taken as complete would be answered ahead of
        // request 2.
        var good = new OutgoingMessage(5, new byte[10]) { AckRequestId = 1 }.ToBytes();
        for (var cut = 0; cut < good.Length; cut++)
            await offender.SendAsync(good[..cut]);
        await offender.SendAsync(new OutgoingMessage(5) { AckRequestId = 2 });

        // the connection that sent all that still answers...
        var answer = Parse((await offender.ReceiveAsync()).Data);
        Assert.Equal(2, answer.AckRequestId);
        // ...until it sends more than a not-yet-admitted peer may
        await offender.SendAsync(new byte[WsServerPeer.PreAdmissionMessageLimit + 1]);
        var closing = await offender.ReceiveAsync();
        Assert.Equal(WebSocketMessageType.Close, closing.Type);
        Assert.Equal(WebSocketCloseStatus.MessageTooBig, offender.Socket.CloseStatus);

        await bystander.SendAsync(new OutgoingMessage(5) { AckRequestId = 3 });
        Assert.Equal(3, Parse((await bystander.ReceiveAsync()).Data).AckRequestId);
        Assert.True(log.Has(Corvenet.Core.LogLevel.Error, "WS Failed parsing an incoming message"));
        Assert.True(server.Socket.IsListening);
    }

    [Fact]
    public async Task Bytes_that_are_not_WebSocket_frames_end_that_connection_once_and_spare_the_others()
    {
        using var bystander = await RawClient.ConnectAsync(server.Url());
        await server.NextPeerAsync(0);

        // A WebSocket client cannot send malformed frames, so the test does the upgrade by hand on
        // a plain TCP socket. The server must accept it with status 101 and make a peer before the
        // bad bytes go out.
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, server.Socket.Port);
        var stream = tcp.GetStream();
        var key = Convert.ToBase64String(new byte[16]);
        var upgrade = $"GET /cvn HTTP/1.1\r\nHost: 127.0.0.1\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n" +
                      $"Sec-WebSocket-Key: {key}\r\nSec-WebSocket-Version: 13\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(upgrade));
        var head = new byte[1024];
        var read = await stream.ReadAsync(head);
        Assert.StartsWith("HTTP/1.1 101", Encoding.ASCII.GetString(head, 0, read));
        var broken = await server.NextPeerAsync(1);

        // an unmasked frame with a reserved op code, then noise
        await stream.WriteAsync(new byte[] { 0x83, 0x05, 1, 2, 3, 4, 5, 0xFF, 0xFF, 0xFF });

        await ServerFixture.Until(() => server.Disconnected.Count == 1);
        Assert.Equal(1006, ((BasePeer)server.Disconnected.Single()).CloseCode);
        server.PeerConnected = null;
        // The bystander was awaited as peer 0 before the raw socket connected. It gets its
        // answering handler only now, ready for the final check that it still works.
        var first = server.Connected.First();
        first.OnMessageReceivedEvent += m => m.Respond(ResponseStatus.Success);
        // Index 2, after the bystander and the broken connection.
        await ReportLaterDisconnectAsync(2);
        Assert.Single(server.Disconnected, p => ReferenceEquals(p, broken));
        await bystander.SendAsync(new OutgoingMessage(5) { AckRequestId = 1 });
        Assert.Equal(1, Parse((await bystander.ReceiveAsync()).Data).AckRequestId);
    }

    [Fact]
    public async Task An_admitted_peer_may_send_up_to_a_mebibyte()
    {
        var sizes = new System.Collections.Concurrent.ConcurrentQueue<int>();
        server.PeerConnected = peer =>
        {
            ((WsServerPeer)peer).MarkAdmitted();
            peer.OnMessageReceivedEvent += m => sizes.Enqueue(m.Data.Length);
        };
        using var client = await RawClient.ConnectAsync(server.Url());
        await server.NextPeerAsync(0);

        // The limit applies to the whole frame, not just the payload. A payload 7 bytes short of
        // it must get through, while the one below equals the limit by itself and goes over once
        // the frame's other bytes are added.
        await client.SendAsync(new OutgoingMessage(5, new byte[WsServerPeer.AdmittedMessageLimit - 7]));
        await ServerFixture.Until(() => sizes.Count == 1);
        await client.SendAsync(new OutgoingMessage(5, new byte[WsServerPeer.AdmittedMessageLimit]));

        Assert.Equal(WebSocketMessageType.Close, (await client.ReceiveAsync()).Type);
        Assert.Equal(WebSocketCloseStatus.MessageTooBig, client.Socket.CloseStatus);
        // The oversized message closed the connection without reaching the handler, so only the
        // first size was recorded.
        Assert.Single(sizes);
    }

    [Fact]
    public async Task Messages_a_handler_keeps_hold_their_own_bytes_after_later_messages_arrive()
    {
        // The server reads every message into one buffer per connection; what a handler keeps must not change when
        // the next message lands there, nor when a large one makes the buffer grow and then shrink again.
        var kept = new System.Collections.Concurrent.ConcurrentQueue<IIncomingMessage>();
        server.PeerConnected = peer =>
        {
            ((WsServerPeer)peer).MarkAdmitted();
            // Stores the message object itself and does not copy its data, which is exactly what a
            // careless handler would do.
            peer.OnMessageReceivedEvent += kept.Enqueue;
        };
        using var client = await RawClient.ConnectAsync(server.Url());
        await server.NextPeerAsync(0);

        // The order matters: a small message after a larger one would overwrite its start in a
        // shared buffer, 100,000 bytes force growth, and 0 covers an empty payload. The fill
        // depends on the index too, so message 0 begins 1, 8, 15 and message 1 begins 2, 9, 16,
        // which makes mixed-up bytes visible.
        var payloads = new[] { 300, 12, 100_000, 0, 40, 5_000 }
            .Select((length, i) => Enumerable.Range(0, length).Select(b => (byte)(b * 7 + i + 1)).ToArray())
            .ToArray();
        for (var i = 0; i < payloads.Length; i++)
            await client.SendAsync(new OutgoingMessage((ushort)(10 + i), payloads[i]) { AckRequestId = 100 + i });
        await ServerFixture.Until(() => kept.Count == payloads.Length);

        var messages = kept.ToArray();
        for (var i = 0; i < payloads.Length; i++)
        {
            Assert.Equal(10 + i, messages[i].OpCode);
            // The number the client set as AckRequestId is found in AckResponseId on the receiving
            // side, so the header fields are checked along with the data.
            Assert.Equal(100 + i, ((IncomingMessage)messages[i]).AckResponseId);
            Assert.Equal(payloads[i], messages[i].Data);
        }
    }

    [Fact]
    public async Task The_echo_path_answers_the_five_part_text_and_makes_no_peer()
    {
        using var client = await RawClient.ConnectAsync(server.Url("/echo"));

        await client.Socket.SendAsync(Encoding.UTF8.GetBytes("héllo"), WebSocketMessageType.Text, true, CancellationToken.None);
        var (type, data) = await client.ReceiveAsync();
        await client.SendAsync(new byte[2048]);
        var binaryAnswer = Encoding.UTF8.GetString((await client.ReceiveAsync()).Data);

        var text = Encoding.UTF8.GetString(data);
        Assert.Equal(WebSocketMessageType.Text, type);
        // "héllo" has 5 characters but 6 bytes in UTF-8, because é takes two. 6 / 1024 is 0.00586,
        // shown as 0.006, so the size counts bytes and the symbol count does not. The binary
        // message of 2048 bytes gives exactly 2kb.
        Assert.StartsWith("CVN Received echo message from you:\nSize: 0.006kb.\nSymbols count: 5\nReceive time: ", text);
        Assert.EndsWith("\nThank you and please feel free to send more! :)", text);
        Assert.Contains("Size: 2kb.\n", binaryAnswer);
        Assert.Empty(server.Connected);
    }

    [Fact]
    public async Task Stop_closes_every_peer_and_a_new_listen_works_again()
    {
        using var client = await RawClient.ConnectAsync(server.Url());
        await server.NextPeerAsync(0);

        server.Socket.Stop();

        await ServerFixture.Until(() => server.Disconnected.Count == 1);
        Assert.Equal(WebSocketMessageType.Close, (await client.ReceiveAsync()).Type);
        Assert.False(server.Socket.IsListening);
        // The same socket object is used again. Port 0 may yield a different port this time, so
        // the URL is asked for afresh.
        Assert.True(server.Socket.Listen("127.0.0.1", 0));
        using var again = await RawClient.ConnectAsync(server.Url());
        // The fixture's numbering runs on across the restart, which makes the new connection peer
        // 1.
        await server.NextPeerAsync(1);
    }

    [Fact]
    public async Task Localhost_with_blanks_around_it_listens_on_loopback_only()
    {
        var local = new WsServerSocket();
        // The blanks must be removed and the name turned into an address for this to succeed.
        Assert.True(local.Listen("  localhost ", 0));
        try
        {
            // 127.0.0.2 is loopback too, but only a wildcard listen answers there: "localhost" is 127.0.0.1 alone
            using (await RawClient.ConnectAsync($"ws://127.0.0.1:{local.Port}/echo"))
            {
            }
            await Assert.ThrowsAnyAsync<Exception>(() => RawClient.ConnectAsync($"ws://127.0.0.2:{local.Port}/echo"));
        }
        finally
        {
            // This socket is separate from the fixture's, so disposing the fixture would not stop
            // it.
            local.Stop();
        }
    }
}
