using System.Globalization;
using Corvenet.Accounts;
using Corvenet.Core;
using Corvenet.Services;
using Scalo.Engine;

namespace Corvenet.Rooms;

/// <summary>
/// The controller of a room-server process: builds the room's options from the switches, registers the process
/// with its spawn task and the room with the master, answers the master's access checks, validates the token of
/// every client of the in-room server, keeps the room's players, tells the master and the room when they join and
/// leave, and ends the process when the master connection closes or the last player leaves. Main thread: every
/// call, callback and event.
/// </summary>
public class RoomServerManager : BaseClientBehaviour
{
    /// <summary>The version stored when "-gameversion" is missing or is not a version (0 to 65534).</summary>
    public const ushort UnknownVersion = ushort.MaxValue;

    /// <summary>The switch that gives a room the game version it lists.</summary>
    public const string VersionSwitch = "-gameversion";

    /// <summary>The longest token a room asks the master about; the master's tokens are 36 characters.</summary>
    public const int MaxTokenLength = 64;

    /// <summary>The text a client gets when its token cannot be confirmed, or when validating it failed.</summary>
    public const string NotValidatedText = "Room could not validate you";

    /// <summary>The text a client gets when its account cannot be fetched.</summary>
    public const string NoAccountText = "Room could not load your account info";

    /// <summary>The text a guest gets in a room that admits no guests.</summary>
    public const string GuestRefusedText = "Guest users cannot play this room.";

    /// <summary>Fill the player's profile from the master before admitting the player.</summary>
    public bool autoLoadUserProfile = true;

    /// <summary>Put the rooms client into client mode at start.</summary>
    public bool forceClientMode;

    /// <summary>Admit guest accounts.</summary>
    public bool allowGuestUsers = true;

    /// <summary>End the process when the master connection closes.</summary>
    public bool terminateRoomWhenDisconnected = true;

    /// <summary>End the process when the last player leaves.</summary>
    public bool terminateRoomWhenLastPlayerQuits = true;

    /// <summary>Seconds of real time before the process ends; 0.1 once the room empties.</summary>
    public float terminateRoomDelay = 5f;

    /// <summary>
    /// Seconds of real time from the room's registration within which a player must be admitted, else the room
    /// ends as an emptied room does and its spawner's slot is free again ("-cvnRoomFirstPlayerTimeout"; 0: no
    /// limit). A room asked for and never joined would otherwise hold its slot for good.
    /// </summary>
    public float firstPlayerTimeout = 30f;

    /// <summary>The scene clients load when "-cvnRoomOnlineScene" is not given; empty means the active scene.</summary>
    public string defaultOnlineScene = string.Empty;

    private readonly Dictionary<int, RoomPlayer> players = new();
    private readonly HashSet<int> validating = new();
    // The tokens this room made for the master and their deadline (ms of Environment.TickCount64): a client that
    // names one when it connects is a player on its way in, not a stranger.
    private readonly Dictionary<string, long> issuedTokens = new(StringComparer.Ordinal);
    private bool listening;
    private int generation;
    private bool hadPlayer;

    /// <summary>The options are built; the room scene binds the in-room server's start here.</summary>
    public RoomEventList<RoomOptions> OnBeforeRoomRegisterEvent { get; } = new();

    /// <summary>The room is registered.</summary>
    public RoomEventList<RoomController> OnRoomRegisteredEvent { get; } = new();

    /// <summary>The master refused the room (the process then ends with a failed start).</summary>
    public RoomEventList<string> OnRoomRegisterFailedEvent { get; } = new();

    /// <summary>A player was admitted.</summary>
    public RoomEventList<RoomPlayer> OnPlayerJoinedRoomEvent { get; } = new();

    /// <summary>A player's connection closed.</summary>
    public RoomEventList<RoomPlayer> OnPlayerLeftRoomEvent { get; } = new();

    /// <summary>The options built from the switches; null before the master connection opened.</summary>
    public RoomOptions? RoomOptions { get; private set; }

    /// <summary>The registered room; null before the registration succeeded.</summary>
    public RoomController? RoomController { get; private set; }

    /// <summary>The spawn task of a spawned process, once it registered.</summary>
    public SpawnTaskController? SpawnTaskController { get; private set; }

