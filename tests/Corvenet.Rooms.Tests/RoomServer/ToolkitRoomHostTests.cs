/*
 * Runs the toolkit's room server, room server manager and room client together over loopback.
 * StartHost builds the host, lets it listen from the before-register event and waits until the
 * master has registered it; tests then reach it through AddClient, which joins by itself when its
 * player gets an access, or through raw sockets from RoomHost.Connect that present tokens by hand.
 * Host and client share one engine host, so their scene loads go into the same counters. The last
 * test needs no master and runs on a bare engine bed.
 */
using Corvenet.Core;
using Corvenet.Views;
using Scalo.Engine;
using Scalo.Engine.Testing;
using Scalo.TestSupport;
using ToolkitRoomClient = Corvenet.MasterServer.RoomClientManager;

namespace Corvenet.Rooms.Tests;

/// <summary>
/// The toolkit's own room host and connector over loopback WebSockets, against an in-process master: the host
/// listens where its options say, loads the room's scene, registers, and admits only confirmed tokens; the
/// connector joins on every access, loads the room's scene once admitted and the offline scene whenever it leaves.
/// </summary>
[Collection(StackCollection.Name)]
public class ToolkitRoomHostTests
{
    private sealed class RoomHost
    {
        public required RoomsStack Stack;
        public required RoomServer Server;
        public required RoomServerManager Manager;
        public required int RoomId;
        /// <summary>
        /// Counts loads of the room scene by the host and by clients alike: the host's own load
        /// makes it 1, the first client to be admitted makes it 2, and a rejoin makes it 3.
        /// </summary>
        public int OnlineBuilds;
        public int OfflineBuilds;

        /// <summary>The master's count of the room's players; read it on the main thread.</summary>
        public int OnlineCount => Stack.Rooms.GetRoom(RoomId)!.OnlineCount;

        public string Token(Player player)
        {
            var (access, error) = player.GetAccess(RoomId);
            Assert.True(access != null, error);
            return access.Token;
        }

        /// <summary>A toolkit socket connected to the room host, through the host's access check.</summary>
        public IClientSocket Connect()
        {
            // The port is read from the running server and not from the options, because the
            // options ask for port 0.
            var port = Stack.On(() => Server.Port);
            var socket = Stack.On(() =>
            {
                // The password is set before Connect, since the host checks it while the
                // connection is being opened; a toolkit client without it would not get as far as
                // presenting a token.
                var s = new WsClientSocket { Password = SecurityDefaults.ConnectionPassword };
                s.Connect("127.0.0.1", port, 10f);
                return (IClientSocket)s;
            });
            Stack.Until(() => socket.IsConnected, "the room host did not admit the connection", letTimePass: true);
            return socket;
        }

        /// <summary>
        /// A response can be null when the request ends without an answer, as it may for a refused
        /// token whose connection is dropped; the text is then empty and only the status tells what
        /// happened.
        /// </summary>
        public (ResponseStatus Status, string Text) Present(IClientSocket socket, string token) =>
            Stack.Call<(ResponseStatus, string)>(done =>
                socket.SendMessage(CvnOpCodes.ValidateRoomAccessRequest, token, (status, response) => done((status, response?.AsString(string.Empty) ?? ""))));
    }

