using System.Globalization;
using Corvenet.Core;
using Scalo.Engine;

namespace Corvenet.Rooms;

/// <summary>
/// The toolkit's own room host: a server host for rooms whose clients connect with the toolkit's client socket.
/// It listens at the room's address and port, loads the room's online scene, and leaves the room's logic (the
/// registration, the token checks, the players and the end of the process) to the <see cref="RoomServerManager"/>
/// on its object. One per host: a second destroys its object. Peers' messages arrive on socket threads; the manager
/// is only ever called on the main thread.
/// </summary>
public class RoomServer : ServerBehaviour
{
    /// <summary>The reason a refused client is disconnected with.</summary>
    public const string RejectedText = "Unauthorized access to room was rejected";

    /// <summary>The reason a client is disconnected with when the host has no manager.</summary>
    public const string InvalidRoomText = "Room is invalid";

    /// <summary>The room's manager; taken from this object when the server starts if none is set.</summary>
    public RoomServerManager? roomServerManager;

    /// <summary>Seconds of real time a connection may stay without a validated token before it is closed.</summary>
    public float unvalidatedTimeout = 10f;

    private sealed class Holder
    {
        public RoomServer? Instance;
    }

    private bool isInstance;
    private bool tokenHandlerRegistered;

    /// <summary>The live room host of the current host, or null.</summary>
    public static RoomServer? Instance
    {
        get
        {
            var host = EngineHost.Current;
            var found = host == null ? null : HostLocal<Holder>.Find(host)?.Instance;
            return found != null && !found.IsDestroyed ? found : null;
        }
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        var holder = HostLocal<Holder>.GetOrCreate(Host, static _ => new Holder());
        if (holder.Instance != null && !holder.Instance.IsDestroyed)
        {
            // A later scene brought its own room host: the running one keeps the room.
            logger.Warn("A second RoomServer was removed: a room process has one.");
            EngineObject.Destroy(GameObject);
            return;
        }
        holder.Instance = this;
        isInstance = true;
        Transform.SetParent(null);
        Host.Scenes.MakePersistent(GameObject);
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (!isInstance)
            return;
        base.Start();
        RegisterTokenHandler();
    }

    // At the first frame, or at a start that comes before it.
    private void RegisterTokenHandler()
    {
        if (tokenHandlerRegistered)
            return;
        tokenHandlerRegistered = true;
        RegisterMessageHandler(CvnOpCodes.ValidateRoomAccessRequest, ValidateRoomAccessRequestHandler);
    }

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

    /// <summary>
    /// Starts the room host for <paramref name="options"/>; bind it to the manager's
    /// <see cref="RoomServerManager.OnBeforeRoomRegisterEvent"/>. A host that cannot listen ends the process with a
    /// failed start, so a spawner sees it at once.
    /// </summary>
    public void StartRoomServer(RoomOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (StartServer())
            return;
        logger.Error(string.Format(CultureInfo.InvariantCulture, "The room server cannot listen on {0}:{1}", options.RoomIp, options.RoomPort));
        Host.Application.Quit(1);
    }

    /// <summary>
    /// Listens at the room options' address and port, with their capacity (0: no limit), whatever address and port
    /// are given; without options, at the given ones. A room on port 0 gets a free port, which its options then
    /// carry, so the master lists the port clients can reach.
    /// </summary>
    public override bool StartServer(string listenToIp, int listenToPort)
    {
        roomServerManager ??= GameObject.GetComponent<RoomServerManager>();
        var options = roomServerManager?.RoomOptions;
        if (options != null)
        {
            maxConnections = options.MaxConnections;
            listenToIp = options.RoomIp;
            listenToPort = options.RoomPort;
        }
        RegisterTokenHandler();
        if (!base.StartServer(listenToIp, listenToPort))
            return false;
        if (options is { RoomPort: 0 })
            options.RoomPort = (ushort)Port;
        return true;
    }

