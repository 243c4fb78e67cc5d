using Corvenet.Core;
using Scalo.Engine;

namespace Corvenet.Rooms;

/// <summary>
/// The room process's handle of one registered room: answers the master's access checks through the room's access
/// provider within <see cref="CvnRoomsServer.AccessProviderTimeout"/>, saves the room's options and reports players
/// who left. Main thread.
/// </summary>
public class RoomController
{
    private static Logger? sharedLogger;
    private readonly CvnRoomsServer rooms;

    /// <summary>The room's access provider; null uses <see cref="DefaultAccessProvider"/>.</summary>
    public RoomAccessProviderDelegate? accessProvider;

    /// <summary>A controller of <c>Cvn.Server.Rooms</c>; see the full constructor.</summary>
    public RoomController(int roomId, IClientSocket connection, RoomOptions options) : this(Cvn.Server.Rooms, roomId, connection, options)
    {
    }

    /// <summary>
    /// Sets the fields and registers the access-check handler on the connection. Every controller of one connection
    /// registers it, the latest replacing the earlier (the connection warns); since it finds the controller by the
    /// check's room id in <paramref name="rooms"/>, one handler serves all rooms of the connection.
    /// </summary>
    public RoomController(CvnRoomsServer rooms, int roomId, IClientSocket connection, RoomOptions options)
    {
        ArgumentNullException.ThrowIfNull(rooms);
        this.rooms = rooms;
        Connection = connection;
        RoomId = roomId;
        Options = options;
        sharedLogger = LogManager.GetLogger("RoomController");
        sharedLogger.LogLevel = LogLevel.Warn;
        connection.RegisterMessageHandler(CvnOpCodes.ProvideRoomAccessCheck, ProvideRoomAccessCheckHandler);
    }

    /// <summary>The room server's connection to the master.</summary>
    public IClientSocket Connection { get; }

    /// <summary>Id given by the master.</summary>
    public int RoomId { get; } = -1;

    /// <summary>The options as registered or last saved.</summary>
    public RoomOptions Options { get; private set; }

    /// <summary>The logger shared by all controllers, "RoomController" at Warn.</summary>
    public static Logger Logger => sharedLogger ??= LogManager.GetLogger("RoomController");

    /// <summary>Whether the controller has a connection and a room id.</summary>
    public bool IsActive => Connection != null && RoomId >= 0;

    /// <summary>The access provider in use.</summary>
    public RoomAccessProviderDelegate AccessProvider => accessProvider ?? DefaultAccessProvider;

    /// <summary>Sends the current options.</summary>
    public void SaveOptions() => SaveOptions(Options, null);

    /// <summary>Sends <paramref name="options"/>.</summary>
    public void SaveOptions(RoomOptions options) => SaveOptions(options, null);

    /// <summary>
    /// Sends <paramref name="options"/> for this room: on success they become <see cref="Options"/>; on failure the
    /// text is logged and the options stay. The callback, when given, gets the result.
    /// </summary>
    public void SaveOptions(RoomOptions options, SuccessCallback? callback)
    {
        rooms.SaveOptions(RoomId, options, (ok, error) =>
        {
            if (ok)
                Options = options;
            else
                Logger.Error(error);
            callback?.Invoke(ok, error);
        }, Connection);
    }

    /// <summary>Reports the player of master peer id <paramref name="peerId"/> as gone; a failure is logged.</summary>
    public void NotifyPlayerLeft(int peerId)
    {
        rooms.NotifyPlayerLeft(RoomId, peerId, (ok, error) =>
        {
            if (!ok)
                Logger.Error(error);
        }, Connection);
        Logger.Info(string.Format("Player {0} left room", peerId));
    }

    /// <summary>
    /// Grants every check at once: this room's address, capacity, custom options, a new random token and the name
    /// of the scene active now.
    /// </summary>
    public void DefaultAccessProvider(RoomAccessProviderCheck accessCheckOptions, RoomAccessProviderCallbackDelegate callback)
    {
        callback(new RoomAccessPacket
        {
            RoomId = RoomId,
            RoomIp = Options.RoomIp,
            RoomPort = Options.RoomPort,
            RoomMaxConnections = Options.MaxConnections,
            CustomOptions = Options.CustomOptions,
            Token = Cvn.Helper.CreateGuidString(),
            SceneName = EngineHost.Current?.Scenes.ActiveSceneName ?? string.Empty,
        }, null);
    }

    /// <summary>
    /// The master asks for a client's access: the controller of the check's room asks its provider, and the first of
    /// the provider's answer and the time limit is sent, exactly once; the other is ignored.
    /// </summary>
    protected internal virtual void ProvideRoomAccessCheckHandler(IIncomingMessage message)
    {
        var packet = message.AsPacket<ProvideRoomAccessCheckPacket>();
        var controller = rooms.GetRoomController(packet.RoomId);
        if (controller == null)
        {
            message.Respond(string.Format("There's no room controller with room id {0}", packet.RoomId), ResponseStatus.NotHandled);
            return;
        }
        var check = new RoomAccessProviderCheck
        {
            PeerId = packet.PeerId,
            Username = packet.Username,
            CustomOptions = packet.CustomOptions,
        };
        var once = new AnswerOnce();
        controller.AccessProvider(check, (access, error) =>
        {
            if (!once.Take())
                return;
            if (access != null)
            {
                message.Respond(access, ResponseStatus.Success);
                if (Logger.IsLogging(LogLevel.Trace))
                    Logger.Trace("Room controller gave address to peer " + packet.PeerId + ":" + access);
            }
            else
            {
                message.Respond(error ?? string.Empty, ResponseStatus.Failed);
            }
        });
        if (once.Taken)
            return;
        var limit = rooms.AccessProviderTimeout;
        CvnTimer.WaitForRealtimeSeconds(limit, () =>
        {
            if (!once.Take())
                return;
            message.Respond("Timed out", ResponseStatus.Timeout);
            Logger.Error(string.Format("Access provider took longer than {0} seconds to provide access. ", limit)
                         + "If it's intended, increase the threshold at Cvn.Server.Rooms.AccessProviderTimeout");
        });
    }

    // The provider's answer and the time limit race; whichever takes this first is the one answer sent.
    private sealed class AnswerOnce
    {
        private int taken;

        public bool Taken => Volatile.Read(ref taken) != 0;

        public bool Take() => Interlocked.Exchange(ref taken, 1) == 0;
    }
}
