/*
 * Runs one network peer as a process of its own and prints its state as lines on standard output.
 * Main builds the host, puts a NetworkManager and a Reporter on one object, starts the chosen side
 * and hands control to host.Run. From then on Reporter works once per frame: it looks up its
 * host's NetworkSystem, prints a changed status line and, on a client that is no longer active,
 * asks the application to quit.
 */
using System.Runtime.InteropServices;
using Scalo.Engine.Net;

namespace Scalo.Engine.NetPeer;

/// <summary>
/// "server PORT MAX" listens on 127.0.0.1:PORT; "client PORT VALUE" joins it and sets its player's value. Both
/// print what they see ("listening", "connections N", "spawned N: values…", "disconnected") and run until
/// SIGTERM or, for a client, until its connection closes.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 3 || !int.TryParse(args[1], out int port) || !int.TryParse(args[2], out int number))
        {
            Console.Error.WriteLine("usage: server PORT MAX | client PORT VALUE");
            return 2;
        }
        using var host = new EngineHost(new EngineOptions
        {
            DataPath = Path.Combine(Path.GetTempPath(), "scalo-netpeer-" + Environment.ProcessId),
            DeviceUniqueId = "netpeer",
        });
        // Cancelling the signal's default action keeps the process alive, so the posted Quit can
        // end Run and the using declarations still dispose the host.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; host.Post(host.Application.Quit); });
        host.Start();
        var manager = host.CreateObject("NetworkManager").AddComponent<NetworkManager>();
        manager.Transport = new LiteNetTransport { Port = port };
        manager.PlayerTemplate = PeerPlayer.Template;
        var reporter = manager.GameObject.AddComponent<Reporter>();
        // Any first argument other than "server" starts a client.
        if (args[0] == "server")
        {
            manager.MaxConnections = number;
            if (!manager.StartServer())
            {
                Console.WriteLine("start failed");
                return 1;
            }
            Console.WriteLine($"listening at {host.Time.TargetFrameRate} fps");
        }
        else
        {
            reporter.Value = number;
            manager.StartClient();
        }
        host.Run();
        return 0;
    }
}

/// <summary>Prints what changed once per frame, and ends a client whose connection closed.</summary>
public sealed class Reporter : Component
{
    private string last = "";
    public int Value;

    protected override void Update()
    {
        var net = NetworkSystem.For(Host);
        if (net.Server.Active)
        {
            Report($"connections {net.Server.RemoteConnectionCount} spawned {net.Server.Spawned.Count}");
            return;
        }
        var client = net.Client;
        if (!client.Active)
        {
            Console.WriteLine("disconnected");
            Host.Application.Quit();
            return;
        }
        // The local player is null until it has spawned, so this is tried each frame; the
        // comparison stops further writes once the value matches.
        if (client.LocalPlayer?.GetComponent<PeerPlayer>() is { } own && own.Value.Value != Value)
            own.Value.Value = Value;
        // Sorting makes the line independent of dictionary order, so Report sees a change only
        // when the content differs.
        var values = client.Spawned.Values.Select(i => i.GetComponent<PeerPlayer>()).Where(p => p is not null)
            .Select(p => $"{p!.Label.Value}={p.Value.Value}").OrderBy(s => s, StringComparer.Ordinal);
        Report($"spawned {client.Spawned.Count}: {string.Join(", ", values)}");
    }

    private void Report(string line)
    {
        if (line == last)
            return;
        last = line;
        Console.WriteLine(line);
    }
}