    /// <summary>Makes the profile object of a new player from its user id; replace it after the start.</summary>
    public Func<string, ObservableServerProfile> ProfileFactory { get; set; } = DefaultProfile;

    /// <summary>The rooms API on the master connection; <c>Cvn.Server.Rooms</c> unless set before the start.</summary>
    public CvnRoomsServer? RoomsApi { get; set; }

    /// <summary>The spawned-process API; <c>Cvn.Server.Spawners</c> unless set before the start.</summary>
    public CvnSpawnersServer? SpawnersApi { get; set; }

    /// <summary>The account API; <c>Cvn.Server.Auth</c> unless set before the start.</summary>
    public CvnAuthServer? AuthApi { get; set; }

    /// <summary>The profiles API; <c>Cvn.Server.Profiles</c> unless set before the start.</summary>
    public CvnProfilesServer? ProfilesApi { get; set; }

    /// <summary>The notices API; <c>Cvn.Server.Notifications</c> unless set before the start.</summary>
    public CvnNotificationServer? NotificationsApi { get; set; }

    /// <summary>The rooms client whose client mode this manager follows; <c>Cvn.Client.Rooms</c> unless set before the start.</summary>
    public CvnRoomsClient? RoomsClient { get; set; }

    /// <summary>The key presented to the master; null reads "-cvnPermissionKey" (or the environment's cvnPermissionKey).</summary>
    public string? PermissionKey { get; set; }

    /// <summary>The master connection to use; the facade's client connection unless set before the start.</summary>
    public IClientSocket? MasterConnection { get; set; }

    /// <summary>Whether a registered room with a connection and an id is held.</summary>
    public bool IsActive => RoomController is { IsActive: true };

    /// <summary>The admitted players.</summary>
    public IReadOnlyCollection<RoomPlayer> Players => players.Values;

    /// <summary>Whether at least one player is admitted.</summary>
    public bool HasPlayers => players.Count > 0;

    /// <summary>Whether the rooms client is in client mode (nothing registers, nothing ends the process).</summary>
    public bool IsClientMode => (RoomsClient ?? Cvn.Client.Rooms).IsClientMode;

    private static ObservableServerProfile DefaultProfile(string userId) => new(userId);

    /// <inheritdoc />
    protected override IClientSocket ConnectionFactory() => MasterConnection ?? Cvn.Client.Connection!;

    /// <inheritdoc />
    protected override void Start()
    {
        ProfileFactory = DefaultProfile;
        firstPlayerTimeout = Cvn.Args.AsFloat(Cvn.Args.Names.RoomFirstPlayerTimeout, firstPlayerTimeout);
        RoomsClient ??= Cvn.Client.Rooms;
        if (forceClientMode)
            RoomsClient.IsClientMode = true;
        if (IsClientMode)
            EnterClientMode();
        RoomsApi ??= Cvn.Server.Rooms;
        SpawnersApi ??= Cvn.Server.Spawners;
        AuthApi ??= Cvn.Server.Auth;
        ProfilesApi ??= Cvn.Server.Profiles;
        NotificationsApi ??= Cvn.Server.Notifications;
        if (!IsClientMode)
            SpawnerLifeline.Watch(Host, OnSpawnerLost);
        base.Start();
    }

    /// <summary>The spawner that started this room is gone: the room ends, as nobody would end it otherwise.</summary>
    protected virtual void OnSpawnerLost()
    {
        if (IsDestroyed || EnterClientMode())
            return;
        Logger.Error("The spawner that started this room is gone: the room ends");
        Host.Application.Quit(0);
    }

    /// <summary>
    /// Gives up the server duties. Client mode can also be switched on after this manager started (by a matchmaking
    /// behaviour starting later), so every step that would register or end the process looks again.
    /// </summary>
    private bool EnterClientMode()
    {
        if (!IsClientMode)
            return false;
        autoLoadUserProfile = false;
        allowGuestUsers = false;
        terminateRoomWhenDisconnected = false;
        terminateRoomWhenLastPlayerQuits = false;
        return true;
    }

