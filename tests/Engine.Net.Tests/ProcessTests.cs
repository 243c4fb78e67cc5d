/*
 * Runs a server and clients as separate operating system processes on a UDP port and follows them
 * through the lines they print. Peer starts a process and records it, so that Dispose can end it
 * even after a failed assertion. The first test also runs one client inside the test process on an
 * EngineLoopThread, whose state is reached only through Invoke and WaitUntil. The second sends
 * random bytes to the server and then checks that an ordinary client can still join.
 */
using System.Net;
using System.Net.Sockets;
using Scalo.Engine.NetPeer;
using Scalo.Engine.Testing;
using Scalo.TestSupport;

namespace Scalo.Engine.Net.Tests;

public sealed class ProcessTests : IDisposable
{
    /// <summary>
    /// Applies to each wait separately, not to a whole test.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);
    private readonly TempFolder folder = new();
    private readonly List<ScaloProcess> processes = new();
    /// <summary>
    /// xUnit makes a new instance per test, so each test gets its own port, folder and process
    /// list.
    /// </summary>
    private readonly int port = LiteNetTests.FreeUdpPort();

    private ScaloProcess Peer(params string[] args)
    {
        var p = ScaloProcess.Start(folder.Path, args, program: "Scalo.Engine.NetPeer.dll");
        processes.Add(p);
        return p;
    }

    public void Dispose()
    {
        // The processes end before the folder is removed, because they were started with it.
        foreach (var p in processes)
            p.Dispose();
        folder.Dispose();
    }

    // Runs on the loop (inside its WaitUntil); the failure messages fetch it with Invoke.
    private static string ValuesOn(EngineHost host)
    {
        // Sorting gives a stable text whatever order the map yields, such as "player 1=41, player
        // 2=0". The order is ordinal, so "player 10" would come before "player 2".
        var client = NetworkSystem.For(host).Client;
        return string.Join(", ", client.Spawned.Values.Select(i => i.GetComponent<PeerPlayer>()!)
            .Select(p => $"{p.Label.Value}={p.Value.Value}").OrderBy(s => s, StringComparer.Ordinal));
    }

    /// <summary>
    /// As an assertion message this is evaluated after each wait, passed or not, so the loop must
    /// still be running then.
    /// </summary>
    private static string Values(EngineLoopThread loop) => loop.Invoke(() => ValuesOn(loop.Host));

    [Fact]
    public void Players_reach_every_process_through_the_server_and_a_killed_client_leaves_everywhere()
    {
        var server = Peer("server", port.ToString(), "2");
        Assert.True(server.WaitForLine("listening", Limit), server.Output);
        var a = Peer("client", port.ToString(), "41");
        // Waiting for this line makes the first process player 1 before the in-process client
        // connects as player 2.
        Assert.True(server.WaitForLine("connections 1 spawned 1", Limit), server.Output);

        using var loop = new EngineLoopThread();
        loop.Invoke(() =>
        {
            var m = loop.Host.CreateObject("NetworkManager").AddComponent<NetworkManager>();
            m.Transport = new LiteNetTransport { Port = port };
            m.PlayerTemplate = PeerPlayer.Template;
            m.StartClient();
        });
        Assert.True(loop.WaitUntil(() => ValuesOn(loop.Host) == "player 1=41, player 2=0", Limit), Values(loop));
        // Written on the owner's copy in this process, the 7 has to travel through the server to
        // show up in the other client's output.
        loop.Invoke(() => NetworkSystem.For(loop.Host).Client.LocalPlayer!.GetComponent<PeerPlayer>()!.Value.Value = 7);
        Assert.True(a.WaitForLine("spawned 2: player 1=41, player 2=7", Limit), a.Output);

        // One past the maximum of two is refused.
        var refused = Peer("client", port.ToString(), "5");
        Assert.True(refused.WaitForLine("disconnected", Limit), refused.Output);

        a.Kill();
        Assert.True(loop.WaitUntil(() => ValuesOn(loop.Host) == "player 2=7", Limit), Values(loop));
        Assert.True(server.WaitForLine("connections 1 spawned 1", Limit), server.Output);

        var late = Peer("client", port.ToString(), "99");
        // The newcomer takes the freed place but is named player 3: neither the killed client's
        // number nor one for the refused client appears.
        Assert.True(late.WaitForLine("spawned 2: player 2=7, player 3=99", Limit), late.Output);
        Assert.True(loop.WaitUntil(() => ValuesOn(loop.Host) == "player 2=7, player 3=99", Limit), Values(loop));

        // On Linux this file lists what a process has mapped, here to show that the server runs
        // without the graphics library. It must be read before Stop, while the process exists.
        string maps = File.ReadAllText($"/proc/{server.Id}/maps");
        Assert.DoesNotContain("raylib", maps, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(0, server.Stop());
    }

    [Fact]
    public void Crafted_bytes_from_a_raw_client_are_dropped_and_the_server_goes_on()
    {
        var server = Peer("server", port.ToString(), "4");
        Assert.True(server.WaitForLine("listening", Limit), server.Output);
        // The layer's own transport end, used raw: it sends the bytes it is given as they are.
        using var raw = new LiteNetClient(new LiteNetTransport(), new EngineLog { EchoToConsole = false });
        var events = new RawEvents();
        raw.Connect("127.0.0.1", port);
        // The raw client's callbacks run inside Poll, so Connected can change only while the test
        // keeps polling.
        Assert.True(Wait.Until(() => { raw.Poll(events); return events.Connected; }, Limit));
        {
            // The fixed seed repeats the same packets on each run. Lengths run from 1 to 299, so
            // junk[0] exists.
            var rng = new Random(5);
            for (int i = 0; i < 200; i++)
            {
                var junk = new byte[rng.Next(1, 300)];
                rng.NextBytes(junk);
                // Every third packet gets the forged prefix while the channel alternates by
                // parity, so both channels carry some: packet 0 on the reliable one, packet 3 on
                // the unreliable one.
                if (i % 3 == 0)
                    junk[0] = 0xFF; // a length prefix far beyond the packet
                raw.Send(i % 2 == 0 ? NetChannel.Reliable : NetChannel.Unreliable, junk);
            }
            raw.Poll(events);
            Assert.True(server.WaitForLine("the rest was dropped", Limit), server.Output);
            var a = Peer("client", port.ToString(), "3");
            // One object is spawned, yet it is player 2: the raw connection came first and has no
            // player.
            Assert.True(a.WaitForLine("spawned 1: player 2=3", Limit), a.Output + "\n---\n" + server.Output);
            Assert.False(server.HasExited);
            Assert.DoesNotContain(server.Lines, l => l.Contains("Exception", StringComparison.Ordinal));
        }
    }

    private sealed class RawEvents : ITransportListener
    {
        public bool Connected;
        public void OnTransportConnected(int connectionId) => Connected = true;
        public void OnTransportData(int connectionId, NetChannel channel, byte[] buffer, int offset, int count) { }
        public void OnTransportDisconnected(int connectionId, string reason) => Connected = false;
    }
}
