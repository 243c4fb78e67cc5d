using System.Globalization;
using Corvenet.Core;
using Corvenet.Rooms;
using Corvenet.Views;
using Scalo.Engine;
using Scalo.Engine.Net;

namespace Corvenet.Bridges;

/// <summary>
/// The client's entry to joining or creating a room: asks the master for access to a listed game (with the
/// password dialog when it needs one), or spawns a room and waits for it within <see cref="matchCreationTimeout"/>.
/// Once access arrives the rooms client raises its event and the scene's room client joins. One per host: a
/// second destroys itself. Puts the rooms client in client mode, so a room manager in the same process neither
/// registers nor ends it. Main thread: every call and event.
/// </summary>
public class MatchmakingBehaviour : BaseClientBehaviour
{
    /// <summary>Seconds (game time) <see cref="CreateNewRoom(string, CvnProperties, Action?)"/> waits for the spawned room.</summary>
    public uint matchCreationTimeout = 20;

    /// <summary>Custom properties of the rooms this client spawns.</summary>
    public List<SerializedKeyValuePair> customSpawnOptions = [];

    private sealed class Holder
    {
        public MatchmakingBehaviour? Instance;
    }

    private bool isInstance;

    /// <summary>A spawned room was finalized.</summary>
    public event Action? OnRoomStartedEvent;

    /// <summary>A spawned room did not start: time-out, Killed or Aborted.</summary>
    public event Action? OnRoomStartFailedEvent;

    /// <summary>The master refused access to a room.</summary>
    public event Action? OnRoomConnectionFailed;

    /// <summary>Whether the latest spawn request reached an end state.</summary>
    public bool roomStartingProcessCompleted;

    /// <summary>Built from <see cref="customSpawnOptions"/> at creation (a repeated key keeps its first value).</summary>
    public CvnProperties CustomRoomProperties { get; private set; } = new();

    /// <summary>The rooms client; <c>Cvn.Client.Rooms</c> unless set before the start.</summary>
    public CvnRoomsClient? RoomsClient { get; set; }

    /// <summary>The spawners client; <c>Cvn.Client.Spawners</c> unless set before the start.</summary>
    public CvnSpawnersClient? SpawnersClient { get; set; }

    /// <summary>The master connection to use; the facade's client connection unless set before the start.</summary>
    public IClientSocket? MasterConnection { get; set; }

    /// <summary>The live instance of the current host; logs an error and gives null without one.</summary>
    public static MatchmakingBehaviour? Instance
    {
        get
        {
            var host = EngineHost.Current;
            var found = host == null ? null : HostLocal<Holder>.Find(host)?.Instance;
            if (found == null || found.IsDestroyed)
            {
                Logs.Error("Instance of MatchmakingBehaviour is not found");
                return null;
            }
            return found;
        }
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        var holder = HostLocal<Holder>.GetOrCreate(Host, static _ => new Holder());
        if (holder.Instance != null && !holder.Instance.IsDestroyed)
        {
            // The first keeps its waits and subscriptions; the newcomer goes.
            Logs.Warn("A second MatchmakingBehaviour was removed: a client has one.");
            EngineObject.Destroy(this);
            return;
        }
        holder.Instance = this;
        isInstance = true;
        base.Awake();
        var properties = new CvnProperties();
        foreach (var pair in customSpawnOptions)
        {
            if (!properties.Has(pair.key))
                properties.Set(pair.key, pair.value);
        }
        CustomRoomProperties = properties;
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (!isInstance)
            return;
        RoomsClient ??= Cvn.Client.Rooms;
        SpawnersClient ??= Cvn.Client.Spawners;
        base.Start();
    }

    /// <inheritdoc />
    protected override IClientSocket ConnectionFactory() => MasterConnection ?? base.ConnectionFactory();

