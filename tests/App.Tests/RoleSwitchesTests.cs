using Scalo.App.Boot;

namespace Scalo.App.Tests;

public class RoleSwitchesTests
{
    [Theory]
    [InlineData("", "InitScene")]
    [InlineData("-scene RoomScene -cvnStartMaster true", "RoomScene")]        // the named scene wins
    [InlineData("-cvnStartMaster true", "MasterScene")]
    [InlineData("-cvnStartMaster TRUE", "MasterScene")]
    [InlineData("-cvnStartMaster false", "InitScene")]
    [InlineData("-cvnStartMaster -cvnRoomPort", "InitScene")]                  // a bool switch needs its value
    [InlineData("-cvnStartSpawner true", "SpawnerScene")]
    [InlineData("-cvnRoomIp 127.0.0.1 -cvnSpawnTaskUniqueCode abc", "RoomScene")]
    [InlineData("-scene", "InitScene")]                                         // a switch standing last has no value
    public void The_scene_follows_the_switches(string line, string expected)
    {
        var args = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(expected, RoleSwitches.ChooseScene(args));
    }

    // Only a room process turns the runtime's inline socket completions on (with one socket thread), and only when
    // the environment leaves the switch unset: a value an operator gave, "0" included, stands, and so does a thread
    // count they gave.
    [Theory]
    [InlineData("RoomScene", null, null, "1", "1")]
    [InlineData("RoomScene", null, "4", "1", "4")]
    [InlineData("RoomScene", "0", null, "0", null)]
    [InlineData("RoomScene", "1", null, "1", null)]
    [InlineData("MasterScene", null, null, null, null)]
    [InlineData("SpawnerScene", null, null, null, null)]
    [InlineData("InitScene", null, null, null, null)]
    [InlineData("RoomClientScene", null, null, null, null)]
    public void Only_a_room_chooses_inline_socket_completions(string scene, string? inline, string? threads, string? inlineAfter, string? threadsAfter)
    {
        var environment = new Dictionary<string, string>();
        if (inline != null)
            environment[SocketCompletions.InlineVariable] = inline;
        if (threads != null)
            environment[SocketCompletions.ThreadCountVariable] = threads;
        SocketCompletions.Choose(scene, name => environment.GetValueOrDefault(name), (name, value) => environment[name] = value);
        Assert.Equal(inlineAfter, environment.GetValueOrDefault(SocketCompletions.InlineVariable));
        Assert.Equal(threadsAfter, environment.GetValueOrDefault(SocketCompletions.ThreadCountVariable));
    }
}
