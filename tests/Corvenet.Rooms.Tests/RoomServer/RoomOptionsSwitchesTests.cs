/*
 * Checks how a room's command line becomes its RoomOptions: number ranges, percent decoding,
 * defaults, visibility and custom options. The tests go through Build, which parses a line into
 * CvnArgs, calls RoomServerManager.BuildOptions and returns the options with the errors logged on
 * the way. No server or master is needed.
 */
using Corvenet.Core;

namespace Corvenet.Rooms.Tests;

/// <summary>The options a room's switches give.</summary>
public class RoomOptionsSwitchesTests
{
    /// <summary>
    /// Splits the line at spaces, so a value containing a space has to be written with %20. The
    /// logger gets a unique name and its listener is attached before the options are built, so the
    /// list holds the errors of this build.
    /// </summary>
    private static RoomOptions Build(string commandLine, out List<string> errors)
    {
        var args = new CvnArgs(new CvnArgsSources(commandLine.Split(' ', StringSplitOptions.RemoveEmptyEntries), [], Path.GetTempPath(), isMobile: true));
        var logger = LogManager.GetLogger("RoomOptionsSwitchesTests-" + Guid.NewGuid().ToString("N"));
        var seen = new List<string>();
        logger.OnLogEvent += (_, level, message) =>
        {
            if (level == LogLevel.Error)
                seen.Add(message?.ToString() ?? "");
        };
        var options = RoomServerManager.BuildOptions(args, logger);
        errors = seen;
        return options;
    }

    /// <summary>
    /// 65535 stands for no version. A missing switch gives it silently, while an explicit 65535 is
    /// logged as an error although it would fit in 16 bits.
    /// </summary>
    [Theory]
    [InlineData("-gameversion 12", 12, false)]
    [InlineData("-gameversion 0", 0, false)]
    [InlineData("", 65535, false)]
    [InlineData("-gameversion 65534", 65534, false)]
    [InlineData("-gameversion 65535", 65535, true)]
    [InlineData("-gameversion 70000", 65535, true)] // never wrapped into version 4464
    [InlineData("-gameversion -1", 65535, true)]
    [InlineData("-gameversion abc", 65535, true)]
    public void The_version_is_a_number_from_0_to_65534_and_anything_else_is_logged_and_stored_as_none(string line, int version, bool logged)
    {
        var options = Build(line, out var errors);
        Assert.Equal((version, logged), (options.RoomVersion, errors.Any(e => e.Contains("-gameversion"))));
    }

    [Theory]
    [InlineData("-cvnRoomName My%20Room", "My Room")]
    [InlineData("-cvnRoomName 100%25", "100%")]
    public void The_name_is_percent_decoded(string line, string name) => Assert.Equal(name, Build(line, out _).Name);

    [Fact]
    public void Without_a_name_the_room_is_named_Room_and_a_friendly_id_and_the_defaults_hold()
    {
        var options = Build("", out _);
        Assert.StartsWith("Room-", options.Name);
        // Something must follow the dash; the generated part itself differs and is not compared.
        Assert.True(options.Name.Length > "Room-".Length);
        Assert.Equal(("127.0.0.1", (ushort)7777, true, (ushort)10, "", ""),
            (options.RoomIp, options.RoomPort, options.IsPublic, options.MaxConnections, options.Password, options.Region));
    }

    /// <summary>
    /// A lobby id outweighs the private switch: with both given the room is public.
    /// </summary>
    [Theory]
    [InlineData("-cvnRoomIsPrivate true", false)]
    [InlineData("-cvnRoomIsPrivate true -cvnLobbyId 3", true)]
    [InlineData("-cvnRoomIsPrivate false", true)]
    public void A_private_room_given_a_lobby_is_public(string line, bool isPublic) => Assert.Equal(isPublic, Build(line, out _).IsPublic);

    [Fact]
    public void Room_switches_join_the_scene_name_among_the_custom_options_decoded()
    {
        // The port switch lacks the room. prefix, so it must set RoomPort and stay out of the
        // custom options.
        var options = Build("-room.worldZone Zone2 -cvnRoomPort 7801 -room.title A%20B", out _);
        var keys = new List<string>();
        foreach (var pair in options.CustomOptions)
            keys.Add(pair.Key);
        // Sorted by ordinal value, so the check does not depend on the order in which the options
        // are enumerated.
        Assert.Equal(["-room.title", "-room.worldZone", RoomOptions.SceneNameKey], keys.Order(StringComparer.Ordinal));
        Assert.Equal(("Zone2", "A B"), (options.CustomOptions.AsString("-room.worldZone"), options.CustomOptions.AsString("-room.title")));
        Assert.Equal((ushort)7801, options.RoomPort);
    }
}
