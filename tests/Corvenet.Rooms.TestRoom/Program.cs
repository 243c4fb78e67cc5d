using Corvenet.Core;
using Corvenet.Rooms;
using Scalo.Engine;

namespace Corvenet.Rooms.TestRoom;

/// <summary>
/// A room process for the spawner tests. It writes to its standard output (the spawner's, which the test reads)
/// lines prefixed "ROOM &lt;task id&gt;": "PID &lt;process id&gt;", "ARG &lt;n&gt; &lt;text&gt;" per argument, "ENV &lt;name&gt;" per environment variable
/// whose name starts with "cvn", then "REGISTERED", "FINALIZED" or "FAILED &lt;text&gt;". Switches it reads from its
/// spawn options: "-room.exit" ("now": exit before connecting; "done": exit after finalizing; anything else:
/// stay until killed or until its master connection closes), "-room.finalize" ("false": register only).
/// </summary>
public static class Program
{
    private static string _prefix = "ROOM ?";

    public static int Main(string[] args)
    {
        var taskId = Value(args, "-cvnSpawnTaskId") ?? "?";
        _prefix = "ROOM " + taskId;
        Print("PID " + Environment.ProcessId);
        for (var i = 0; i < args.Length; i++)
            Print("ARG " + i + " " + args[i]);
        foreach (System.Collections.DictionaryEntry entry in Environment.GetEnvironmentVariables())
        {
            var name = (string)entry.Key;
            if (name.StartsWith("cvn", StringComparison.Ordinal))
                Print("ENV " + name);
        }
        var exit = Value(args, "-room.exit") ?? "stay";
        if (exit == "now")
        {
            Print("EXIT");
            return 0;
        }
        var folder = Directory.CreateTempSubdirectory("cvn-testroom-").FullName;
        using var host = new EngineHost(new EngineOptions
        {
            DataPath = Path.Combine(folder, "data"),
            CachePath = Path.Combine(folder, "cache"),
            EchoLogToConsole = false,
        });
        host.MakeProcessHost();
        host.Time.TargetFrameRate = 120;
        host.Start();
        host.Post(() => Begin(host, exit, Value(args, "-room.finalize") != "false"));
        host.Run();
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
        return 0;
    }

    private static void Begin(EngineHost host, string exit, bool finalize)
    {
        var cvnArgs = Cvn.Args;
        // The connection password of the master; a spawned room is given it as its spawner was.
        var socket = new WsClientSocket { Password = cvnArgs.AsString("-cvnConnectionPassword", SecurityDefaults.ConnectionPassword) };
        socket.AddConnectionOpenListener(_ => Cvn.Security.PresentPermissionKey(socket, (ok, error) =>
        {
            if (!ok)
            {
                Print("FAILED " + error);
                return;
            }
            Cvn.Server.Spawners.RegisterSpawnedProcess(cvnArgs.SpawnTaskId, cvnArgs.SpawnTaskUniqueCode, (task, failure) =>
            {
                if (task == null)
                {
                    Print("FAILED " + failure);
                    return;
                }
                Print("REGISTERED " + task.Options.AsString(cvnArgs.Names.RoomName));
                if (!finalize)
                    return;
                var data = new CvnProperties();
                data.Set("-roomId", 7);
                data.Set(cvnArgs.Names.RoomPassword, cvnArgs.RoomPassword);
                Cvn.Server.Spawners.FinalizeSpawnedProcess(task.SpawnId, data, (done, text) =>
                {
                    Print(done ? "FINALIZED" : "FAILED " + text);
                    if (exit == "done")
                        host.Application.Quit();
                }, socket);
            }, socket);
        }), false);
        // Without its master a room serves nobody: it ends, so no test leaves one behind.
        socket.AddConnectionCloseListener(_ =>
        {
            Print("MASTER GONE");
            host.Application.Quit();
        }, false);
        socket.Connect(cvnArgs.MasterIp, cvnArgs.MasterPort, 5);
    }

    private static string? Value(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static void Print(string line)
    {
        Console.Out.WriteLine(_prefix + " " + line);
        Console.Out.Flush();
    }
}
