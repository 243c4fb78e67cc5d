/*
 * Pins down the rules for picking a room and the contents of the shipped level list. The room
 * tests call RoomRule directly with made-up packets, with no menu or engine bed. The catalog tests
 * compare each shipped level with its real content and texts, so a change to a level's flags must
 * be matched in the list.
 */
using Corvenet.Rooms;
using Scalo.Game.Shell.Menu;
using Scalo.Game.Shell.Texts;
using Zendri.Media.Localization;

namespace Scalo.Game.Shell.Tests.Menu;

public class RoomRuleTests
{
    /// <summary>
    /// Taking the last colon lets a bracketed IPv6 address work. Missing or broken digits give 0
    /// instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:7003", 7003)]
    [InlineData("[::1]:7003", 7003)]
    [InlineData("host:", 0)]
    [InlineData("host", 0)]
    [InlineData("host:70a3", 0)]
    [InlineData("", 0)]
    public void The_port_is_the_digits_after_the_last_colon(string address, int port) => Assert.Equal(port, RoomRule.Port(address));

    private static GameInfoPacket Room(int port, int online, int max, int version) =>
        new() { Address = "127.0.0.1:" + port, Name = "r" + port, OnlinePlayers = online, MaxPlayers = max, RoomVersion = version };

    [Fact]
    public void The_first_open_room_of_the_clients_version_by_port_is_chosen()
    {
        // By port, 7001 is full and 7002 is of another version, so 7003 wins over 7004.
        var rooms = new List<GameInfoPacket>
        {
            Room(7004, 0, 10, 1), Room(7002, 0, 10, 2), Room(7003, 3, 10, 1), Room(7001, 8, 10, 1),
        };
        Assert.Equal("r7003", RoomRule.Choose(rooms, 1, out bool anyOpen)?.Name);
        Assert.True(anyOpen);
        // Choose sorts the caller's own list by port as it goes.
        Assert.Equal(new[] { 7001, 7002, 7003, 7004 }, rooms.Select(r => RoomRule.Port(r.Address)));
        Assert.Null(RoomRule.Choose(rooms, 3, out anyOpen));
        // No room of version 3 exists, yet anyOpen is true, which lets a caller tell "wrong
        // version" from "all full".
        Assert.True(anyOpen);
    }

    /// <summary>
    /// Open means online &lt; max - 2: with ten seats 7 &lt; 8 passes and 8 &lt; 8 does not. For
    /// int.MinValue an unchecked subtraction would wrap to a huge positive limit and wrongly open
    /// the room.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(0, 1, false)]
    [InlineData(0, 2, false)]
    [InlineData(7, 10, true)]
    [InlineData(8, 10, false)]
    [InlineData(0, int.MinValue, false)]
    public void A_room_is_open_below_its_maximum_minus_two(int online, int max, bool open) =>
        Assert.Equal(open, RoomRule.IsOpen(Room(7000, online, max, 1)));

    [Fact]
    public void Every_shipped_level_is_a_level_of_the_game_with_a_title_of_its_own_in_each_language()
    {
        var levels = LevelCatalog.Shipped();
        Assert.Equal("Course", levels[0].scene);
        foreach (var level in levels)
        {
            Assert.True(Scalo.Game.Levels.Building.LevelContent.Contains(level.scene), level.scene);
            string english = ShellTexts.Own(level.title, Languages.Language.English);
            Assert.NotEqual(level.title, english);
            Assert.NotEqual(english, ShellTexts.Own(level.title, Languages.Language.Russian));
        }
        Assert.Equal(5, levels.Count);
    }

    [Fact]
    public void Each_shipped_tile_counts_the_flags_its_level_has_past_the_start_and_an_arena_none()
    {
        // The HUD reads "Flag n / last index"; a tile counting the start too promised a stage that does not exist.
        foreach (var level in LevelCatalog.Shipped())
        {
            var spawn = Scalo.Game.Levels.Building.LevelContent.Load(level.scene).All().Select(o => o.Component("InputSpawn")).Single(c => c is not null)!;
            // A missing SaveCheckpoints setting counts as true. Five spawn points then give four
            // stages, since the first is the start.
            bool course = !spawn.Settings.TryGetValue("SaveCheckpoints", out var saves) || saves.GetBoolean();
            Assert.Equal(course ? spawn.Settings["spawnpoints"].GetArrayLength() - 1 : 0, level.stages);
        }
    }

    [Fact]
    public void A_levels_file_with_a_repeated_or_nameless_level_is_refused()
    {
        // The scene is the key: two entries for "A" clash even though their titles differ.
        Assert.Throws<FormatException>(() => LevelCatalog.Parse("""[{"scene":"A","title":"a","stages":1},{"scene":"A","title":"b","stages":2}]"""));
        Assert.Throws<FormatException>(() => LevelCatalog.Parse("""[{"title":"a","stages":1}]"""));
        Assert.Throws<FormatException>(() => LevelCatalog.Parse("not json"));
    }
}
