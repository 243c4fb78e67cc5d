using Scalo.TestSupport;

namespace Scalo.Game.Player.Tests;

/// <summary>The executable's master and a room on the playground, joined by headless client processes over LiteNetLib.</summary>
public sealed class RoomProcessTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task Two_headless_clients_enter_a_playground_room_as_characters_and_the_room_ends_when_they_leave()
    {
        using var folder = new TempFolder("scalo-playground");
        var env = new Dictionary<string, string> { ["cvnPermissionKey"] = "playground-test-" + Guid.NewGuid().ToString("N") };
        int port = LoopbackPort.Free();
        using var master = ScaloProcess.StartMaster(folder.Path, port, folder.File("master"), environment: env);
        await master.WaitListeningAsync(port, Wait);
        string name = "Playground-" + Guid.NewGuid().ToString("N")[..6];
        using var room = ScaloProcess.Start(folder.Path,
        [
            "-scene", "RoomScene", "-cvnMasterIp", "127.0.0.1", "-cvnMasterPort", port.ToString(),
            "-cvnRoomPort", LoopbackPort.Free().ToString(), "-dataPath", folder.File("room"),
            "-cvnRoomName", name, "-cvnRoomOnlineScene", "Playground",
        ], environment: env);
        Assert.True(room.WaitForLine("Room registered successfully", Wait), room.Output);

        ScaloProcess Bot(string label, string leaveAfter) => ScaloProcess.Start(folder.Path,
        [
            "-scene", "RoomClientScene", "-cvnMasterIp", "127.0.0.1", "-cvnMasterPort", port.ToString(),
            "-dataPath", folder.File(label), "-joinGame", name, "-leaveAfter", leaveAfter,
        ]);
        using var a = Bot("a", "4");
        Assert.True(a.WaitForLine("On start local player", Wait), a.Output + "\n" + room.Output);
        using var b = Bot("b", "2");
        Assert.True(b.WaitForLine("On start local player", Wait), b.Output + "\n" + room.Output);

        Assert.Equal(0, b.WaitForExit(Wait));
        Assert.Equal(0, a.WaitForExit(Wait));
        Assert.Equal(0, room.WaitForExit(Wait));
        foreach (var p in new[] { a, b, room })
            Assert.DoesNotContain(p.Lines, l => l.Contains("Exception", StringComparison.Ordinal));
        Assert.Contains("Loading online scene Playground", a.Output);
    }
}
