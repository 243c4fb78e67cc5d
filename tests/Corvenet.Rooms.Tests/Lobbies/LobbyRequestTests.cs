/*
 * Pins how the master answers lobby requests while no lobby exists, and how the lobby data packet
 * survives its byte form. Requests supplies the rows of the theory, which turns each label into an
 * op code and a payload and sends it over a real connection. The chat test covers a message that
 * is sent without waiting for an answer, and the last test needs no master because it only writes
 * and reads bytes.
 */
using Corvenet.Core;

namespace Corvenet.Rooms.Tests;

[Collection(StackCollection.Name)]
public class LobbyRequestTests
{
    /// <summary>
    /// Each row holds a label, whether a room server sends it, and the expected status and text.
    /// The label also steers the test: its first word picks the op code, and the ending "with a
    /// factory" adds the factory option, so rewording a label changes what is sent. Leaving is the
    /// one row that succeeds, although there is no lobby to leave.
    /// </summary>
    public static TheoryData<string, bool, ResponseStatus, string> Requests => new()
    {
        { nameof(CvnOpCodes.CreateLobby) + " from a player", false, ResponseStatus.Unauthorized, "Insufficient permissions" },
        { nameof(CvnOpCodes.CreateLobby) + " without a factory", true, ResponseStatus.Failed, "Invalid request (undefined factory)" },
        { nameof(CvnOpCodes.CreateLobby) + " with a factory", true, ResponseStatus.Failed, "Unavailable lobby factory" },
        { nameof(CvnOpCodes.JoinLobby), false, ResponseStatus.Failed, "Lobby was not found" },
        { nameof(CvnOpCodes.LeaveLobby), false, ResponseStatus.Success, "" },
        { nameof(CvnOpCodes.SetLobbyProperties), false, ResponseStatus.Failed, "Lobby was not found" },
        { nameof(CvnOpCodes.SetMyProperties), false, ResponseStatus.Failed, "Lobby was not found" },
        { nameof(CvnOpCodes.SetLobbyAsReady), false, ResponseStatus.Failed, "You're not in a lobby" },
        { nameof(CvnOpCodes.JoinLobbyTeam), false, ResponseStatus.Failed, "You're not in a lobby" },
        { nameof(CvnOpCodes.StartLobbyGame), false, ResponseStatus.Failed, "You're not in a lobby" },
        { nameof(CvnOpCodes.GetLobbyRoomAccess), false, ResponseStatus.Failed, "You're not in a lobby" },
        { nameof(CvnOpCodes.GetLobbyMemberData), false, ResponseStatus.Failed, "Lobby not found" },
        { nameof(CvnOpCodes.GetLobbyInfo), false, ResponseStatus.Failed, "Lobby not found" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Without_lobbies_every_request_meets_not_found_or_not_in_a_lobby(string request, bool fromServer, ResponseStatus status, string text)
    {
        using var stack = new RoomsStack();
        // The sender matters for CreateLobby: the player's row carries no factory either, yet
        // expects the permission error, so the permission check has to come before the factory
        // check.
        var sender = fromServer ? stack.ConnectRoomServer().Socket : stack.SignInGuest().Socket;
        var options = new CvnProperties();
        // The label "without a factory" does not match, because its last 14 characters are "hout a
        // factory".
        if (request.EndsWith("with a factory", StringComparison.Ordinal))
            options.Set("-lobbyFactory", "deathmatch");
        // "CreateLobby with a factory" is cut to "CreateLobby" here. A name without an arm of its
        // own falls through to GetLobbyInfo, so a new row needs a new arm, or it tests the wrong
        // request. The ids in the payloads can be any number, since no lobby has been created.
        var (opCode, payload) = request.Split(' ')[0] switch
        {
            nameof(CvnOpCodes.CreateLobby) => (CvnOpCodes.CreateLobby, options.ToBytes()),
            nameof(CvnOpCodes.JoinLobby) => (CvnOpCodes.JoinLobby, RegistrationTests.Int(0)),
            nameof(CvnOpCodes.LeaveLobby) => (CvnOpCodes.LeaveLobby, RegistrationTests.Int(0)),
            nameof(CvnOpCodes.SetLobbyProperties) => (CvnOpCodes.SetLobbyProperties, new LobbyPropertiesSetPacket { LobbyId = 0 }.ToBytes()),
            nameof(CvnOpCodes.SetMyProperties) => (CvnOpCodes.SetMyProperties, options.ToBytes()),
            nameof(CvnOpCodes.SetLobbyAsReady) => (CvnOpCodes.SetLobbyAsReady, RegistrationTests.Int(1)),
            nameof(CvnOpCodes.JoinLobbyTeam) => (CvnOpCodes.JoinLobbyTeam, new LobbyJoinTeamPacket { TeamName = "red" }.ToBytes()),
            nameof(CvnOpCodes.StartLobbyGame) => (CvnOpCodes.StartLobbyGame, Array.Empty<byte>()),
            nameof(CvnOpCodes.GetLobbyRoomAccess) => (CvnOpCodes.GetLobbyRoomAccess, Array.Empty<byte>()),
            nameof(CvnOpCodes.GetLobbyMemberData) => (CvnOpCodes.GetLobbyMemberData, new IntPairPacket { A = 0, B = 1 }.ToBytes()),
            _ => (CvnOpCodes.GetLobbyInfo, RegistrationTests.Int(0)),
        };

        // Status and text are compared as one pair, so a failure shows both, and a right status
        // with the wrong reason still fails.
        Assert.Equal((status, text), stack.RequestText(sender, opCode, payload));
    }

    /// <summary>
    /// Nothing comes back for the chat message, so its harmlessness is shown indirectly: a request
    /// sent afterwards on the same socket is still answered, with Failed because there is no lobby
    /// 3.
    /// </summary>
    [Fact]
    public void A_chat_message_outside_a_lobby_is_dropped_and_the_connection_goes_on()
    {
        using var stack = new RoomsStack();
        var player = stack.SignInGuest();
        stack.On(() => player.Socket.SendMessage(CvnOpCodes.SendMessageToLobbyChat, "hello"));
        Assert.Equal(ResponseStatus.Failed, stack.Request(player.Socket, CvnOpCodes.GetLobbyInfo, RegistrationTests.Int(3)).Status);
    }

    /// <summary>
    /// Fills each kind of content once: plain fields, raw bytes, string properties, and nested
    /// members, teams and controls. A nested record that read too few or too many bytes would spoil
    /// what is read after it.
    /// </summary>
    [Fact]
    public void Lobby_data_reads_back_members_teams_and_controls()
    {
        var data = new LobbyDataPacket
        {
            LobbyState = LobbyState.GameInProgress, LobbyType = "duel", StatusText = "go", GameMaster = "ann", CurrentUserUsername = "bo",
            LobbyId = 4, LobbyName = "Duel", MaxPlayers = 2, AdditionalData = [1, 2, 3], EnableReadySystem = true,
        };
        data.LobbyProperties["map"] = "Park";
        data.Members["ann"] = new LobbyMemberData { Username = "ann", IsReady = true, Team = "red" };
        data.Teams["red"] = new LobbyTeamData { Name = "red", MinPlayers = 1, MaxPlayers = 1 };
        data.Controls.Add(new LobbyPropertyData { Type = 2, Label = "Map", PropertyKey = "map", Options = ["Park", "Pier"] });

        var read = SerializablePacket.FromBytes<LobbyDataPacket>(data.ToBytes());

        // EnableManualStart is left unset and must read back false while EnableReadySystem reads
        // true, which would expose the two flags being swapped.
        Assert.Equal((LobbyState.GameInProgress, "duel", "go", "ann", "bo", 4, "Duel", 2, true, false),
            (read.LobbyState, read.LobbyType, read.StatusText, read.GameMaster, read.CurrentUserUsername, read.LobbyId, read.LobbyName, read.MaxPlayers, read.EnableReadySystem, read.EnableManualStart));
        Assert.Equal([1, 2, 3], read.AdditionalData);
        Assert.Equal("Park", read.LobbyProperties["map"]);
        Assert.Equal(("ann", true, "red"), (read.Members["ann"].Username, read.Members["ann"].IsReady, read.Members["ann"].Team));
        Assert.Equal(1, read.Teams["red"].MaxPlayers);
        // Single also fails when the control is lost or read twice.
        Assert.Equal(["Park", "Pier"], read.Controls.Single().Options);
    }
}
