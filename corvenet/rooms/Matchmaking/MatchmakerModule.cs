using Corvenet.Core;

namespace Corvenet.Rooms;

/// <summary>
/// Answers a client's games list, gathered from every games provider (the rooms module, then the lobbies module)
/// in the order they were added, and the regions of the registered spawners. Handlers run on the server's
/// connection threads; the providers' maps are thread-safe.
/// </summary>
public class MatchmakerModule : BaseServerModule
{
    private readonly List<IGamesProvider> gameProviders = [];
    private volatile IGamesProvider[] providersSnapshot = [];

    /// <summary>The source of the regions (the spawners module), or null.</summary>
    protected IRegionsProvider? spawnersModule;

    /// <summary>The providers whose games are listed, in the order added.</summary>
    public IReadOnlyList<IGamesProvider> GameProviders => providersSnapshot;

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        AddOptionalDependency<LobbiesModule>();
        AddOptionalDependency<RoomsModule>();
        AddOptionalDependency<IRegionsProvider>();
    }

    /// <inheritdoc />
    public override void Initialize(IServer server)
    {
        lock (gameProviders)
        {
            gameProviders.Clear();
            providersSnapshot = [];
        }
        var rooms = server.GetModule<RoomsModule>();
        var lobbies = server.GetModule<LobbiesModule>();
        spawnersModule = server.GetModule<IRegionsProvider>();
        if (spawnersModule == null)
            logger.Error(GetType().Name + " was set to use SpawnersModule, but SpawnersModule was not found.In this case, you will not be able to get regions list");
        if (rooms != null)
            AddProvider(rooms);
        if (lobbies != null)
            AddProvider(lobbies);
        server.RegisterMessageHandler(CvnOpCodes.FindGamesRequest, FindGamesRequestHandler);
        server.RegisterMessageHandler(CvnOpCodes.GetRegionsRequest, GetRegionsRequestHandler);
    }

    /// <summary>Adds a provider; adding one twice has no effect.</summary>
    public void AddProvider(IGamesProvider provider)
    {
        ArgumentNullException.ThrowIfNull(provider);
        lock (gameProviders)
        {
            if (gameProviders.Contains(provider))
                return;
            gameProviders.Add(provider);
            providersSnapshot = gameProviders.ToArray();
        }
    }

    /// <summary>The games of every provider for the sender and its filter; any failure is answered Error.</summary>
    protected virtual void FindGamesRequestHandler(IIncomingMessage message)
    {
        try
        {
            var filters = CvnProperties.FromBytes(message.AsBytes());
            var games = new List<GameInfoPacket>();
            foreach (var provider in providersSnapshot)
                games.AddRange(provider.GetPublicGames(message.Peer, filters));
            message.Respond(games.ToBytes(), ResponseStatus.Success);
        }
        catch (Exception e)
        {
            logger.Error(e.Message);
            message.Respond(ResponseStatus.Error);
        }
    }

    /// <summary>The regions of the registered spawners; refused without a spawners module or without regions.</summary>
    protected virtual void GetRegionsRequestHandler(IIncomingMessage message)
    {
        var source = spawnersModule;
        if (source == null)
        {
            logger.Error("No spawner module found");
            message.Respond("Getting a list of regions is not allowed", ResponseStatus.Failed);
            return;
        }
        try
        {
            var regions = source.GetRegions();
            if (regions.Count == 0)
            {
                logger.Error("No spawner started");
                message.Respond("No regions found. Please start spawner to get regions", ResponseStatus.Failed);
                return;
            }
            message.Respond(new RegionsPacket { Regions = regions }, ResponseStatus.Success);
        }
        catch (Exception e)
        {
            logger.Error(e.Message);
            message.Respond(e.Message, ResponseStatus.Error);
        }
    }
}
