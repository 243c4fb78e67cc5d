using System.Net.WebSockets;
using System.Text;
using Corvenet.Core;
using Corvenet.Net.Tests.Support;
using Scalo.TestSupport;

namespace Corvenet.Net.Tests.Server;

/// <summary>A server peer's close goes out after what was sent before it, and never hangs on a client that stopped reading.</summary>
public sealed class ServerPeerCloseTests : IDisposable
{
    private const ushort Rejected = 4003;

    private readonly ServerFixture server = new();
    private readonly ScriptedPeer reader = new();

    public void Dispose()
    {
        server.Dispose();
        reader.Dispose();
    }

    // A request answered and the connection closed at once, the way an access check turns a client away: inside
    // the hold-back window right after the open, and after it.
    [Theory]
    [InlineData(0)]
    [InlineData(300)]
    public async Task An_answer_sent_just_before_the_close_reaches_the_client_and_later_sends_do_not(int requestAfterMs)
    {
        server.PeerConnected = peer => peer.OnMessageReceivedEvent += ServerFixture.Except(m =>
        {
            m.Respond("Password is not valid", ResponseStatus.Unauthorized);
            ((BasePeer)m.Peer).Disconnect(Rejected, "Rejected");
            m.Peer.SendMessage(9, 9); // after the close: refused, never sent
        });
        using var client = await RawClient.ConnectAsync(server.Url());
        await Task.Delay(requestAfterMs);

        await client.SendAsync(new OutgoingMessage(5, Encoding.UTF8.GetBytes("let me in")) { AckRequestId = 1 });
        var first = await client.ReceiveAsync();
        var second = await client.ReceiveAsync();

        Assert.Equal(WebSocketMessageType.Binary, first.Type);
        var answer = MessageHelper.FromBytes(first.Data, 0, reader)!;
        Assert.Equal(1, answer.AckRequestId);
        Assert.Equal(ResponseStatus.Unauthorized, answer.Status);
        Assert.Equal("Password is not valid", answer.AsString());
        Assert.Equal(WebSocketMessageType.Close, second.Type);
        Assert.Equal(Rejected, (int)client.Socket.CloseStatus!.Value);
        Assert.Equal("Rejected", client.Socket.CloseStatusDescription);
        await ServerFixture.Until(() => server.Disconnected.Count == 1);
    }

    [Fact]
    public async Task A_close_asked_in_the_window_is_made_even_when_the_owner_disposes_the_peer_at_once()
    {
        server.PeerConnected = peer =>
        {
            peer.SendMessage(7, 7);
            ((BasePeer)peer).Disconnect(Rejected, "Full");
            peer.Dispose();
        };
        using var client = await RawClient.ConnectAsync(server.Url());

        var first = await client.ReceiveAsync();
        var second = await client.ReceiveAsync();

        Assert.Equal(7, MessageHelper.FromBytes(first.Data, 0, reader)!.OpCode);
        Assert.Equal(WebSocketMessageType.Close, second.Type);
        Assert.Equal(Rejected, (int)client.Socket.CloseStatus!.Value);
    }

    // The client never reads: the frames queued before the close can never all be written, so the close must not
    // wait for them without end. Without a limit the connection would stay up until keep-alive gives up on it.
    [Fact]
    public async Task A_close_behind_frames_a_client_never_reads_still_ends_the_connection()
    {
        using var client = await RawClient.ConnectAsync(server.Url());
        var peer = (BasePeer)await server.NextPeerAsync(0);
        await Task.Delay(WsServerPeer.HoldBack * 2);

        var big = new byte[1024 * 1024];
        for (var i = 0; i < 48; i++)
            peer.SendMessage(MessageHelper.Create(8, big), DeliveryMethod.Reliable);
        peer.Disconnect("bye");

        await ServerFixture.Until(() => server.Disconnected.Count == 1, 12);
        Assert.Equal(WsCloseFrames.Abnormal, peer.CloseCode);
    }

    // Phones losing their network and killed clients end connections without the close handshake all the time:
    // that is one Info line, never an Error, and the default level writes nothing for a connection that opens
    // and closes cleanly.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_connection_writes_no_error_and_no_default_level_line_for_its_open_and_close(bool dropped)
    {
        using var log = new LogCapture(nameof(WsServerPeer));
        var client = await RawClient.ConnectAsync(server.Url());
        var peer = (BasePeer)await server.NextPeerAsync(0);
        if (dropped)
            client.Socket.Abort();
        else
            await client.Socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "bye", CancellationToken.None).WaitAsync(RawClient.Wait);
        client.Dispose();
        await ServerFixture.Until(() => server.Disconnected.Count == 1);

        var mine = log.Entries.Where(l => l.Text.Contains($"[{peer.Id}]", StringComparison.Ordinal)).ToArray();
        Assert.DoesNotContain(mine, l => l.Level >= Corvenet.Core.LogLevel.Warn);
        var logger = LogManager.GetLogger(nameof(WsServerPeer));
        Assert.DoesNotContain(mine, l => !logger.IsLogging(l.Level));
        Assert.Equal(dropped ? 1 : 0, mine.Count(l => l.Level == Corvenet.Core.LogLevel.Info && l.Text.Contains("dropped", StringComparison.Ordinal)));
    }
}
