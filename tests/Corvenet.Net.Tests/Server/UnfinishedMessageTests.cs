/*
 * Drives WebSocket messages that are begun and left open, using raw clients that send fragments
 * with endOfMessage set to false. One test lets a message outlive MessageCompletionTimeout, the
 * other pushes the total held by the server past UnfinishedMessagesBudget. In both, a second
 * client sends a toolkit frame in two pieces and must get it delivered whole, which shows that
 * only the offending connection is closed. UnfinishedBytesHeld is then expected to fall back to
 * zero.
 */
using System.Net.WebSockets;
using Corvenet.Core;
using Corvenet.Net.Tests.Support;

namespace Corvenet.Net.Tests.Server;

/// <summary>Messages that begin to arrive and do not end: each has a time limit, and together a memory budget.</summary>
public sealed class UnfinishedMessageTests
{
    /// <summary>
    /// The bytes are never parsed as a toolkit frame, because the message they open is never ended;
    /// only their count matters.
    /// </summary>
    private static Task SendPartAsync(RawClient client, int bytes) =>
        client.Socket.SendAsync(new byte[bytes], WebSocketMessageType.Binary, endOfMessage: false, CancellationToken.None);

    // A whole frame of the toolkit sent in two pieces; the pause between them is the caller's.
    private static Task SendHeadAsync(RawClient client, byte[] frame, int headBytes) =>
        client.Socket.SendAsync(frame.AsMemory(0, headBytes), WebSocketMessageType.Binary, endOfMessage: false, CancellationToken.None).AsTask();

    /// <summary>
    /// Must be given the same frame and headBytes as the matching head, or the joined message will
    /// have a gap or an overlap.
    /// </summary>
    private static Task SendTailAsync(RawClient client, byte[] frame, int headBytes) =>
        client.Socket.SendAsync(frame.AsMemory(headBytes), WebSocketMessageType.Binary, endOfMessage: true, CancellationToken.None).AsTask();

    [Fact]
    public async Task A_message_that_does_not_end_in_time_closes_its_connection_with_a_reason()
    {
        // The limit is short to keep the test quick, yet leaves the prompt client time to send its
        // two pieces back to back.
        using var server = new ServerFixture(socket => socket.MessageCompletionTimeout = TimeSpan.FromMilliseconds(500));
        using var slow = await RawClient.ConnectAsync(server.Url());
        // Connected second, so it is peer 1 below. The handler is attached before anything is
        // sent, so its message cannot be missed.
        using var prompt = await RawClient.ConnectAsync(server.Url());
        var received = new System.Collections.Concurrent.ConcurrentQueue<int>();
        (await server.NextPeerAsync(1)).OnMessageReceivedEvent += m => received.Enqueue(m.Data.Length);

        await SendPartAsync(slow, 1000);
        // Ends its message in pieces, well within the limit.
        var frame = new OutgoingMessage(5, new byte[2000]).ToBytes();
        await SendHeadAsync(prompt, frame, 1000);
        await SendTailAsync(prompt, frame, 1000);

        var closing = await slow.ReceiveAsync();
        Assert.Equal(WebSocketMessageType.Close, closing.Type);
        Assert.Equal((WebSocketCloseStatus)1008, slow.Socket.CloseStatus);
        Assert.Equal("Message not completed in time", slow.Socket.CloseStatusDescription);
        Assert.Equal(WebSocketState.Open, prompt.Socket.State);
        await ServerFixture.Until(() => received.Count == 1);
        // The payload length without the frame's own header, so 2000 means that both pieces were
        // joined and parsed.
        Assert.Equal([2000], received);
        await ServerFixture.Until(() => server.Disconnected.Count == 1);
        // The 1000 bytes of the abandoned message must have been given back by the time its peer
        // is reported as disconnected.
        Assert.Equal(0, server.Socket.UnfinishedBytesHeld);
    }

    [Fact]
    public async Task The_connection_whose_unfinished_message_passes_the_server_budget_is_closed_and_others_go_on()
    {
        // Either client fits alone, but not both: 12 KiB held for the first plus 12 KiB for the
        // second makes 24 KiB against a budget of 20. The first one's full frame, a little over 14
        // KiB, still fits once the second is gone.
        using var server = new ServerFixture(socket => socket.UnfinishedMessagesBudget = 20 * 1024);
        using var first = await RawClient.ConnectAsync(server.Url());
        using var second = await RawClient.ConnectAsync(server.Url());
        var received = new System.Collections.Concurrent.ConcurrentQueue<int>();
        (await server.NextPeerAsync(0)).OnMessageReceivedEvent += m => received.Enqueue(m.Data.Length);

        var frame = new OutgoingMessage(5, new byte[14 * 1024]).ToBytes();
        await SendHeadAsync(first, frame, 12 * 1024);
        // Waits until the first head is counted. If the second client's bytes could be counted
        // first, the first connection might be the one to pass the budget and the test would blame
        // the wrong one.
        await ServerFixture.Until(() => server.Socket.UnfinishedBytesHeld >= 12 * 1024);
        await SendPartAsync(second, 12 * 1024);

        var closing = await second.ReceiveAsync();
        Assert.Equal(WebSocketMessageType.Close, closing.Type);
        Assert.Equal("Server is out of room for unfinished messages", second.Socket.CloseStatusDescription);

        // The first ends its message: it arrives whole and its bytes are no longer held.
        await SendTailAsync(first, frame, 12 * 1024);
        await ServerFixture.Until(() => received.Count == 1);
        Assert.Equal([14 * 1024], received);
        await ServerFixture.Until(() => server.Socket.UnfinishedBytesHeld == 0);
        Assert.Equal(WebSocketState.Open, first.Socket.State);
    }
}
