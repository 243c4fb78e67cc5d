using System.Globalization;
using System.Net.WebSockets;
using Corvenet.Net.Tests.Support;

namespace Corvenet.Net.Tests.TwoProcess;

/// <summary>
/// One connection flooding the server must not hold up another's request. The server runs in a process of its own
/// with a single pool thread, as on a busy core, where a connection that keeps its thread shuts every other one out.
/// </summary>
public sealed class FloodFairnessTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);

    [Fact]
    public async Task A_request_behind_a_flood_is_answered_after_a_few_of_the_flood_s_messages_not_all()
    {
        const int Flood = 5_000;
        using var server = new PeerProcess("flood-server", 0, new Dictionary<string, string>
        {
            ["DOTNET_ThreadPool_ForceMinWorkerThreads"] = "1",
            ["DOTNET_ThreadPool_ForceMaxWorkerThreads"] = "1",
        });
        var port = await PortAsync(server);
        using var flooder = await ConnectAsync(port, "/flood");
        using var asker = await ConnectAsync(port, "/ask");

        // The flood's first message holds the server's one thread; the rest of the flood, then the request, wait
        // at the server until it lets go.
        var message = new byte[8];
        await flooder.SendAsync(message, WebSocketMessageType.Binary, true, CancellationToken.None);
        await server.WaitForLineAsync("HELD");
        for (var i = 1; i < Flood; i++)
            await flooder.SendAsync(message, WebSocketMessageType.Binary, true, CancellationToken.None).WaitAsync(Wait);
        await asker.SendAsync(new byte[] { 1 }, WebSocketMessageType.Binary, true, CancellationToken.None);
        server.WriteLine("release");

        var answer = new byte[4];
        var received = await asker.ReceiveAsync(answer, CancellationToken.None).WaitAsync(Wait);
        Assert.Equal(4, received.Count);
        var floodHandledBefore = BitConverter.ToInt32(answer);

        // A connection gives the thread back after a few messages in a row; kept, the request would come after
        // the whole flood.
        Assert.InRange(floodHandledBefore, 1, Flood / 10);
    }

    private static async Task<int> PortAsync(PeerProcess server)
    {
        var deadline = DateTime.UtcNow + Wait;
        while (DateTime.UtcNow < deadline)
        {
            var line = server.Lines.FirstOrDefault(l => l.StartsWith("PORT ", StringComparison.Ordinal));
            if (line != null)
                return int.Parse(line[5..], CultureInfo.InvariantCulture);
            await Task.Delay(20);
        }
        throw new TimeoutException("The flood server printed no port: " + string.Join("\n", server.Errors));
    }

    private static async Task<ClientWebSocket> ConnectAsync(int port, string path)
    {
        var client = new ClientWebSocket();
        await client.ConnectAsync(new Uri($"ws://127.0.0.1:{port}{path}"), CancellationToken.None).WaitAsync(Wait);
        return client;
    }
}
