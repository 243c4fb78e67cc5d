using Scalo.TestSupport;

namespace Scalo.Game.Levels.Tests;

/// <summary>
/// The executable's master and one room running the Course on loopback, in a temporary folder, and headless bots
/// ("-courseBot") that join that room, each with a data folder of its own by label.
/// </summary>
public sealed class CourseStack : IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(60);
    private readonly TempFolder folder;
    private readonly ScaloProcess master;
    private readonly int port;

    private CourseStack(TempFolder folder, ScaloProcess master, int port, ScaloProcess room, string name)
    {
        this.folder = folder;
        this.master = master;
        this.port = port;
        Room = room;
        Name = name;
    }

    /// <summary>The room process.</summary>
    public ScaloProcess Room { get; }

    /// <summary>The room's name.</summary>
    public string Name { get; }

    /// <summary>Starts the master and the room and waits until the room has registered.</summary>
    public static async Task<CourseStack> StartAsync(string label)
    {
        var folder = new TempFolder(label);
        var env = new Dictionary<string, string> { ["cvnPermissionKey"] = label + "-" + Guid.NewGuid().ToString("N") };
        int port = LoopbackPort.Free();
        var master = ScaloProcess.StartMaster(folder.Path, port, folder.File("master"), environment: env);
        ScaloProcess? room = null;
        try
        {
            await master.WaitListeningAsync(port, Wait);
            string name = "Course-" + Guid.NewGuid().ToString("N")[..6];
            room = ScaloProcess.Start(folder.Path,
            [
                "-scene", "RoomScene", "-cvnMasterIp", "127.0.0.1", "-cvnMasterPort", port.ToString(),
                "-cvnRoomPort", LoopbackPort.Free().ToString(), "-dataPath", folder.File("room"),
                "-cvnRoomName", name, "-cvnRoomOnlineScene", "Course",
            ], environment: env);
            Assert.True(room.WaitForLine("Room registered successfully", Wait), room.Output);
            return new CourseStack(folder, master, port, room, name);
        }
        catch
        {
            room?.Dispose();
            master.Dispose();
            folder.Dispose();
            throw;
        }
    }

    /// <summary>Starts a bot playing <paramref name="part"/> with the data folder of <paramref name="label"/>.</summary>
    public ScaloProcess Bot(string label, string part) => Bot(label, part, false);

    /// <summary>
    /// Starts a bot playing <paramref name="part"/> with the data folder of <paramref name="label"/> and
    /// <paramref name="switches"/>; <paramref name="windowed"/>, in a window on this process's display.
    /// </summary>
    public ScaloProcess Bot(string label, string part, bool windowed, params string[] switches) => ScaloProcess.Start(folder.Path,
    [
        "-scene", "RoomClientScene", "-cvnMasterIp", "127.0.0.1", "-cvnMasterPort", port.ToString(),
        "-dataPath", folder.File(label), "-joinGame", Name, "-courseBot", part, .. (windowed ? ["-window"] : Array.Empty<string>()), .. switches,
    ], environment: windowed ? new Dictionary<string, string> { ["DISPLAY"] = Environment.GetEnvironmentVariable("DISPLAY")! } : null);

    /// <summary>A file in the stack's folder.</summary>
    public string File(string name) => folder.File(name);

    /// <inheritdoc />
    public void Dispose()
    {
        Room.Dispose();
        master.Dispose();
        folder.Dispose();
    }
}
