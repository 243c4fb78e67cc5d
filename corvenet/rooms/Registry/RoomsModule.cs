using System.Collections.Concurrent;
using Corvenet.Core;
using Scalo.Engine;

namespace Corvenet.Rooms;

/// <summary>
/// The master's registry of running rooms: registers rooms for connections that hold the permission, destroys
/// them on request or when their connection closes, hands signed-in clients one-time accesses made by the room,
/// confirms tokens for the room, removes players who left, lists public rooms as games and drops unused accesses
/// once they expire. Handlers run on the server's connection threads; the sweep runs on the main thread once a
/// second. Each room guards itself with its own lock; ids come from an atomic counter and are never reused.
/// </summary>
public partial class RoomsModule : BaseServerModule, IGamesProvider
{
    internal const string RoomDoesNotExist = "Room does not exist";
    private const string NotTheCreator = "You're not the creator of the room";

    /// <summary>The start of the answer to a password guess that is held off; the wait follows.</summary>
    public const string TooManyWrongPasswords = "Too many wrong passwords: ";

    /// <summary>
    /// "Minimal permission level, necessary to register a room". Above 0 by default: registering is for room
    /// servers, which obtain the level by presenting the master's permission key.
    /// </summary>
    public int registerRoomPermissionLevel = 1;

    private readonly ConcurrentDictionary<int, RegisteredRoom> roomsList = new();
    private readonly object peerRoomsLock = new();
    private int lastRoomId;
    private IClock? clock;
    private TickActionHandler? sweep;
    private GuessThrottle? passwordGuesses;

    /// <summary>A room was registered; raised on the registering connection's thread.</summary>
    public event Action<RegisteredRoom>? OnRoomRegisteredEvent;

    /// <summary>A room was destroyed; raised once per room, on the thread that destroyed it.</summary>
    public event Action<RegisteredRoom>? OnRoomDestroyedEvent;

    /// <summary>Wrong room passwords per connection and address ("-cvnGuessLongestDelay"), made on first use.</summary>
    protected GuessThrottle PasswordGuesses =>
        LazyInitializer.EnsureInitialized(ref passwordGuesses, () => GuessThrottle.FromArgs("room passwords", Cvn.Args, logger, clock));

    /// <summary>Number of rooms registered now.</summary>
    public int RoomsCount => roomsList.Count;

