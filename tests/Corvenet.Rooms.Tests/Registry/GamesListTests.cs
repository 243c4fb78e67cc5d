/*
 * Checks what a player receives when asking the master for games: which rooms appear, how the room
 * id filter works, what a bad filter does, and the order of rooms and lobbies. Most tests register
 * rooms through a room server and read the list through the player's matchmaker client. Raw
 * requests are used where the status or the bytes on the wire matter, since the client helper
 * returns only the list. The last test covers region requests on a master without spawners.
 */
using Corvenet.Core;
using Scalo.TestSupport;

namespace Corvenet.Rooms.Tests;

[Collection(StackCollection.Name)]
public class GamesListTests
{
    /// <summary>
    /// A private room is listed only if the filter names its id and the caller plays in it: row
    /// three from the end lacks the second condition, and row two lacks the first. A public room is
    /// listed in all its rows.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, true)]
    [InlineData(false, false, true, false)]
    [InlineData(true, true, false, true)]
    [InlineData(false, true, false, false)]
    [InlineData(false, true, true, true)]
    [InlineData(true, true, true, true)]
    public void A_room_is_listed_when_public_or_named_by_its_player(bool isPublic, bool filterById, bool callerPlaysInIt, bool listed)
    {
        using var stack = new RoomsStack();
        var server = stack.ConnectRoomServer();
        // A second room that is listed by default, so an unfiltered request has something to
        // return even when the target is hidden.
        var decoy = server.Register(RoomSide.Options("Decoy"));
        var room = server.Register(RoomSide.Options("Target", isPublic: isPublic));
        var caller = stack.SignInGuest();
        // Only a confirmed token makes the caller a player of the room, which is why the access is
        // validated too.
        if (callerPlaysInIt)
            Assert.NotNull(server.Validate(room.RoomId, caller.GetAccess(room.RoomId).Access!.Token).Player);

        var filter = new CvnProperties();
        if (filterById)
            filter.Set("-roomId", room.RoomId);
        var names = caller.FindGames(filter).Select(g => g.Name).ToList();

        Assert.Equal(listed, names.Contains("Target"));
        // The decoy disappears exactly when the filter is set, which proves that the filter
        // narrows the list rather than just adding the named room.
        Assert.Equal(!filterById, names.Contains("Decoy"));
        Assert.NotNull(decoy);
    }

    [Fact]
    public void A_room_id_that_is_not_a_number_fails_the_request_and_leaves_the_last_list()
    {
        using var stack = new RoomsStack();
        var server = stack.ConnectRoomServer();
        server.Register(RoomSide.Options());
        var player = stack.SignInGuest();
        // Fills the client's last list with one room, which the final assertion needs to find
        // again.
        Assert.Single(player.FindGames());

        var filter = new CvnProperties();
        filter.Set("-roomId", "seven");
        // The raw request shows the error status; the client call after it turns the same failure
        // into an empty result.
        Assert.Equal(ResponseStatus.Error, stack.Request(player.Socket, CvnOpCodes.FindGamesRequest, filter.ToBytes()).Status);
        Assert.Empty(player.FindGames(filter));
        // The stored list still holds the room from the first search, so a failed search does not
        // overwrite it.
        Assert.Single(stack.On(() => player.Matchmaker.Games));
    }

    [Fact]
    public void The_list_never_shows_a_password_and_says_when_a_room_has_one()
    {
        using var stack = new RoomsStack();
        var server = stack.ConnectRoomServer();
        server.Register(RoomSide.Options(password: "hunter2-Secret"));
        var player = stack.SignInGuest();

        // Searches the raw bytes, because a password sent along but ignored by the client's type
        // would not show up in the parsed list.
        var (status, bytes) = stack.Request(player.Socket, CvnOpCodes.FindGamesRequest, new CvnProperties().ToBytes());
        Assert.Equal(ResponseStatus.Success, status);
        Assert.DoesNotContain("hunter2", System.Text.Encoding.UTF8.GetString(bytes));
        Assert.True(player.FindGames().Single().IsPasswordProtected);
    }