    /// <inheritdoc />
    protected override void OnInitialize()
    {
        if (IsClientMode || Connection == null)
            return;
        listening = true;
        Connection.AddConnectionOpenListener(OnConnectedToMasterEventHandler, true);
        Connection.AddConnectionCloseListener(OnDisconnectedFromMasterEventHandler, false);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        generation++;
        if (listening && Connection != null)
        {
            Connection.RemoveConnectionOpenListener(OnConnectedToMasterEventHandler);
            Connection.RemoveConnectionCloseListener(OnDisconnectedFromMasterEventHandler);
            listening = false;
        }
        var connection = Connection;
        base.OnDestroy();
        connection?.Close();
    }

    /// <summary>
    /// The master connection opened: pending terminations are dropped, the permission key is presented (rooms and
    /// spawned processes register only with it), then a spawned process registers with its task and a room started
    /// by hand builds its options at once.
    /// </summary>
    protected virtual void OnConnectedToMasterEventHandler(IClientSocket client)
    {
        if (EnterClientMode())
            return;
        Logger.Info("Room server connected to master server as client");
        if (terminateRoomWhenDisconnected)
            generation++;
        var key = PermissionKey ?? Cvn.Args.AsString(Cvn.Args.Names.PermissionKey, string.Empty);
        Cvn.Security.PresentPermissionKey(key, client, (ok, error) =>
        {
            if (!ok)
            {
                FailStart("Room server cannot present its permission key: " + error);
                return;
            }
            if (!client.IsConnected || EnterClientMode())
                return;
            if (SpawnersApi!.IsSpawnedProccess)
            {
                RegisterSpawnedProcess();
                return;
            }
            BeforeRoomRegistering();
            OnBeforeRoomRegisterEvent.Invoke(RoomOptions!);
        });
    }

    /// <summary>The master connection closed: the process ends after <see cref="terminateRoomDelay"/>.</summary>
    protected virtual void OnDisconnectedFromMasterEventHandler(IClientSocket client)
    {
        if (!EnterClientMode() && terminateRoomWhenDisconnected)
            TerminateRoomAfterDelay();
    }

    /// <summary>Registers this process with its spawn task; a refusal ends the process with a failed start.</summary>
    protected virtual void RegisterSpawnedProcess()
    {
        Logger.Info("Registering spawned process...");
        var args = Cvn.Args;
        SpawnersApi!.RegisterSpawnedProcess(args.AsInt(args.Names.SpawnTaskId, -1), args.AsString(args.Names.SpawnTaskUniqueCode, string.Empty),
            (controller, error) =>
            {
                if (controller == null)
                {
                    FailStart("Room server process cannot be registered. The reason is: " + error);
                    return;
                }
                SpawnTaskController = controller;
                Logger.Info(string.Format(CultureInfo.InvariantCulture, "Spawned process registered with task ID: {0}", controller.SpawnId));
                BeforeRoomRegistering();
                OnBeforeRoomRegisterEvent.Invoke(RoomOptions!);
            }, Connection!);
    }

    /// <summary>Builds <see cref="RoomOptions"/> from the switches (see <see cref="BuildOptions"/>).</summary>
    protected virtual void BeforeRoomRegistering() => RoomOptions = BuildOptions(Cvn.Args, Logger);

    /// <summary>
    /// The options a room's switches give: name (percent-decoded; "Room-" and a friendly id without one), address,
    /// port, capacity, password, region, version and every "-room." switch with its decoded value after "SceneName".
    /// A room given a lobby is public. A version that is not a number from 0 to 65534 is logged and stored as
    /// <see cref="UnknownVersion"/>, never wrapped into another version.
    /// </summary>
    public static RoomOptions BuildOptions(CvnArgs args, Logger logger)
    {
        var names = args.Names;
        var options = new RoomOptions
        {
            Name = Uri.UnescapeDataString(args.AsString(names.RoomName, "Room-" + Cvn.Helper.CreateFriendlyId())),
            RoomIp = args.AsString(names.RoomIp, "127.0.0.1"),
            RoomPort = (ushort)Math.Clamp(args.AsInt(names.RoomPort, 7777), 0, ushort.MaxValue),
            IsPublic = !args.AsBool(names.RoomIsPrivate, false) || args.IsProvided(names.LobbyId),
            MaxConnections = (ushort)Math.Clamp(args.AsInt(names.RoomMaxConnections, 10), 0, ushort.MaxValue),
            Password = args.AsString(names.RoomPassword, string.Empty),
            Region = args.AsString(names.RoomRegion, string.Empty),
            RoomVersion = ReadVersion(args, logger),
        };
        var extra = new CvnProperties();
        var all = args.FindKeys("-room.");
        foreach (var key in all)
            extra.Set(key, args.AsString(key, string.Empty));
        options.CustomOptions.Append(extra.UnescapeValues());
        return options;
    }