    private static RoomHost StartHost(RoomsStack stack)
    {
        var socket = stack.Connect();
        // The scene callbacks below capture this variable, which is filled only after the objects
        // are built. They rely on no scene being loaded before that.
        RoomHost? made = null;
        var (server, manager) = stack.On(() =>
        {
            stack.Host.Scenes.BuildList.Add("RoomOnline", _ => made!.OnlineBuilds++);
            stack.Host.Scenes.BuildList.Add("Offline", _ => made!.OfflineBuilds++);
            var root = new GameObject("Room host");
            var manager = root.AddComponent(RoomManagers.New(socket));
            manager.defaultOnlineScene = "RoomOnline";
            var server = root.AddComponent(new RoomServer { logLevel = LogLevel.Debug });
            // Listening starts inside this event, so the server is up before the room is
            // registered. Port 0 lets the system choose a free port and must be set before
            // StartRoomServer reads the options.
            manager.OnBeforeRoomRegisterEvent.AddListener(options =>
            {
                options.RoomPort = 0;
                server.StartRoomServer(options);
            });
            return (server, manager);
        });
        // The room id is known only after registration, so -1 holds its place until the wait below
        // has passed.
        made = new RoomHost { Stack = stack, Server = server, Manager = manager, RoomId = -1 };
        stack.Until(() => manager.IsActive, "the room did not register", letTimePass: true);
        made.RoomId = stack.On(() => manager.RoomController!.RoomId);
        return made;
    }

    /// <summary>
    /// The client gets the player's own rooms client, which is how an access requested by that
    /// player reaches it without a further call.
    /// </summary>
    private static ToolkitRoomClient AddClient(RoomsStack stack, Player player, string offline = "Offline") => stack.On(() =>
        new GameObject("Room client").AddComponent(new ToolkitRoomClient { roomsClient = player.Rooms, offlineRoomScene = offline, isGlobal = true }));

    [Fact]
    public void A_client_joins_on_its_access_loads_the_room_scene_once_admitted_moves_on_a_new_access_and_leaves_to_the_offline_scene()
    {
        using var stack = new RoomsStack();
        var host = StartHost(stack);
        var player = stack.SignInGuest();
        AddClient(stack, player);
        // The host has loaded the room scene once for itself, and adding an idle client has loaded
        // nothing.
        Assert.Equal((1, 0), (host.OnlineBuilds, host.OfflineBuilds));

        // The access names the port the host listens on, though its options asked for any free port.
        var (access, error) = player.GetAccess(host.RoomId);
        Assert.True(access != null, error);
        Assert.Equal(stack.On(() => host.Server.Port), access.RoomPort);
        // Nothing told the client to connect: GetAccess alone set off the join, and the second
        // load shows that the room admitted it.
        stack.Until(() => host.OnlineBuilds == 2, "the client did not load the room's scene");
        Assert.Equal(player.Username, stack.On(() => host.Manager.Players.Single().Username));
        stack.Until(() => host.OnlineCount == 1, "the master does not count the player");

        // A second access moves the client to the room again: the old connection goes, the offline scene does not
        // load. (The master gives one only once it no longer lists the player in the room.)
        var (firstPeer, masterPeer) = stack.On(() => (host.Manager.Players.Single().RoomPeerId, host.Manager.Players.Single().MasterPeerId));
        stack.On(() => host.Manager.RoomController!.NotifyPlayerLeft(masterPeer));
        stack.Until(() => host.OnlineCount == 0, "the master still lists the player");
        Assert.True(player.GetAccess(host.RoomId).Access != null);
        stack.Until(() => host.OnlineBuilds == 3, "the client did not rejoin on the new access");
        // The count is tested first because Single throws unless there is exactly one player, and
        // during the move the room may briefly hold none or two.
        stack.Until(() => host.Manager.Players.Count == 1 && host.Manager.Players.Single().RoomPeerId != firstPeer, "the room kept the old connection");
        Assert.Equal(0, host.OfflineBuilds);

        stack.On(() => Cvn.Events.Invoke(CvnEventKeys.leaveRoom));
        stack.Until(() => host.OfflineBuilds == 1, "leaving did not load the offline scene");
        stack.Until(() => !host.Manager.HasPlayers, "the room kept a player who left");
    }