    /// <summary>Loads the room's online scene; once it is loaded, the manager registers the room.</summary>
    protected override void OnStartedServer()
    {
        base.OnStartedServer();
        var manager = roomServerManager;
        var scene = manager != null ? manager.OnlineSceneName() : Cvn.Args.AsString(Cvn.Args.Names.RoomOnlineScene, Host.Scenes.ActiveSceneName);
        if (!Host.Scenes.BuildList.Contains(scene))
        {
            // Nothing would ever register the room: fail the start rather than run unlisted.
            logger.Error("The room's online scene \"" + LogText.Escape(scene) + "\" is not a scene of this build");
            Host.Application.Quit(1);
            return;
        }
        logger.Info("Loading server online scene... Scene: " + scene);
        ScenesLoader.LoadSceneByName(scene, null, () =>
        {
            logger.Info(string.Format(CultureInfo.InvariantCulture, "Room Server started and listening to: {0}:{1}", Address, Port));
            manager?.OnServerStarted();
        });
    }

    /// <inheritdoc />
    protected override void OnStoppedServer()
    {
        logger.Info("Room Server stopped");
        base.OnStoppedServer();
        roomServerManager?.OnServerStopped();
    }

    /// <summary>A connection passed the access check: it has <see cref="unvalidatedTimeout"/> to become a player. Socket thread.</summary>
    protected override void OnPeerConnected(IPeer peer)
    {
        base.OnPeerConnected(peer);
        CvnTimer.RunInMainThread(() => CvnTimer.WaitForRealtimeSeconds(unvalidatedTimeout, () =>
        {
            if (!peer.IsConnected || roomServerManager?.GetRoomPlayerByRoomPeer(peer.Id) != null)
                return;
            logger.Warn(string.Format(CultureInfo.InvariantCulture, "Peer {0} sent no valid token within {1} s and is disconnected", peer.Id, unvalidatedTimeout));
            peer.Disconnect(RejectedText);
        }));
    }

    /// <summary>A connection is gone: the manager hears of it on the main thread. Socket thread.</summary>
    protected override void OnPeerDisconnected(IPeer peer)
    {
        base.OnPeerDisconnected(peer);
        var id = peer.Id;
        CvnTimer.RunInMainThread(() =>
        {
            logger.Info(string.Format(CultureInfo.InvariantCulture, "Peer {0} disconnected", id));
            roomServerManager?.OnPeerDisconnected(id);
        });
    }

    /// <summary>
    /// A client presents its token (the payload is the token as text). Accepted: answered Success. Refused: logged
    /// and disconnected with <see cref="RejectedText"/>, unanswered. A token too long is refused without asking the
    /// master; one from a connection already admitted or already being validated is answered Failed and leaves the
    /// connection as it is, so a stray message cannot kick an admitted player. Socket thread.
    /// </summary>
    protected virtual void ValidateRoomAccessRequestHandler(IIncomingMessage message)
    {
        var peer = message.Peer;
        var token = message.AsString(string.Empty);
        CvnTimer.RunInMainThread(() =>
        {
            var manager = roomServerManager;
            if (manager == null)
            {
                peer.Disconnect(InvalidRoomText);
                return;
            }
            if (manager.IsValidating(peer.Id) || manager.GetRoomPlayerByRoomPeer(peer.Id) != null)
            {
                TryRespond(message, RoomServerManager.NotValidatedText, ResponseStatus.Failed);
                return;
            }
            if (token.Length > RoomServerManager.MaxTokenLength)
            {
                Reject(peer);
                return;
            }
            manager.ValidateRoomAccess(peer.Id, token, (ok, _) =>
            {
                if (ok)
                    TryRespond(message, string.Empty, ResponseStatus.Success);
                else
                    Reject(peer);
            });
        });
    }

    private void Reject(IPeer peer)
    {
        logger.Error(RejectedText);
        peer.Disconnect(RejectedText);
    }

    private void TryRespond(IIncomingMessage message, string text, ResponseStatus status)
    {
        try
        {
            message.Respond(text, status);
        }
        catch (Exception e)
        {
            // The connection went while the master answered; the manager hears of it through the disconnect.
            logger.Warn("Could not answer a room access request: " + e.Message);
        }
    }
}
