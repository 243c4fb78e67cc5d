using Corvenet.Accounts;
using Corvenet.Core;

namespace Corvenet.Rooms;

/// <summary>
/// The rooms module of a world divided into zones, one private room per zone scene. Whenever a spawner registers
/// it asks, 100 ms later and off the registering thread, for a room of each zone that has neither a room nor a
/// live task; and it tells signed-in clients which room serves a zone (<c>GetZoneRoomInfo</c>).
/// </summary>
public class WorldRoomsModule : RoomsModule
{
    /// <summary>The custom room option that names a room's zone.</summary>
    public const string WorldZoneKey = "-room.worldZone";

    /// <summary>How long after a spawner's registration the zones are asked for.</summary>
    public static readonly TimeSpan SpawnDelay = TimeSpan.FromMilliseconds(100);

    /// <summary>The zone scene names.</summary>
    public string[] zoneScenes = [];

    /// <summary>The spawners module, found at initialization.</summary>
    protected SpawnersModule? spawnersModule;

    private readonly object passLock = new();
    private int zonePasses;
    private readonly Dictionary<string, SpawnTask> zoneTasks = new(StringComparer.Ordinal);

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        AddDependency<SpawnersModule>();
    }

    /// <inheritdoc />
    public override void Initialize(IServer server)
    {
        base.Initialize(server);
        spawnersModule = server.GetModule<SpawnersModule>();
        if (spawnersModule != null)
            spawnersModule.OnSpawnerRegisteredEvent += OnSpawnerRegistered;
        else
            logger.Error(GetType().Name + " was set to use SpawnersModule, but SpawnersModule was not found");
        server.RegisterMessageHandler(CvnOpCodes.GetZoneRoomInfo, GetZoneRoomInfoRequestHandler);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (spawnersModule != null)
            spawnersModule.OnSpawnerRegisteredEvent -= OnSpawnerRegistered;
    }

    /// <summary>The spawn options of a zone's room: named after the zone, its scene online, private, carrying its zone, with no wait limit for a first player.</summary>
    public virtual CvnProperties SpawnerProperties(string zoneId)
    {
        var names = Cvn.Args.Names;
        var options = new CvnProperties();
        options.Set(names.RoomName, zoneId);
        options.Set(names.RoomOnlineScene, zoneId);
        options.Set(names.RoomIsPrivate, "True");
        options.Set(WorldZoneKey, zoneId);
        // A zone's room is the world's, asked for ahead of its players: it waits for them however long.
        options.Set(names.RoomFirstPlayerTimeout, "0");
        return options;
    }

    /// <summary>Zone passes that have run to their end, asked for or not.</summary>
    public int ZonePasses => Volatile.Read(ref zonePasses);

    private void OnSpawnerRegistered(RegisteredSpawner spawner) =>
        _ = Task.Delay(SpawnDelay).ContinueWith(_ => SpawnZones(), TaskScheduler.Default);

    /// <summary>
    /// Asks for a room of every zone that has neither a registered room nor a task still alive. A zone no spawner
    /// can take is logged and the pass goes on with the next.
    /// </summary>
    public void SpawnZones()
    {
        var module = spawnersModule;
        if (module == null)
            return;
        lock (passLock)
        {
            foreach (var zone in zoneScenes)
            {
                try
                {
                    if (HasZoneRoom(zone) || (zoneTasks.TryGetValue(zone, out var live) && !live.IsAborted))
                        continue;
                    var task = module.Spawn(SpawnerProperties(zone));
                    if (task == null)
                    {
                        logger.Error("No spawner could take the room of zone " + zone);
                        continue;
                    }
                    zoneTasks[zone] = task;
                    task.WhenDone(t => logger.Info(string.Format("{0} zone status is: {1}", zone, t.Status)));
                }
                catch (Exception e)
                {
                    logger.Error("The room of zone " + zone + " could not be asked for: " + e.Message);
                }
            }
            Interlocked.Increment(ref zonePasses);
        }
    }

    private bool HasZoneRoom(string zone) => FindZoneRoom(zone) != null;

    /// <summary>The first room in id order whose zone is <paramref name="zone"/>, or null.</summary>
    public RegisteredRoom? FindZoneRoom(string zone)
    {
        RegisteredRoom? found = null;
        foreach (var room in GetAllRooms())
        {
            if (string.Equals(room.Options.CustomOptions.AsString(WorldZoneKey, string.Empty), zone, StringComparison.Ordinal)
                && (found == null || room.RoomId < found.RoomId))
                found = room;
        }
        return found;
    }

    /// <summary>A signed-in client asks which room serves a zone.</summary>
    protected virtual void GetZoneRoomInfoRequestHandler(IIncomingMessage message)
    {
        if (message.Peer.GetExtension<IUserPeerExtension>() == null)
        {
            message.Respond(ResponseStatus.Unauthorized);
            return;
        }
        var zone = message.AsString(string.Empty);
        var room = FindZoneRoom(zone);
        if (room == null)
        {
            logger.Error("No room found for zone " + LogText.Escape(zone));
            message.Respond(ResponseStatus.NotFound);
            return;
        }
        var game = new GameInfoPacket();
        room.FillGameInfo(game);
        game.Properties = GetPublicRoomOptions(message.Peer, room, new CvnProperties());
        message.Respond(game, ResponseStatus.Success);
    }
}
