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
}