    [Fact]
    public void Rooms_come_before_lobbies()
    {
        using var stack = new RoomsStack();
        var server = stack.ConnectRoomServer();
        server.Register(RoomSide.Options("First"));
        // The lobby is added between the two rooms, so an answer in order of creation would be
        // Room, Lobby, Room and fail below.
        Assert.True(stack.On(() => stack.Lobbies!.AddLobby(new FakeLobby(5))));
        server.Register(RoomSide.Options("Second"));
        var player = stack.SignInGuest();

        var games = player.FindGames();

        Assert.Equal([GameInfoType.Room, GameInfoType.Room, GameInfoType.Lobby], games.Select(g => g.Type));
        // The lobby's address is joined from its ip and port, and its room version is -1 because
        // it has none.
        Assert.Equal(("127.0.0.1:7000", "Lobby 5", -1), (games[2].Address, games[2].Name, games[2].RoomVersion));
    }

    [Fact]
    public void Without_spawners_regions_are_refused_and_the_master_said_so_once()
    {
        // Opened before the stack so that messages logged during its start are captured as well.
        using var logs = new LogCapture(nameof(MatchmakerModule));
        using var stack = new RoomsStack();
        var player = stack.SignInGuest();

        Assert.Equal((ResponseStatus.Failed, "Getting a list of regions is not allowed"),
            stack.RequestText(player.Socket, CvnOpCodes.GetRegionsRequest, []));
        // The client callback delivers an empty list for the refused request. This is the second
        // refusal, yet the log must hold a single error.
        var regions = stack.Call<List<RegionInfo>>(done => player.Matchmaker.GetRegions(r => done(r), player.Socket));
        Assert.Empty(regions);
        Assert.Single(logs.At(LogLevel.Error), l => l.Contains("SpawnersModule was not found", StringComparison.Ordinal));
    }

    /// <summary>A lobby the module can list; nothing in the system makes one.</summary>
    private sealed class FakeLobby(int id) : ILobby
    {
        public int Id => id;
        public string GameIp => "127.0.0.1";
        public int GamePort => 7000;
        public int MaxPlayers => 4;
        public int PlayerCount => 0;
        public string Name => "Lobby " + id;
        public List<LobbyMember> Members { get; } = [];
        /// <summary>
        /// The empty accessors satisfy the interface without storing handlers, so subscribing has
        /// no effect.
        /// </summary>
        public event Action<ILobby>? OnDestroyedEvent { add { } remove { } }
        public CvnProperties GetPublicProperties(IPeer peer) => new();
        /// <summary>
        /// Turns every join away; the listing test needs only the id, address, name, counts and
        /// public properties.
        /// </summary>
        public bool AddPlayer(LobbyUserPeerExtension playerExt, out string error) { error = "closed"; return false; }
        public void RemovePlayer(LobbyUserPeerExtension playerExt) { }
        public bool SetProperty(LobbyUserPeerExtension setter, string key, string value) => false;
        public LobbyMember? GetMemberByExtension(LobbyUserPeerExtension playerExt) => null;
        public LobbyMember? GetMemberByPeerId(int peerId) => null;
        public void SetReadyState(LobbyMember member, bool state) { }
        public bool SetPlayerProperty(LobbyMember player, string key, string value) => false;
        public bool TryJoinTeam(string teamName, LobbyMember member) => false;
        public LobbyDataPacket GenerateLobbyData(LobbyUserPeerExtension member) => new();
        public LobbyDataPacket GenerateLobbyData() => new();
        public bool StartGameManually(LobbyUserPeerExtension playerExt) => false;
        public void ChatMessageHandler(LobbyMember member, IIncomingMessage message) { }
        public void GameAccessRequestHandler(IIncomingMessage message) { }
    }
}
