/*
 * Pins the byte layout of the room packets, which both ends of a connection must agree on.
 * Expected bytes are spelled out in hex through the Hex helper and compared with ToBytes, and
 * RoundTrip or FromBytes then shows that the reader takes the same fields back. Changing the order
 * or width of a field breaks the hex comparison even when writer and reader still agree with each
 * other.
 */
using Corvenet.Core;

namespace Corvenet.Rooms.Tests;

public class RoomRecordBytesTests
{
    /// <summary>
    /// Writes the packet and reads the bytes into a new instance, so a field left out of the bytes
    /// comes back with its default value.
    /// </summary>
    private static T RoundTrip<T>(T packet) where T : SerializablePacket, new() => SerializablePacket.FromBytes<T>(packet.ToBytes());

    [Fact]
    public void Room_options_write_their_version_between_region_and_custom_options_and_read_back_whole()
    {
        var options = new RoomOptions
        {
            Name = "Park",
            RoomIp = "10.0.0.2",
            RoomPort = 7777,
            IsPublic = true,
            MaxConnections = 12,
            Password = "pw",
            AccessTimeoutPeriod = 2f,
            Region = "EU",
            RoomVersion = 0x0102,
            CustomOptions = new CvnProperties(new Dictionary<string, string> { ["SceneName"] = "Course1" }),
        };

        // Numbers are written high byte first: port 7777 is 1E61, 12 connections are 000C, and 2f
        // is 40000000. The custom options start with their size in bytes, 0x18 = 24: 4 for the
        // entry count, 2 + 9 for "SceneName" and 2 + 7 for "Course1".
        var expected = Hex.Str("Park") + Hex.Str("10.0.0.2") + "1E61" + "01" + "000C" + Hex.Str("pw") + "40000000"
                       + Hex.Str("EU") + "0102"
                       + "00000018" + "00000001" + Hex.Str("SceneName") + Hex.Str("Course1");
        Assert.Equal(Hex.Norm(expected), Hex.Of(options.ToBytes()));

        var read = RoundTrip(options);
        Assert.Equal(("Park", "10.0.0.2", (ushort)7777, true, (ushort)12, "pw", 2f, "EU", (ushort)0x0102),
            (read.Name, read.RoomIp, read.RoomPort, read.IsPublic, read.MaxConnections, read.Password, read.AccessTimeoutPeriod, read.Region, read.RoomVersion));
        // The reader's own scene name (none here, outside a host) does not survive: the sender's does.
        Assert.Equal("Course1", read.CustomOptions.AsString("SceneName"));
        Assert.Equal(1, read.CustomOptions.Count);
    }

    [Fact]
    public void Access_records_put_the_token_first_and_keep_every_field()
    {
        var access = new RoomAccessPacket
        {
            Token = "t-1",
            RoomIp = "127.0.0.1",
            RoomPort = 1500,
            RoomMaxConnections = 4,
            RoomId = 7,
            SceneName = "Course1",
        };
        access.CustomOptions.Set("-room.mode", "race");

        var bytes = access.ToBytes();
        // Only the start is compared in hex, up to the scene name; the custom options after it are
        // checked by the read below. Port 1500 is 05DC.
        Assert.StartsWith(Hex.Norm(Hex.Str("t-1") + Hex.Str("127.0.0.1") + "05DC" + "0004" + "00000007" + Hex.Str("Course1")), Hex.Of(bytes));
        var read = SerializablePacket.FromBytes<RoomAccessPacket>(bytes);
        Assert.Equal(("t-1", "127.0.0.1", (ushort)1500, (ushort)4, 7, "Course1", "race"),
            (read.Token, read.RoomIp, read.RoomPort, read.RoomMaxConnections, read.RoomId, read.SceneName, read.CustomOptions.AsString("-room.mode")));
    }

    /// <summary>
    /// Each row gives a name for the failure message, a packet and its bytes. Empty options take 8
    /// bytes, a size of 4 and then a count of 0, which is the "00000004 00000000" at the end of
    /// several rows. The empty game's FFFFFFFF is its room version of -1. The region's ping time of
    /// 40 is missing from its bytes because it is not sent.
    /// </summary>
    public static TheoryData<string, SerializablePacket, string> SmallRecords => new()
    {
        { "int pair", new IntPairPacket { A = 1, B = 2 }, "00000001 00000002" },
        { "access request", new RoomAccessRequestPacket { RoomId = 3, Password = "x" }, "00000003" + Hex.Str("x") + "00000004 00000000" },
        { "access check", new ProvideRoomAccessCheckPacket { PeerId = 9, RoomId = 3, Username = "kit" }, "00000009 00000003" + Hex.Str("kit") + "00000004 00000000" },
        { "validate", new RoomAccessValidatePacket { Token = "ab", RoomId = 5 }, Hex.Str("ab") + "00000005" },
        { "user and peer", new UsernameAndPeerIdPacket { Username = "kit", PeerId = 9 }, Hex.Str("kit") + "00000009" },
        { "player left", new PlayerLeftRoomPacket { PeerId = 9, RoomId = 5 }, "00000009 00000005" },
        { "empty game", new GameInfoPacket(), "00000000" + Hex.Str("") + "00000000" + Hex.Str("") + Hex.Str("") + "00" + "00000000 00000000 FFFFFFFF" + "0000" + "00000004 00000000" },
        { "regions", new RegionsPacket { Regions = { new RegionInfo { Name = "EU", Ip = "127.0.0.1", PingTime = 40 } } }, "0001" + Hex.Str("EU") + Hex.Str("127.0.0.1") },
    };