    /// <inheritdoc />
    public override void Initialize(IServer server)
    {
        clock = Host.Time.Clock;
        server.RegisterMessageHandler(CvnOpCodes.RegisterRoomRequest, RegisterRoomRequestHandler);
        server.RegisterMessageHandler(CvnOpCodes.DestroyRoomRequest, DestroyRoomRequestHandler);
        server.RegisterMessageHandler(CvnOpCodes.SaveRoomOptionsRequest, SaveRoomOptionsRequestHandler);
        server.RegisterMessageHandler(CvnOpCodes.GetRoomAccessRequest, GetRoomAccessRequestHandler);
        server.RegisterMessageHandler(CvnOpCodes.ValidateRoomAccessRequest, ValidateRoomAccessRequestHandler);
        server.RegisterMessageHandler(CvnOpCodes.PlayerLeftRoomRequest, PlayerLeftRoomRequestHandler);

        // The toolkit's tick comes once a second of real time, the first one second after it starts.
        if (sweep == null)
        {
            sweep = _ => CleanUnconfirmedAccesses();
            CvnTimer.OnTickEvent += sweep;
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (sweep != null)
            CvnTimer.OnTickEvent -= sweep;
        sweep = null;
    }

    /// <summary>Whether the connection's permission level reaches <see cref="registerRoomPermissionLevel"/>.</summary>
    public virtual bool HasRoomRegistrationPermissions(IPeer peer)
    {
        var security = peer.GetExtension<SecurityInfoPeerExtension>();
        return (security?.PermissionLevel ?? 0) >= registerRoomPermissionLevel;
    }

    /// <summary>
    /// Registers a room for <paramref name="peer"/> under the next id. The connection's first room subscribes the
    /// destruction of all its rooms to its close; a connection already closed gets its room destroyed at once.
    /// </summary>
    public virtual RegisteredRoom RegisterRoom(IPeer peer, RoomOptions options)
    {
        var roomId = Interlocked.Increment(ref lastRoomId) - 1;
        var room = new RegisteredRoom(roomId, peer, options, clock);
        bool subscribe;
        lock (peerRoomsLock)
        {
            var peerRooms = PeerRooms(peer);
            subscribe = peerRooms == null;
            if (peerRooms == null)
            {
                peerRooms = new ConcurrentDictionary<int, RegisteredRoom>();
                peer.SetProperty(CvnPeerPropertyCodes.RegisteredRooms, peerRooms);
            }
            peerRooms[roomId] = room;
        }
        roomsList[roomId] = room;
        if (subscribe)
            peer.OnConnectionCloseEvent += OnRegisteredPeerDisconnect;
        OnRoomRegisteredEvent?.Invoke(room);

        // The close may have come before the subscription: then nobody else would ever destroy the room.
        if (!peer.IsConnected)
            OnRegisteredPeerDisconnect(peer);
        return room;
    }

    /// <summary>
    /// Destroys the room: it leaves its connection's rooms and the registry, its players' joined room becomes -1
    /// (their connections stay open), it forgets its unconfirmed accesses and raises its events. A room already
    /// destroyed is left alone, so each room is destroyed, and announced, once.
    /// </summary>
    public virtual void DestroyRoom(RegisteredRoom room)
    {
        ArgumentNullException.ThrowIfNull(room);
        PeerRooms(room.Peer)?.TryRemove(room.RoomId, out _);
        if (!roomsList.TryRemove(new KeyValuePair<int, RegisteredRoom>(room.RoomId, room)))
            return;
        foreach (var player in room.GetPlayers())
        {
            var user = player.GetExtension<Corvenet.Accounts.IUserPeerExtension>();
            if (user != null)
                user.JoinedRoomID = -1;
        }
        room.Destroy();
        logger.Info(string.Format("Room {0} has been successfully destroyed", room.RoomId));
        OnRoomDestroyedEvent?.Invoke(room);
    }

    /// <summary>Replaces the room's options.</summary>
    public virtual void ChangeRoomOptions(RegisteredRoom room, RoomOptions options) => room.ChangeOptions(options);

    /// <summary>The options of the room that leave the master in the games list: its custom options as they are.</summary>
    public virtual CvnProperties GetPublicRoomOptions(IPeer player, RegisteredRoom room, CvnProperties playerFilters) =>
        room.Options.CustomOptions;

    /// <summary>The room, or null.</summary>
    public RegisteredRoom? GetRoom(int roomId) => roomsList.TryGetValue(roomId, out var room) ? room : null;

    /// <summary>The room, telling whether it exists.</summary>
    public bool TryGetRoom(int roomId, out RegisteredRoom? room) => roomsList.TryGetValue(roomId, out room);

    /// <summary>Every room registered now.</summary>
    public List<RegisteredRoom> GetAllRooms() => new(roomsList.Values);

    /// <summary>The master connections of the room's players, copied now; null when there is no such room.</summary>
    public List<IPeer>? GetPlayersOfRoom(int roomId) => roomsList.TryGetValue(roomId, out var room) ? room.GetPlayers() : null;

    /// <summary>
    /// The games of the rooms for <paramref name="peer"/>: with "-roomId", only that room when it is public or the
    /// peer plays in it (a value that is not a number fails the request); otherwise every public room.
    /// </summary>
    public virtual List<GameInfoPacket> GetPublicGames(IPeer peer, CvnProperties filters)
    {
        var games = new List<GameInfoPacket>();
        if (filters != null && filters.Has(RoomIdFilter))
        {
            var roomId = filters.AsInt(RoomIdFilter);
            if (roomsList.TryGetValue(roomId, out var room) && (room.Options.IsPublic || room.HasPlayer(peer.Id)))
                games.Add(GameOf(peer, room, filters));
            return games;
        }
        filters ??= new CvnProperties();
        // Walking the map itself takes none of its locks (its Values property would take them all for a copy).
        foreach (var pair in roomsList)
        {
            if (pair.Value.Options.IsPublic)
                games.Add(GameOf(peer, pair.Value, filters));
        }
        return games;
    }

    /// <summary>The games filter key that names one room.</summary>
    public const string RoomIdFilter = "-roomId";

    private GameInfoPacket GameOf(IPeer peer, RegisteredRoom room, CvnProperties filters)
    {
        var game = new GameInfoPacket();
        room.FillGameInfo(game);
        var shown = GetPublicRoomOptions(peer, room, filters);
        var block = room.CustomOptionsBlock(out var all);
        // Unnarrowed options go out in the form kept with the room; a narrower set is written from the bag.
        if (ReferenceEquals(shown, all))
            game.SetProperties(shown, block);
        else
            game.Properties = shown;
        return game;
    }

    /// <summary>Drops the expired unconfirmed accesses of every room; runs once a second on the main thread.</summary>
    public void CleanUnconfirmedAccesses()
    {
        foreach (var pair in roomsList)
            pair.Value.ClearTimedOutAccesses();
    }

    private void OnRegisteredPeerDisconnect(IPeer peer)
    {
        var peerRooms = PeerRooms(peer);
        if (peerRooms == null || peerRooms.IsEmpty)
            return;
        logger.Debug(string.Format("Client {0} was disconnected from server and it has registered rooms that also must be destroyed", peer.Id));
        foreach (var room in new List<RegisteredRoom>(peerRooms.Values))
            DestroyRoom(room);
    }

    private static ConcurrentDictionary<int, RegisteredRoom>? PeerRooms(IPeer peer) =>
        peer.GetProperty(CvnPeerPropertyCodes.RegisteredRooms) as ConcurrentDictionary<int, RegisteredRoom>;
}
