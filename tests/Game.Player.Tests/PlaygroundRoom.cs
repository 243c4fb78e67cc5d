using Scalo.TestSupport;

namespace Scalo.Game.Player.Tests;

/// <summary>
/// The executable's master and one registered playground room in a temporary folder, and headless players that
/// join it by name (with more switches of their own).
/// </summary>
public sealed class PlaygroundRoom : IDisposable
{
    private readonly ScaloProcess master;
    private readonly int port;

    private PlaygroundRoom(TempFolder folder, ScaloProcess master, int port, ScaloProcess room, string name)
    {
        Folder = folder;
        this.master = master;
        this.port = port;
        Room = room;
        Name = name;
    }

    /// <summary>The temporary folder every process works in.</summary>
    public TempFolder Folder { get; }

    /// <summary>The room server.</summary>
    public ScaloProcess Room { get; }

    /// <summary>The master's address for a wire client.</summary>
    public Uri MasterUri => new($"ws://127.0.0.1:{port}/cvn");

    /// <summary>The room's name in the games list.</summary>
    public string Name { get; }

    /// <summary>Starts the master and the room and waits until the room is registered.</summary>
    public static async Task<PlaygroundRoom> StartAsync(string label, TimeSpan wait)
    {
        var folder = new TempFolder("scalo-" + label);
        var env = new Dictionary<string, string> { ["cvnPermissionKey"] = label + "-test-" + Guid.NewGuid().ToString("N") };
        int port = LoopbackPort.Free();
        var master = ScaloProcess.StartMaster(folder.Path, port, folder.File("master"), environment: env);
        await master.WaitListeningAsync(port, wait);
        string name = label + "-" + Guid.NewGuid().ToString("N")[..6];
        var room = ScaloProcess.Start(folder.Path,
        [
            "-scene", "RoomScene", "-cvnMasterIp", "127.0.0.1", "-cvnMasterPort", port.ToString(),
            "-cvnRoomPort", LoopbackPort.Free().ToString(), "-dataPath", folder.File("room"),
            "-cvnRoomName", name, "-cvnRoomOnlineScene", "Playground",
        ], environment: env);
        Assert.True(room.WaitForLine("Room registered successfully", wait), room.Output);
        return new PlaygroundRoom(folder, master, port, room, name);
    }

    /// <summary>A headless player <paramref name="label"/> joining the room, with <paramref name="switches"/> added.</summary>
    public ScaloProcess Player(string label, params string[] switches) => ScaloProcess.Start(Folder.Path,
    [
        "-scene", "RoomClientScene", "-cvnMasterIp", "127.0.0.1", "-cvnMasterPort", port.ToString(),
        "-dataPath", Folder.File(label), "-joinGame", Name, .. switches,
    ]);

    /// <summary>A headless player <paramref name="label"/> running the bot script <paramref name="script"/> (written to a file of the folder).</summary>
    public ScaloProcess Bot(string label, string script)
    {
        string path = Folder.File(label + ".bot");
        File.WriteAllText(path, script);
        return Player(label, "-botScript", path);
    }

    public void Dispose()
    {
        Room.Dispose();
        master.Dispose();
        Folder.Dispose();
    }
}