    [Theory]
    [MemberData(nameof(SmallRecords))]
    public void Small_records_have_their_byte_layout(string name, SerializablePacket packet, string hex)
    {
        // Comparing inside Assert.True lets the row's name appear in the failure.
        Assert.True(Hex.Norm(hex) == Hex.Of(packet.ToBytes()), name);
    }

    /// <summary>
    /// Inline means that no size stands before the options: the 4 bytes of the room id are followed
    /// directly by the same bytes the options write on their own.
    /// </summary>
    [Fact]
    public void Save_options_write_the_options_inline_after_the_room_id()
    {
        var options = new RoomOptions { Name = "A" };
        var save = new SaveRoomOptionsPacket { RoomId = 4, Options = options };
        Assert.Equal("00000004" + Hex.Of(options.ToBytes()), Hex.Of(save.ToBytes()));
        Assert.Equal("A", SerializablePacket.FromBytes<SaveRoomOptionsPacket>(save.ToBytes()).Options.Name);
    }

    [Fact]
    public void A_game_round_trips_with_its_players_and_an_unfilled_one_has_version_minus_one_and_no_type()
    {
        // A version of -1 cannot be mistaken for a real one, since a room's own version is a
        // ushort and starts at 0.
        Assert.Equal((-1, GameInfoType.Unknown), (new GameInfoPacket().RoomVersion, new GameInfoPacket().Type));

        // 65535 is the largest room version. Reading it back unchanged shows that it stays apart
        // from the unfilled -1, which two bytes could not do because both would be FFFF.
        var game = new GameInfoPacket
        {
            Id = 2, Address = "127.0.0.1:1500", Type = GameInfoType.Room, Name = "Park", Region = "EU",
            IsPasswordProtected = true, MaxPlayers = 10, OnlinePlayers = 2, RoomVersion = 65535,
            OnlinePlayersList = ["ann", "bo"],
        };
        game.Properties.Set("SceneName", "Course1");
        var read = RoundTrip(game);
        Assert.Equal((2, "127.0.0.1:1500", GameInfoType.Room, "Park", "EU", true, 10, 2, 65535),
            (read.Id, read.Address, read.Type, read.Name, read.Region, read.IsPasswordProtected, read.MaxPlayers, read.OnlinePlayers, read.RoomVersion));
        Assert.Equal(["ann", "bo"], read.OnlinePlayersList);
        Assert.Equal("Course1", read.Properties.AsString("SceneName"));
        // The expected packet shares only the id with the one read, so two games count as equal by
        // id even when name, address and players differ.
        Assert.Equal(new GameInfoPacket { Id = 2 }, read);
    }

    /// <summary>
    /// The ping time stays with the side that holds the record: 40 goes in and 0 comes out.
    /// </summary>
    [Fact]
    public void Regions_read_back_names_and_addresses_with_ping_time_zero()
    {
        var packet = new RegionsPacket { Regions = { new RegionInfo { Name = "EU", Ip = "127.0.0.1", PingTime = 40 }, new RegionInfo { Name = "US", Ip = "127.0.0.2" } } };
        var read = RoundTrip(packet);
        Assert.Equal([("EU", "127.0.0.1", 0), ("US", "127.0.0.2", 0)], read.Regions.Select(r => (r.Name, r.Ip, r.PingTime)));
    }

    [Fact]
    public void A_player_count_larger_than_the_rest_of_the_message_is_refused_before_reading()
    {
        var bytes = new GameInfoPacket().ToBytes();
        // An empty game ends with the player count and the 8 bytes of its empty properties, so the
        // count starts 10 bytes from the end. Setting it to FFFF claims 65535 names with only 8
        // bytes left, which cannot hold them.
        var countAt = bytes.Length - 2 - 8; // the u16 count sits before the 8-byte empty dictionary
        bytes[countAt] = 0xFF;
        bytes[countAt + 1] = 0xFF;
        Assert.ThrowsAny<Exception>(() => SerializablePacket.FromBytes<GameInfoPacket>(bytes));
    }
}
