using System.Collections.Concurrent;
using Corvenet.Core;

namespace Corvenet.Rooms;

/// <summary>
/// Keeps lobbies made by registered factories, answers the twelve lobby requests and lists the lobbies as games.
/// The system registers no factory, so no lobby exists: every request meets the "not found" or "not in a lobby"
/// answer and creation is refused. Handlers run on the server's connection threads.
/// </summary>
public partial class LobbiesModule : BaseServerModule, IGamesProvider
{
    /// <summary>Lowest permission level allowed to create lobbies; above 0 by default, as creating is for servers.</summary>
    public int createLobbiesPermissionLevel = 1;

    /// <summary>Refuse creation to a connection that is already in a lobby.</summary>
    public bool dontAllowCreatingIfJoined = true;

    private readonly ConcurrentDictionary<string, ILobbyFactory> factories = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<int, ILobby> lobbies = new();
    private readonly object extensionLock = new();
    private int nextLobbyId;

    /// <summary>The spawners module, taken at initialization; not otherwise used.</summary>
    protected IRegionsProvider? SpawnersModule { get; private set; }

    /// <summary>The rooms module, taken at initialization; not otherwise used.</summary>
    protected RoomsModule? RoomsModule { get; private set; }

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        AddOptionalDependency<IRegionsProvider>();
        AddOptionalDependency<RoomsModule>();
    }

    /// <inheritdoc />
    public override void Initialize(IServer server)
    {
        SpawnersModule = server.GetModule<IRegionsProvider>();
        RoomsModule = server.GetModule<RoomsModule>();
        server.RegisterMessageHandler(CvnOpCodes.CreateLobby, CreateLobbyHandler);
        server.RegisterMessageHandler(CvnOpCodes.JoinLobby, JoinLobbyHandler);
        server.RegisterMessageHandler(CvnOpCodes.LeaveLobby, LeaveLobbyHandler);
        server.RegisterMessageHandler(CvnOpCodes.SetLobbyProperties, SetLobbyPropertiesHandler);
        server.RegisterMessageHandler(CvnOpCodes.SetMyProperties, SetMyPropertiesHandler);
        server.RegisterMessageHandler(CvnOpCodes.SetLobbyAsReady, SetLobbyAsReadyHandler);
        server.RegisterMessageHandler(CvnOpCodes.JoinLobbyTeam, JoinLobbyTeamHandler);
        server.RegisterMessageHandler(CvnOpCodes.SendMessageToLobbyChat, SendMessageToLobbyChatHandler);
        server.RegisterMessageHandler(CvnOpCodes.StartLobbyGame, StartLobbyGameHandler);
        server.RegisterMessageHandler(CvnOpCodes.GetLobbyRoomAccess, GetLobbyRoomAccessHandler);
        server.RegisterMessageHandler(CvnOpCodes.GetLobbyMemberData, GetLobbyMemberDataHandler);
        server.RegisterMessageHandler(CvnOpCodes.GetLobbyInfo, GetLobbyInfoHandler);
    }

    /// <summary>Stores a factory under its id, replacing (with a warning) one of the same id.</summary>
    public void AddFactory(ILobbyFactory factory)
    {
        ArgumentNullException.ThrowIfNull(factory);
        if (factories.ContainsKey(factory.Id))
            logger.Warn("You are overriding a factory with same id");
        factories[factory.Id] = factory;
    }

    /// <summary>Stores a lobby until it is destroyed; false for none or for an id already taken.</summary>
    public bool AddLobby(ILobby? lobby)
    {
        if (lobby == null)
            return false;
        if (!lobbies.TryAdd(lobby.Id, lobby))
        {
            logger.Error("Failed to add a lobby - lobby with same id already exists");
            return false;
        }
        lobby.OnDestroyedEvent += OnLobbyDestroyed;
        return true;
    }

    private void OnLobbyDestroyed(ILobby lobby)
    {
        lobby.OnDestroyedEvent -= OnLobbyDestroyed;
        lobbies.TryRemove(new KeyValuePair<int, ILobby>(lobby.Id, lobby));
    }

    /// <summary>The next lobby id; each call gives a new one.</summary>
    public int NextLobbyId() => Interlocked.Increment(ref nextLobbyId) - 1;

    /// <summary>Whether the connection's permission level reaches <see cref="createLobbiesPermissionLevel"/>.</summary>
    public bool HasPermissionToCreate(IPeer peer)
    {
        var security = peer.GetExtension<SecurityInfoPeerExtension>();
        return security != null && security.PermissionLevel >= createLobbiesPermissionLevel;
    }

    /// <summary>The connection's lobby record, made and attached on first use.</summary>
    public LobbyUserPeerExtension GetOrCreateLobbyUserPeerExtension(IPeer peer)
    {
        lock (extensionLock)
        {
            var extension = peer.GetExtension<LobbyUserPeerExtension>();
            if (extension == null)
            {
                extension = new LobbyUserPeerExtension(peer);
                peer.AddExtension(extension);
            }
            return extension;
        }
    }

    /// <summary>
    /// The lobbies as games: with "-roomId", only the lobby of that id (0 when the value is not a number); otherwise
    /// every lobby.
    /// </summary>
    public virtual List<GameInfoPacket> GetPublicGames(IPeer peer, CvnProperties filters)
    {
        var games = new List<GameInfoPacket>();
        if (filters != null && filters.Has(RoomsModule.RoomIdFilter))
        {
            _ = int.TryParse(filters.AsString(RoomsModule.RoomIdFilter), System.Globalization.NumberStyles.Integer,
                System.Globalization.CultureInfo.InvariantCulture, out var id);
            if (lobbies.TryGetValue(id, out var only))
                games.Add(GameOf(peer, only, filters));
            return games;
        }
        foreach (var lobby in lobbies.Values)
            games.Add(GameOf(peer, lobby, filters ?? new CvnProperties()));
        return games;
    }

    /// <summary>The lobby's properties that <paramref name="peer"/> may see in the games list.</summary>
    protected virtual CvnProperties GetPublicLobbyProperties(IPeer peer, ILobby lobby, CvnProperties playerFilters) =>
        lobby.GetPublicProperties(peer);

    private GameInfoPacket GameOf(IPeer peer, ILobby lobby, CvnProperties filters)
    {
        var names = new List<string>();
        foreach (var member in lobby.Members)
            names.Add(member.Username);
        return new GameInfoPacket
        {
            Id = lobby.Id,
            Address = lobby.GameIp + ":" + lobby.GamePort.ToString(System.Globalization.CultureInfo.InvariantCulture),
            IsPasswordProtected = false,
            MaxPlayers = lobby.MaxPlayers,
            Name = lobby.Name,
            OnlinePlayers = lobby.PlayerCount,
            Properties = GetPublicLobbyProperties(peer, lobby, filters),
            Type = GameInfoType.Lobby,
            OnlinePlayersList = names,
        };
    }
}
