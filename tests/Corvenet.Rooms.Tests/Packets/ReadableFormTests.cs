/*
 * Pins the text forms of the room records: a limit of zero prints as Unlimited, passwords and
 * tokens stay out, and a room player prints as JSON. The objects are built in memory, with no
 * master or connection.
 */
using Corvenet.Core;

namespace Corvenet.Rooms.Tests;

public class ReadableFormTests
{
    [Fact]
    public void Room_options_show_unlimited_capacity_the_default_region_and_never_the_password()
    {
        // Only three members are set, so the expected text also pins the defaults of the rest,
        // such as the 10 second access period and the International region. The password shows
        // only as "Use Password:True".
        var text = new RoomOptions { Name = "Park", Password = "s3cret-pw", MaxConnections = 0 }.ToString();
        Assert.StartsWith("RoomName:Park;RoomIp:;RoomPort:0;IsPublic:False;MaxConnections:Unlimited;Use Password:True;AccessTimeoutPeriod:10 sec.;Region:International;RoomVersion:0", text);
        Assert.DoesNotContain("s3cret-pw", text);
    }

    [Fact]
    public void A_game_shows_unlimited_players_as_count_over_unlimited()
    {
        var text = new GameInfoPacket { Id = 1, Type = GameInfoType.Room, MaxPlayers = 0, OnlinePlayers = 3 }.ToString();
        Assert.Contains("MaxPlayers:Unlimited;OnlinePlayers:3/Unlimited", text);
        Assert.StartsWith("[GameInfo: Id:1;", text);
        Assert.Contains("Type:Room", text);
    }

    [Fact]
    public void An_access_is_shown_without_its_token()
    {
        var text = new RoomAccessPacket { Token = "0f1e2d3c-token", RoomId = 3, RoomIp = "127.0.0.1" }.ToString();
        Assert.StartsWith("[Room Access Info: RoomIp:127.0.0.1;", text);
        Assert.DoesNotContain("0f1e2d3c-token", text);
    }

    [Fact]
    public void A_room_player_is_json_and_refuses_missing_fields_by_name()
    {
        // The two peer ids differ so that swapping them would show: the first argument is the
        // master's, the second the room's.
        var player = new RoomPlayer(4, 9, "u-1", "kit", new CvnProperties());
        var json = new CvnJson(player.ToString());
        Assert.Equal("kit", json["username"]!.StringValue);
        Assert.Equal(9, json["room_peer_id"]!.IntValue);
        Assert.Equal(4, json["master_peer_id"]!.IntValue);

        // Each call leaves the later arguments null as well, so the reported name also pins the
        // order of the checks: userId, username, customOptions.
        Assert.Equal("userId", Assert.ThrowsAny<ArgumentException>(() => new RoomPlayer(1, 1, null!, null!, null!)).ParamName);
        Assert.Equal("username", Assert.ThrowsAny<ArgumentException>(() => new RoomPlayer(1, 1, "u", null!, null!)).ParamName);
        Assert.Equal("customOptions", Assert.ThrowsAny<ArgumentException>(() => new RoomPlayer(1, 1, "u", "n", null!)).ParamName);
    }
}
