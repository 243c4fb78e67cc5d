using System.Text.RegularExpressions;
using Corvenet.Core;
using Corvenet.Net.Tests.Support;

namespace Corvenet.Net.Tests.TwoProcess;

/// <summary>The toolkit's client in a process of its own against this process's server socket.</summary>
public sealed class TwoProcessTests : IDisposable
{
    private const ushort RequestOp = 0x0101;
    private readonly ServerFixture server = new();

    public void Dispose() => server.Dispose();

    [Fact]
    public async Task Responses_reach_their_requests_by_id_on_the_client_main_thread_and_a_late_one_is_dropped()
    {
        var accessRequests = 0;
        server.PeerConnected = peer => peer.OnMessageReceivedEvent += m =>
        {
            if (m.OpCode == CvnOpCodes.ServerAccessRequest)
                Interlocked.Increment(ref accessRequests);
        };
        server.PeerConnected += peer => peer.OnMessageReceivedEvent += ServerFixture.Except(message =>
        {
            var text = message.AsString();
            // answered out of order: 3 at once, 1 after 300 ms, 2 only well after its 2 s limit has passed
            var delay = text switch
            {
                "request 1" => 300,
                "request 2" => 4500,
                _ => 0,
            };
            _ = Task.Delay(delay).ContinueWith(_ => message.Respond("answer to " + text, ResponseStatus.Success));
        });

        using var client = new PeerProcess("requests", server.Socket.Port);
        await client.WaitForLineAsync("DONE", 30);
        // the client's own log lines ("[Debug | WebSocket] ...") share its output
        var lines = client.Lines.Where(l => !l.StartsWith('[')).ToArray();

        // Request 1 of the client's peer was the connection's access request; ids run on from there.
        var sent = lines.Where(l => l.StartsWith("SENT", StringComparison.Ordinal)).Select(l => int.Parse(l[5..])).ToArray();
        Assert.Equal(new[] { 2, 3, 4 }, sent);
        var responses = lines.Where(l => l.StartsWith("RESP", StringComparison.Ordinal)).ToArray();
        Assert.Equal(new[]
        {
            $"RESP {sent[2]} Success answer to request 3 main=True",
            $"RESP {sent[0]} Success answer to request 1 main=True",
            $"RESP {sent[1]} Timeout Time out main=True",
        }, responses);
        Assert.Equal(1, accessRequests);
        Assert.Equal(0, await client.WaitForExitAsync());
        Assert.Equal(new[] { "STATUS Connecting", "STATUS Connected", "OPEN" }, lines.Take(3));
    }

    [Fact]
    public async Task A_killed_client_process_gives_exactly_one_disconnect()
    {
        using var client = new PeerProcess("idle", server.Socket.Port);
        await client.WaitForLineAsync("OPEN");
        var peer = await server.NextPeerAsync(0);

        client.Kill();

        await ServerFixture.Until(() => server.Disconnected.Count == 1);
        await Task.Delay(500);
        Assert.Single(server.Disconnected);
        Assert.Same(peer, server.Disconnected.Single());
        Assert.Equal(1006, ((BasePeer)peer).CloseCode);
    }
}
