/*
 * Lets a test call the rooms and matchmaker clients as if they were synchronous. Each query starts
 * on the stack's main thread through Call, which blocks the test until the callback delivers its
 * answer or the wait runs out.
 */
using Corvenet.Core;

namespace Corvenet.Rooms.Tests;

/// <summary>A signed-in player's master connection with its own rooms and matchmaker clients.</summary>
internal sealed class Player
{
    private readonly RoomsStack _stack;

    public Player(RoomsStack stack, IClientSocket socket, string username)
    {
        _stack = stack;
        Socket = socket;
        Username = username;
        Rooms = new CvnRoomsClient(socket);
        Matchmaker = new CvnMatchmakerClient(socket);
    }

    public IClientSocket Socket { get; }

    public string Username { get; }

    public CvnRoomsClient Rooms { get; }

    public CvnMatchmakerClient Matchmaker { get; }

    public (RoomAccessPacket? Access, string? Error) GetAccess(int roomId, string password = "") =>
        _stack.Call<(RoomAccessPacket?, string?)>(done =>
            Rooms.GetAccess(roomId, password, new CvnProperties(), (access, error) => done((access, error)), Socket));

    public List<GameInfoPacket> FindGames(CvnProperties? filter = null) =>
        _stack.Call<List<GameInfoPacket>>(done => Matchmaker.FindGames(filter ?? new CvnProperties(), games => done(games), Socket));

    /// <summary>
    /// Asks the master anew each time and gives null when the room is not listed. The type is
    /// compared too, so another kind of game with the same id is not mistaken for it.
    /// </summary>
    public GameInfoPacket? Game(int roomId) => FindGames().FirstOrDefault(g => g.Id == roomId && g.Type == GameInfoType.Room);
}