    [Fact]
    public void Refused_tokens_are_disconnected_unanswered_and_a_second_token_does_not_unseat_an_admitted_player()
    {
        using var stack = new RoomsStack();
        var host = StartHost(stack);
        using var log = new LogCapture(nameof(RoomServer));
        var player = stack.SignInGuest();
        var spent = host.Token(player);
        var admitted = host.Connect();
        Assert.Equal((ResponseStatus.Success, ""), host.Present(admitted, spent));

        // Three ways to fail: a token already used, one that was never issued, and one a single
        // character longer than MaxTokenLength.
        foreach (var token in new[] { spent, "no-such-token", new string('a', RoomServerManager.MaxTokenLength + 1) })
        {
            var socket = host.Connect();
            // Only success is ruled out here. The host closes the connection without answering, so
            // the exact status depends on how the client's own socket ends the request.
            var (status, _) = host.Present(socket, token);
            Assert.NotEqual(ResponseStatus.Success, status);
            stack.Until(() => !socket.IsConnected, "a refused connection stayed open: " + token);
        }
        Assert.Equal(3, log.Lines.Count(l => l.Level == LogLevel.Error && l.Text == RoomServer.RejectedText));

        // An admitted connection is treated differently from a new one: it gets a Failed answer
        // with the text, stays open and keeps its player.
        Assert.Equal((ResponseStatus.Failed, RoomServerManager.NotValidatedText), host.Present(admitted, host.Token(stack.SignInGuest())));
        Assert.True(stack.On(() => admitted.IsConnected));
        Assert.Equal(player.Username, stack.On(() => host.Manager.Players.Single().Username));
        stack.Until(() => host.OnlineCount == 1, "refusals changed the master's count");
    }

    [Fact]
    public void A_connection_that_presents_no_token_is_closed_after_10_s()
    {
        using var stack = new RoomsStack(manualClock: true);
        var host = StartHost(stack);
        var silent = host.Connect();

        // Tests both sides of the ten-second limit: still connected at about 9.5 seconds, closed
        // once the clock has gone past 10.5.
        stack.Advance(9.5);
        Assert.True(stack.On(() => silent.IsConnected));
        stack.Advance(1);
        stack.Until(() => !silent.IsConnected, "the room kept a connection that never presented a token", letTimePass: true);
    }

    [Fact]
    public void A_room_that_never_answers_ends_the_attempt_at_the_time_limit_and_loads_the_offline_scene()
    {
        using var stack = new RoomsStack(manualClock: true);
        var offline = 0;
        stack.On(() => stack.Host.Scenes.BuildList.Add("Offline", _ => offline++));
        using var log = new LogCapture("RoomClientManager");
        var player = stack.SignInGuest();
        AddClient(stack, player);
        // The frames let the client component start before the static Connect is called.
        stack.Manual!.Step(2);

        // Nothing listens there, so the connection never opens.
        stack.On(() => ToolkitRoomClient.Connect(new RoomAccessPacket { RoomIp = "127.0.0.1", RoomPort = (ushort)LoopbackPort.Free(), Token = "t" }));
        // At 9.5 seconds neither the scene nor the error may have appeared; one more second passes
        // the ten-second limit, and both must follow.
        stack.Advance(9.5);
        Assert.Equal(0, offline);
        Assert.False(log.Has(LogLevel.Error, "Connection timeout has expired"));
        stack.Advance(1);
        stack.Until(() => offline == 1, "the time-out did not load the offline scene");
        Assert.True(log.Has(LogLevel.Error, "Connection timeout has expired"));
    }

    [Fact]
    public void A_second_room_server_destroys_its_object_and_the_first_stays_the_instance()
    {
        using var bed = new EngineTestBed();
        // The bed's host is made current and started before any game object is created, because
        // the objects below are not given a host explicitly.
        bed.Host.MakeCurrent();
        bed.Start();
        var first = new GameObject("First").AddComponent(new RoomServer());
        var second = new GameObject("Second").AddComponent(new RoomServer());
        // Stepping gives both servers their start and lets the destruction of the second object
        // take effect before it is checked.
        bed.Step(2);

        Assert.True(second.GameObject.IsDestroyed);
        Assert.False(first.IsDestroyed);
        Assert.Same(first, RoomServer.Instance);
    }
}