    private static ushort ReadVersion(CvnArgs args, Logger logger)
    {
        if (!args.IsProvided(VersionSwitch))
            return UnknownVersion;
        var text = args.AsString(VersionSwitch, string.Empty);
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var version) && version >= 0 && version < UnknownVersion)
            return (ushort)version;
        logger.Error(string.Format(CultureInfo.InvariantCulture, "The room's {0} \"{1}\" is not a version from 0 to {2}; the room is registered with no version",
            VersionSwitch, LogText.Escape(text), UnknownVersion - 1));
        return UnknownVersion;
    }

    /// <summary>The in-room server listens: the room registers.</summary>
    public virtual void OnServerStarted() => RegisterRoom();

    /// <summary>The in-room server stopped.</summary>
    public virtual void OnServerStopped()
    {
    }

    /// <summary>
    /// Registers the room; on success it gets its access provider, its options are saved once more, the spawn task
    /// is finalized and <see cref="OnRoomRegisteredEvent"/> is raised. A refusal ends the process with a failed start.
    /// </summary>
    protected virtual void RegisterRoom()
    {
        if (RoomOptions == null || Connection == null || EnterClientMode())
            return;
        Logger.Info("Registering room " + LogText.Escape(RoomOptions.Name) + " to list...");
        RoomsApi!.RegisterRoom(RoomOptions, (controller, error) =>
        {
            if (controller == null)
            {
                Logger.Error(error);
                OnRoomRegisterFailedEvent.Invoke(error ?? string.Empty);
                FailStart("The room could not be registered: " + error);
                return;
            }
            RoomController = controller;
            controller.accessProvider = CreateAccessProvider;
            controller.SaveOptions(controller.Options);
            Logger.Info(string.Format(CultureInfo.InvariantCulture, "Room registered successfully. Room ID: {0}, {1}", controller.RoomId,
                LogText.Escape(controller.Options.ToString())));
            SpawnTaskController?.FinalizeTask(CreateSpawnFinalizationData());
            WaitForFirstPlayer(firstPlayerTimeout);
            OnRoomRegisteredEvent.Invoke(controller);
        }, Connection);
    }

    // A room that nobody joins ends as an emptied one does; a validation still under way gets a moment more.
    private void WaitForFirstPlayer(float seconds)
    {
        if (hadPlayer || seconds <= 0 || !terminateRoomWhenLastPlayerQuits)
            return;
        var mine = generation;
        CvnTimer.WaitForRealtimeSeconds(seconds, () =>
        {
            if (mine != generation || IsDestroyed || hadPlayer || !terminateRoomWhenLastPlayerQuits || EnterClientMode())
                return;
            if (validating.Count > 0 || players.Count > 0)
            {
                WaitForFirstPlayer(1f);
                return;
            }
            Logger.Info(string.Format(CultureInfo.InvariantCulture, "No player joined the room within {0} s of its registration", firstPlayerTimeout));
            terminateRoomDelay = 0.1f;
            TerminateRoomAfterDelay();
        });
    }

    /// <summary>What the requester of a spawned room reads: "-roomId" and the room's password.</summary>
    protected virtual CvnProperties CreateSpawnFinalizationData()
    {
        var data = new CvnProperties();
        data.Set("-roomId", RoomController!.RoomId);
        data.Set(Cvn.Args.Names.RoomPassword, RoomController.Options.Password);
        return data;
    }

    /// <summary>Grants every access check: the room's address, capacity, options, a new token and the online scene.</summary>
    protected virtual void CreateAccessProvider(RoomAccessProviderCheck check, RoomAccessProviderCallbackDelegate giveAccess)
    {
        var controller = RoomController!;
        giveAccess(new RoomAccessPacket
        {
            RoomId = controller.RoomId,
            RoomIp = controller.Options.RoomIp,
            RoomPort = controller.Options.RoomPort,
            RoomMaxConnections = controller.Options.MaxConnections,
            CustomOptions = controller.Options.CustomOptions,
            Token = IssueToken(controller.Options.AccessTimeoutPeriod),
            SceneName = OnlineSceneName(),
        }, null);
    }

    /// <summary>A new token, remembered until the master's deadline for it (plus a moment) has passed.</summary>
    protected string IssueToken(float accessTimeout)
    {
        var now = Environment.TickCount64;
        if (issuedTokens.Count > 0)
        {
            List<string>? expired = null;
            foreach (var (known, deadline) in issuedTokens)
            {
                if (deadline < now)
                    (expired ??= []).Add(known);
            }
            if (expired != null)
                foreach (var known in expired)
                    issuedTokens.Remove(known);
        }
        var token = Cvn.Helper.CreateGuidString();
        issuedTokens[token] = now + (long)(Math.Clamp(accessTimeout, 0f, 3600f) * 1000) + 5000;
        return token;
    }

    /// <summary>Whether this room made <paramref name="token"/> and it is neither spent nor past its deadline.</summary>
    public bool IsIssuedToken(string token) =>
        token != null && issuedTokens.TryGetValue(token, out var deadline) && deadline >= Environment.TickCount64;

    /// <summary>The scene clients load in this room: "-cvnRoomOnlineScene", else <see cref="defaultOnlineScene"/>, else the active scene.</summary>
    public string OnlineSceneName() =>
        Cvn.Args.AsString(Cvn.Args.Names.RoomOnlineScene, defaultOnlineScene.Length > 0 ? defaultOnlineScene : Host.Scenes.ActiveSceneName);

    /// <summary>Whether a validation of <paramref name="roomPeerId"/> is under way.</summary>
    public bool IsValidating(int roomPeerId) => validating.Contains(roomPeerId);

    /// <summary>
    /// Validates a client's token and answers exactly once: (true, "") once the player is admitted, else (false, the
    /// client's text). One validation per connection at a time. Once the master confirmed a token, every later
    /// refusal tells the master the player left, so no one stays listed in a room they never entered.
    /// </summary>
    public virtual void ValidateRoomAccess(int roomPeerId, string token, SuccessCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (players.ContainsKey(roomPeerId) || !validating.Add(roomPeerId))
        {
            callback(false, NotValidatedText);
            return;
        }
        var controller = RoomController;
        if (controller == null || Connection == null)
        {
            validating.Remove(roomPeerId);
            callback(false, NotValidatedText);
            return;
        }
        void Answer(bool ok, string error)
        {
            validating.Remove(roomPeerId);
            callback(ok, error);
        }
        // Presented once, spent whatever the master says.
        if (token != null)
            issuedTokens.Remove(token);
        RoomsApi!.ValidateAccess(controller.RoomId, token ?? string.Empty, (owner, error) =>
        {
            if (owner == null)
            {
                Logger.Error(error);
                Answer(false, NotValidatedText);
                return;
            }
            try
            {
                Logger.Info(string.Format(CultureInfo.InvariantCulture, "Client {0} is successfully validated", roomPeerId));
                Logger.Info("Trying to load his account info...");
                AuthApi!.GetAccountInfoByPeer(owner.PeerId, (account, accountError) =>
                    OnAccountLoaded(roomPeerId, owner.PeerId, account, accountError, Answer), Connection);
            }
            catch (Exception e)
            {
                Logger.Error(e);
                Refuse(owner.PeerId, NotValidatedText, Answer);
            }
        }, Connection);
    }

    private void OnAccountLoaded(int roomPeerId, int masterPeerId, RoomUserAccountInfoPacket? account, string? error, SuccessCallback answer)
    {
        try
        {
            if (account == null)
            {
                Logger.Error(string.Format(CultureInfo.InvariantCulture, "Account of client {0} could not be loaded", roomPeerId));
                Logger.Error(error);
                Refuse(masterPeerId, NoAccountText, answer);
                return;
            }
            if (!allowGuestUsers && account.IsGuest)
            {
                Logger.Error(GuestRefusedText);
                Refuse(masterPeerId, GuestRefusedText, answer);
                return;
            }
            if (!IsValidating(roomPeerId))
            {
                // The connection closed while the master answered: the token was spent on no one.
                Refuse(masterPeerId, NotValidatedText, answer);
                return;
            }
            Logger.Info(string.Format(CultureInfo.InvariantCulture, "Account of player {0}:{1} has been loaded", LogText.Escape(account.Username), roomPeerId));
            var player = new RoomPlayer(masterPeerId, roomPeerId, account.UserId, account.Username,
                new CvnProperties(account.ExtraProperties ?? new Dictionary<string, string>()));
            player.Profile = ProfileFactory(account.UserId);
            players[roomPeerId] = player;
            if (!autoLoadUserProfile)
            {
                FinalizePlayerJoining(roomPeerId);
                answer(true, string.Empty);
                return;
            }
            LoadPlayerProfile(roomPeerId, (ok, profileError) =>
            {
                if (!ok)
                {
                    RemoveRefused(roomPeerId);
                    Refuse(masterPeerId, profileError, answer);
                    return;
                }
                if (!players.ContainsKey(roomPeerId))
                {
                    Refuse(masterPeerId, NotValidatedText, answer);
                    return;
                }
                FinalizePlayerJoining(roomPeerId);
                answer(true, string.Empty);
            });
        }
        catch (Exception e)
        {
            Logger.Error(e);
            RemoveRefused(roomPeerId);
            Refuse(masterPeerId, NotValidatedText, answer);
        }
    }

    private void RemoveRefused(int roomPeerId)
    {
        if (players.Remove(roomPeerId, out var player))
            player.Profile?.Dispose();
    }

    private void Refuse(int masterPeerId, string text, SuccessCallback answer)
    {
        if (IsActive)
            RoomController!.NotifyPlayerLeft(masterPeerId);
        answer(false, text);
    }

    /// <summary>Fills the profile of the player of <paramref name="roomPeerId"/>; no call back when there is none.</summary>
    public virtual void LoadPlayerProfile(int roomPeerId, SuccessCallback callback)
    {
        if (!players.TryGetValue(roomPeerId, out var player))
            return;
        var name = LogText.Escape(player.Username);
        Logger.Info(string.Format(CultureInfo.InvariantCulture, "Trying to load profile of player {0}:{1}", name, roomPeerId));
        ProfilesApi!.FillProfileValues(player.Profile, (ok, _) =>
        {
            if (ok)
            {
                Logger.Debug(string.Format(CultureInfo.InvariantCulture, "Profile of player {0}:{1} is successfully loaded. Player info: {2}", name, roomPeerId, player));
                callback(true, string.Empty);
                return;
            }
            var message = string.Format(CultureInfo.InvariantCulture, "Room server cannot load profile of player {0}:{1} from master server", player.Username, roomPeerId);
            Logger.Error(LogText.Escape(message));
            callback(false, message);
        }, Connection!);
    }

    /// <summary>Fills the profile of the first player named <paramref name="username"/>.</summary>
    public void LoadPlayerProfile(string username, SuccessCallback callback)
    {
        if (TryGetRoomPlayerByUsername(username, out var player))
            LoadPlayerProfile(player!.RoomPeerId, callback);
    }

    /// <summary>The player of <paramref name="roomPeerId"/> joins: the notices go out and the event is raised.</summary>
    protected virtual void FinalizePlayerJoining(int roomPeerId)
    {
        if (!players.TryGetValue(roomPeerId, out var player))
            return;
        hadPlayer = true;
        Logger.Debug(string.Format(CultureInfo.InvariantCulture, "Client {0} has become a player of this room. Congratulations to {1}", roomPeerId,
            LogText.Escape(player.Username)));
        OnPlayerJoinedRoom(player);
        OnPlayerJoinedRoomEvent.Invoke(player);
    }

    /// <summary>
    /// The welcome to the player 2 s later, and the news to the others at once. The player's and the room's names are
    /// escaped for the markup of clients that show notices as rich text (a plain notice row undoes the escapes).
    /// </summary>
    protected virtual void OnPlayerJoinedRoom(RoomPlayer player)
    {
        var mine = generation;
        var roomName = RoomOptions?.Name ?? string.Empty;
        CvnTimer.WaitForSeconds(2f, () =>
        {
            if (mine == generation && players.ContainsKey(player.RoomPeerId))
                NotificationsApi!.NotifyRecipient(player.MasterPeerId, "Hi, " + Scalo.Engine.UI.RichText.Escape(player.Username) + "!\nWelcome to \""
                    + Scalo.Engine.UI.RichText.Escape(roomName) + "\" server", null, Connection);
        });
        NotifyOthers(player, "Player " + Scalo.Engine.UI.RichText.Escape(player.Username) + " has just joined the room");
    }

    /// <summary>The news of a player who left, to the others.</summary>
    protected virtual void OnPlayerLeftRoom(RoomPlayer player) => NotifyOthers(player, "Player " + Scalo.Engine.UI.RichText.Escape(player.Username) + " has just left the room");

    private void NotifyOthers(RoomPlayer player, string text)
    {
        if (RoomController == null)
            return;
        NotificationsApi!.NotifyRoom(RoomController.RoomId, [player.MasterPeerId], text, null, Connection);
    }

    /// <summary>
    /// An in-room connection closed. A player's leaving tells the master and the room, and when it leaves the room
    /// empty the process ends 0.1 s later. A connection that never became a player ends nothing.
    /// </summary>
    public virtual void OnPeerDisconnected(int roomPeerId)
    {
        validating.Remove(roomPeerId);
        if (!players.Remove(roomPeerId, out var player))
        {
            Logger.Debug(string.Format(CultureInfo.InvariantCulture, "Room server client {0} left the room", roomPeerId));
            return;
        }
        Logger.Debug(string.Format(CultureInfo.InvariantCulture, "Room server player {0} with room client Id {1} left the room", LogText.Escape(player.Username), roomPeerId));
        if (IsActive)
            RoomController!.NotifyPlayerLeft(player.MasterPeerId);
        player.Profile?.Dispose();
        OnPlayerLeftRoom(player);
        OnPlayerLeftRoomEvent.Invoke(player);
        if (terminateRoomWhenLastPlayerQuits && players.Count == 0)
        {
            terminateRoomDelay = 0.1f;
            TerminateRoomAfterDelay();
        }
    }

    /// <summary>Ends the process after <see cref="terminateRoomDelay"/> seconds of real time (read now).</summary>
    protected void TerminateRoomAfterDelay()
    {
        var mine = generation;
        var delay = terminateRoomDelay;
        Logger.Info(string.Format(CultureInfo.InvariantCulture, "The room ends in {0} s", delay));
        CvnTimer.WaitForRealtimeSeconds(delay, () =>
        {
            if (mine == generation && !IsDestroyed && !EnterClientMode())
                Host.Application.Quit(0);
        });
    }

    /// <summary>A start that cannot go on: logged, and the process ends with a failed start so its spawner sees it at once.</summary>
    protected void FailStart(string error)
    {
        Logger.Error(error);
        Host.Application.Quit(1);
    }

    /// <summary>The player of that room peer id, or null.</summary>
    public RoomPlayer? GetRoomPlayerByRoomPeer(int peerId) => players.GetValueOrDefault(peerId);

    /// <summary>Whether a player has that room peer id.</summary>
    public bool TryGetRoomPlayerByRoomPeer(int peerId, out RoomPlayer? player) => players.TryGetValue(peerId, out player);

    /// <summary>The first player of that master peer id, or null.</summary>
    public RoomPlayer? GetRoomPlayerByMasterPeer(int peerId)
    {
        foreach (var player in players.Values)
        {
            if (player.MasterPeerId == peerId)
                return player;
        }
        return null;
    }

    /// <summary>Whether a player has that master peer id.</summary>
    public bool TryGetRoomPlayerByMasterPeer(int peerId, out RoomPlayer? player) => (player = GetRoomPlayerByMasterPeer(peerId)) != null;

    /// <summary>The first player of that user name (ordinal), or null.</summary>
    public RoomPlayer? GetRoomPlayerByUsername(string username)
    {
        foreach (var player in players.Values)
        {
            if (string.Equals(player.Username, username, StringComparison.Ordinal))
                return player;
        }
        return null;
    }

    /// <summary>Whether a player has that user name.</summary>
    public bool TryGetRoomPlayerByUsername(string username, out RoomPlayer? player) => (player = GetRoomPlayerByUsername(username)) != null;
}
