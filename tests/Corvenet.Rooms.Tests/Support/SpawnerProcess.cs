using System.Diagnostics;
using Scalo.TestSupport;

namespace Corvenet.Rooms.Tests;

/// <summary>
/// The executable's spawner scene as a child process, connected to a stack's master with the key in its
/// environment, its room ports from a free base. Rooms it starts write to its output; on dispose the spawner is
/// killed with its children and every room process the test learned about is killed by id.
/// </summary>
internal sealed class SpawnerProcess : IDisposable
{
    private readonly TempFolder _folder = new("scalo-spawner");
    private readonly List<int> _roomPids = [];

    public SpawnerProcess(int masterPort, string? roomExe, string region = "EU", int maxProcesses = 10,
        IReadOnlyDictionary<string, string>? environment = null, int? basePort = null, IEnumerable<string>? extraArgs = null)
    {
        BasePort = basePort ?? LoopbackPort.Free();
        var args = new List<string>
        {
            "-scene", "SpawnerScene", "-cvnStartSpawner", "true", "-cvnMasterIp", "127.0.0.1",
            "-cvnMasterPort", masterPort.ToString(), "-cvnRoomDefaultPort", BasePort.ToString(),
            "-cvnRoomRegion", region, "-cvnMaxProcesses", maxProcesses.ToString(), "-dataPath", _folder.Path,
        };
        if (roomExe != null)
            args.AddRange(["-cvnRoomExe", roomExe]);
        if (extraArgs != null)
            args.AddRange(extraArgs);
        var variables = new Dictionary<string, string> { ["cvnPermissionKey"] = RoomsStack.RoomKey };
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
            variables[name] = value;
        Process = ScaloProcess.Start(_folder.Path, args, environment: variables);
    }

    /// <summary>The stand-in room program beside the tests.</summary>
    public static string TestRoom => Path.Combine(AppContext.BaseDirectory, "Corvenet.Rooms.TestRoom.dll");

    public ScaloProcess Process { get; }

    public int BasePort { get; }

    /// <summary>The lines a room of task <paramref name="taskId"/> wrote, without their prefix.</summary>
    public List<string> RoomLines(int taskId)
    {
        var prefix = "ROOM " + taskId + " ";
        return Process.Lines.Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).Select(l => l[prefix.Length..]).ToList();
    }

    /// <summary>The arguments the room of a task was started with.</summary>
    public List<string> RoomArgs(int taskId) =>
        RoomLines(taskId).Where(l => l.StartsWith("ARG ", StringComparison.Ordinal)).Select(l => l[(l.IndexOf(' ', 4) + 1)..]).ToList();

    public bool WaitForRoomLine(int taskId, string start) =>
        Wait.Until(() => RoomLines(taskId).Any(l => l.StartsWith(start, StringComparison.Ordinal)), RoomsStack.Wait);

    /// <summary>Kills this room process by id when the test ends, if it still runs.</summary>
    public void Track(int pid)
    {
        lock (_roomPids)
            _roomPids.Add(pid);
    }

    /// <summary>Kills a room process by id, as if it had crashed.</summary>
    public static void Kill(int pid)
    {
        using var room = System.Diagnostics.Process.GetProcessById(pid);
        room.Kill();
        room.WaitForExit(5000);
    }

    public static bool IsRunning(int pid)
    {
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        Process.Dispose();
        // Every stand-in room says its id first, so none outlives the test even when its start never reached the master.
        foreach (var line in Process.Lines)
        {
            var at = line.IndexOf(" PID ", StringComparison.Ordinal);
            if (line.StartsWith("ROOM ", StringComparison.Ordinal) && at > 0 && int.TryParse(line[(at + 5)..], out var pid))
                Track(pid);
        }
        lock (_roomPids)
        {
            foreach (var pid in _roomPids)
            {
                try
                {
                    using var room = System.Diagnostics.Process.GetProcessById(pid);
                    room.Kill(entireProcessTree: true);
                    room.WaitForExit(5000);
                }
                catch (Exception e) when (e is ArgumentException or InvalidOperationException)
                {
                }
            }
        }
        _folder.Dispose();
    }
}
