using System.Collections.Concurrent;
using Corvenet.Bridges.RoomSync;
using Corvenet.Core;
using Corvenet.Views;
using Scalo.Engine;
using Scalo.Engine.Testing;
using Scalo.TestSupport;

namespace Corvenet.Rooms.Tests;

/// <summary>
/// The game's room connector on a manual clock, against an in-room server over LiteNetLib on a loop of its own that
/// takes connections and answers no token: when it presents the token, when it gives up, and which scene it loads
/// when it leaves, reconnects or changes zone.
/// </summary>
[Collection(StackCollection.Name)]
public class BridgeRoomClientTests
{
    /// <summary>An in-room server with no room manager: it keeps every connection and never answers a token.</summary>
    private sealed class SilentRoom : IDisposable
    {
        private readonly EngineLoopThread _loop = new(targetFrameRate: 200);
        private readonly RoomNetworkManager _manager;
        private int _opened;

        public SilentRoom()
        {
            Port = LoopbackPort.Free();
            _manager = _loop.Invoke(() =>
            {
                var manager = new GameObject("Room network").AddComponent(new RoomNetworkManager { unvalidatedTimeout = 600 });
                manager.OnClientConnectedEvent += _ => _opened++;
                manager.SetAddress("127.0.0.1");
                manager.SetPort(Port);
                Assert.True(manager.StartServer());
                return manager;
            });
        }

        public int Port { get; }

        /// <summary>Connections opened so far.</summary>
        public int Opened => _loop.Invoke(() => _opened, RoomsStack.Wait);

        /// <summary>Connections open now.</summary>
        public int Open => _loop.Invoke(() => _manager.Server.Connections.Count, RoomsStack.Wait);

        public RoomAccessPacket Access() => new() { RoomIp = "127.0.0.1", RoomPort = (ushort)Port, Token = "never-checked", SceneName = "RoomOnline" };

        public void Dispose() => _loop.Dispose();
    }

    private sealed class Client
    {
        public required RoomNetworkManager Network;
        public required ConcurrentDictionary<string, int> Builds;
        public required LogCapture Log;

        public int Built(string scene) => Builds.GetValueOrDefault(scene);
    }

    /// <summary>The connector and its network manager on the stack's host, with the player standing in a zone scene.</summary>
    private static Client Start(RoomsStack stack, Player player)
    {
        var builds = new ConcurrentDictionary<string, int>();
        var log = new LogCapture(nameof(RoomClientManager));
        var network = stack.On(() =>
        {
            foreach (var scene in new[] { "Client", "Zone", "RoomOnline" })
                stack.Host.Scenes.BuildList.Add(scene, _ => builds.AddOrUpdate(scene, 1, (_, n) => n + 1));
            var root = new GameObject("Room client");
            var network = root.AddComponent(new RoomNetworkManager());
            root.AddComponent(new RoomClientManager { roomsClient = player.Rooms, isGlobal = true });
            return network;
        });
        stack.Manual!.Step(2);
        stack.On(() => ScenesLoader.LoadSceneByName("Zone"));
        stack.Until(() => builds.GetValueOrDefault("Zone") == 1 && stack.Host.Scenes.ActiveSceneName == "Zone", "the zone scene did not load");
        return new Client { Network = network, Builds = builds, Log = log };
    }

    private static void Join(RoomsStack stack, Client client, SilentRoom room, int opened)
    {
        stack.On(() => RoomClientManager.Connect(room.Access()));
        stack.Until(() => client.Network.Client.IsConnected && room.Opened == opened, "the client did not connect to the room");
    }

    [Fact]
    public void Connecting_alone_makes_no_ready_and_without_an_access_in_10_s_the_client_leaves_to_the_offline_scene()
    {
        using var stack = new RoomsStack(manualClock: true);
        using var room = new SilentRoom();
        var player = stack.SignInGuest();
        var client = Start(stack, player);
        using var log = client.Log;

        Join(stack, client, room, 1);
        stack.Advance(9.5);
        Assert.Equal((true, false), stack.On(() => (client.Network.Client.IsConnected, client.Network.Client.IsReady)));
        Assert.False(log.Has(LogLevel.Error, "Room connection timeout"));
        Assert.Equal(0, client.Built("Client"));

        stack.Advance(1);
        stack.Until(() => client.Built("Client") == 1, "the time-out did not load the offline scene");
        Assert.True(log.Has(LogLevel.Error, "Room connection timeout"));
        Assert.False(stack.On(() => client.Network.Client.IsConnected));
        Assert.True(Wait.Until(() => room.Open == 0, RoomsStack.Wait), "the room kept the connection");
    }

    [Fact]
    public void A_second_access_while_connected_only_reloads_the_active_scene_and_a_zone_change_leaves_first_and_returns_to_the_zone()
    {
        using var stack = new RoomsStack(manualClock: true);
        using var room = new SilentRoom();
        var player = stack.SignInGuest();
        var client = Start(stack, player);
        using var log = client.Log;
        Join(stack, client, room, 1);

        // No zone change: the connection goes and the zone scene is loaded again, not the offline scene.
        stack.On(() => RoomClientManager.Connect(room.Access()));
        stack.Until(() => client.Built("Zone") == 2, "the active scene was not reloaded");
        stack.Manual!.Step(5);
        Assert.Equal((0, false), (client.Built("Client"), stack.On(() => client.Network.Client.IsConnected)));
        Assert.True(log.Has(LogLevel.Info, "Already connected"));

        // A zone change: the current room is left with the zone as the scene to return to, then the new room joined.
        Join(stack, client, room, 2);
        stack.On(() => Cvn.Events.Invoke(CvnEventKeys.goToZone, true));
        Assert.True(stack.On(() => RoomClientManager.Instance!.isChangingZone));
        stack.On(() => RoomClientManager.Connect(room.Access()));
        stack.Until(() => client.Built("Zone") == 3, "leaving for the zone did not return to the zone scene");
        stack.Until(() => client.Network.Client.IsConnected && room.Opened == 3, "the client did not join the new room");
        Assert.Equal(0, client.Built("Client"));
        Assert.False(stack.On(() => RoomClientManager.Instance!.isChangingZone));

        // Leaving without a zone change goes to the offline scene.
        stack.On(() => Cvn.Events.Invoke(CvnEventKeys.leaveRoom));
        stack.Until(() => client.Built("Client") == 1, "leaving did not load the offline scene");
    }
}