    /// <inheritdoc />
    protected override void OnInitialize() => RoomsClient!.IsClientMode = true;

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (!isInstance)
            return;
        var holder = HostLocal<Holder>.Find(Host);
        if (holder?.Instance == this)
            holder.Instance = null;
        base.OnDestroy();
    }

    /// <summary>Joins a listed game: the password dialog first when it has one.</summary>
    public virtual void StartMatch(GameInfoPacket gameInfo)
    {
        ArgumentNullException.ThrowIfNull(gameInfo);
        Cvn.Options.Set("-roomId", gameInfo.Id.ToString(CultureInfo.InvariantCulture));
        Cvn.Options.Set(Cvn.Args.Names.RoomMaxConnections, gameInfo.MaxPlayers.ToString(CultureInfo.InvariantCulture));
        if (gameInfo.IsPasswordProtected)
        {
            Cvn.Events.Invoke(CvnEventKeys.showPasswordDialogBox, new PasswordInputDialoxBoxEventMessage(
                "Room requires the password. Please enter room password below",
                () => GetAccess(gameInfo, Cvn.Options.AsString(Cvn.Args.Names.RoomPassword, string.Empty))));
            return;
        }
        GetAccess(gameInfo, string.Empty);
    }

    /// <summary>
    /// Asks for access to the game's room; the answer removes the typed room password from the options. A refusal is
    /// logged, shown in the OK dialog and raises <see cref="OnRoomConnectionFailed"/>.
    /// </summary>
    public virtual void GetAccess(GameInfoPacket gameInfo, string password)
    {
        ArgumentNullException.ThrowIfNull(gameInfo);
        // The room's connection follows the access: its UDP end starts while the master answers, not after. A host
        // without a network layer gets none from this.
        Host.GetSystem<NetworkSystem>()?.Manager?.PrepareClient();
        RoomsClient!.GetAccess(gameInfo.Id, password ?? string.Empty, new CvnProperties(), (access, error) =>
        {
            // A typed password serves one request: it does not stay in the process's options, whatever the answer.
            Cvn.Options.Remove(Cvn.Args.Names.RoomPassword);
            if (access != null)
                return;
            Logger.Error(error);
            // The player reads why ("Invalid password", a full room), over whatever was loading.
            Cvn.Events.Invoke(CvnEventKeys.hideLoadingInfo);
            Cvn.Events.Invoke(CvnEventKeys.showOkDialogBox, new OkDialogBoxEventMessage(error ?? "Unknown Error"));
            OnRoomConnectionFailed?.Invoke();
        }, Connection!);
    }

    /// <summary>Spawns a room in no particular region.</summary>
    public void CreateNewRoom(CvnProperties spawnOptions) => CreateNewRoom(string.Empty, spawnOptions, null);

    /// <summary>
    /// Spawns a room and waits for it: Finalized raises <see cref="OnRoomStartedEvent"/>; Killed, Aborted or no end
    /// within <see cref="matchCreationTimeout"/> (the spawn is then aborted) shows a dialog and raises
    /// <see cref="OnRoomStartFailedEvent"/>. <paramref name="failCallback"/> runs when such a dialog closes. Each
    /// request waits on its own task; <see cref="CancelRoomStart"/> ends the latest one.
    /// </summary>
    public virtual void CreateNewRoom(string regionName, CvnProperties spawnOptions, Action? failCallback)
    {
        ArgumentNullException.ThrowIfNull(spawnOptions);
        const string Starting = "Starting room... Please wait!";
        Cvn.Events.Invoke(CvnEventKeys.showLoadingInfo, Starting);
        Logger.Debug(Starting);
        roomStartingProcessCompleted = false;
        var start = new PendingStart();
        pendingStart = start;
        SpawnersClient!.RequestSpawn(spawnOptions, CustomRoomProperties, regionName ?? string.Empty, (controller, error) =>
        {
            if (controller == null)
            {
                if (pendingStart == start)
                    pendingStart = null;
                if (start.Cancelled)
                    return;
                Cvn.Events.Invoke(CvnEventKeys.hideLoadingInfo);
                Cvn.Events.Invoke(CvnEventKeys.showOkDialogBox, new OkDialogBoxEventMessage(error ?? string.Empty, failCallback));
                return;
            }
            start.Controller = controller;
            // Cancelled before the master had answered: the task it made goes at once.
            if (start.Cancelled)
            {
                SpawnersClient.AbortSpawn(controller.SpawnTaskId, null, controller.Connection);
                if (pendingStart == start)
                    pendingStart = null;
                return;
            }
            var completed = false;
            void Changed(SpawnStatus status)
            {
                if (start.Cancelled)
                    return;
                Cvn.Events.Invoke(CvnEventKeys.showLoadingInfo, "Starting room... Status: " + status);
                if (status is SpawnStatus.Killed or SpawnStatus.Aborted or SpawnStatus.Finalized)
                    completed = roomStartingProcessCompleted = true;
            }
            controller.OnStatusChangedEvent += Changed;
            CvnTimer.WaitWhile(() => !completed && !start.Cancelled && !IsDestroyed, _ =>
            {
                controller.OnStatusChangedEvent -= Changed;
                if (pendingStart == start)
                    pendingStart = null;
                if (IsDestroyed || start.Cancelled)
                    return;
                Cvn.Events.Invoke(CvnEventKeys.hideLoadingInfo);
                if (!completed)
                {
                    SpawnersClient.AbortSpawn(controller.SpawnTaskId, null, controller.Connection);
                    Failed("Failed spawn new room. Time out", "Failed spawn new room. Time out", failCallback);
                    return;
                }
                if (controller.Status == SpawnStatus.Finalized)
                {
                    OnRoomStarted();
                    OnRoomStartedEvent?.Invoke();
                    Logger.Info("You have successfully spawned new room");
                    return;
                }
                Failed("Failed spawn new room. Status: " + controller.Status, "Failed spawn new room. Please, try later", failCallback);
            }, matchCreationTimeout);
        }, Connection!);
    }

    /// <summary>
    /// Ends the wait of the latest <see cref="CreateNewRoom(string, CvnProperties, Action?)"/>: its task is aborted
    /// (at once, or as soon as the master has answered the request), the loading notice hides, and neither dialog nor
    /// event follows. False when no start is waiting.
    /// </summary>
    public bool CancelRoomStart()
    {
        var start = pendingStart;
        if (start == null || start.Cancelled)
            return false;
        start.Cancelled = true;
        pendingStart = null;
        Logger.Info("The room start was cancelled");
        Cvn.Events.Invoke(CvnEventKeys.hideLoadingInfo);
        if (start.Controller is { } controller)
            SpawnersClient!.AbortSpawn(controller.SpawnTaskId, null, controller.Connection);
        return true;
    }

    /// <summary>Whether a room start is waiting for its room.</summary>
    public bool IsStartingRoom => pendingStart != null;

    // One room start: the controller once the master accepted it, and whether the player cancelled it.
    private sealed class PendingStart
    {
        public SpawnRequestController? Controller;
        public bool Cancelled;
    }

    private PendingStart? pendingStart;

    private void Failed(string log, string shown, Action? failCallback)
    {
        Logger.Error(log);
        Cvn.Events.Invoke(CvnEventKeys.showOkDialogBox, new OkDialogBoxEventMessage(shown, failCallback));
        OnRoomStartFailed();
        OnRoomStartFailedEvent?.Invoke();
    }

    /// <summary>A spawned room started.</summary>
    protected virtual void OnRoomStarted()
    {
    }

    /// <summary>A spawned room did not start.</summary>
    protected virtual void OnRoomStartFailed()
    {
    }
}
