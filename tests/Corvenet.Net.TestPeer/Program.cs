using System.Globalization;
using Corvenet.Core;
using Scalo.Engine;

namespace Corvenet.Net.TestPeer;

/// <summary>
/// Runs one client scenario against ws://127.0.0.1:&lt;port&gt;/cvn and prints a line per event:
/// "STATUS s", "OPEN", "SENT id", "RESP id status payload main=True|False", "CLOSED code", then "DONE".
/// The connection passes the toolkit's real access check (the server must answer it).
/// Scenarios: "requests" sends three requests (the second with a 2 s time limit) and waits for every answer;
/// "idle" connects and waits until killed; "flood-server" runs a server instead (see <see cref="FloodServer"/>).
/// </summary>
public static class Program
{
    private const ushort RequestOp = 0x0101;

    public static int Main(string[] args)
    {
        if (args.Length < 2)
        {
            Console.Error.WriteLine("usage: Corvenet.Net.TestPeer <requests|idle> <port>");
            return 2;
        }
        var scenario = args[0];
        if (scenario == "flood-server")
            return FloodServer.Run();
        var port = int.Parse(args[1], CultureInfo.InvariantCulture);
        var folder = Directory.CreateTempSubdirectory("cvn-testpeer-").FullName;
        using var host = new EngineHost(new EngineOptions
        {
            DataPath = Path.Combine(folder, "data"),
            CachePath = Path.Combine(folder, "cache"),
            EchoLogToConsole = false,
        });
        host.MakeProcessHost();
        host.Time.TargetFrameRate = 120;
        host.Start();
        host.Post(() => Begin(host, scenario, port));
        host.Run();
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
        return host.Application.ExitCode;
    }

    private static void Print(string line)
    {
        Console.Out.WriteLine(line);
        Console.Out.Flush();
    }

    private static void Begin(EngineHost host, string scenario, int port)
    {
        // The toolkit as an application has it: the facade built, so the connection check is the real one.
        _ = Cvn.Security;
        var socket = new WsClientSocket();
        socket.OnStatusChangedEvent += status => Print("STATUS " + status);
        socket.AddConnectionCloseListener(s => Print("CLOSED " + ((WsClientSocket)s).CloseCode), false);
        socket.AddConnectionOpenListener(_ =>
        {
            Print("OPEN");
            if (scenario == "requests")
                SendRequests(host, socket);
        }, false);
        socket.Connect("127.0.0.1", port, 5);
    }

    private static void SendRequests(EngineHost host, WsClientSocket socket)
    {
        var answered = 0;
        for (var i = 1; i <= 3; i++)
        {
            var message = MessageHelper.Create(RequestOp, "request " + i);
            var peer = (BasePeer)socket.Peer!;
            var id = 0;
            id = peer.SendMessage(message, (status, response) =>
            {
                Print($"RESP {id} {status} {response?.AsString() ?? "-"} main={host.IsMainThread}");
                if (++answered == 3)
                {
                    // give a late answer the time to arrive, and to be dropped
                    CvnTimer.WaitForRealtimeSeconds(3f, () =>
                    {
                        Print("DONE");
                        host.Application.Quit();
                    });
                }
            }, i == 2 ? 2 : 30);
            Print("SENT " + id);
        }
    }
}
