/*
 * Exercises the life of networked objects on a server and its clients: start callbacks, ids, late
 * joining, despawning, scene objects, scene changes and the ready step. Each test builds a bed
 * holding one server peer and a number of client peers, often through Templates.WithPlayers, which
 * returns once the players are on all copies. The test then acts on one peer, pumps frames with
 * Step or StepUntil, and compares the server's Spawned map with the clients'. The scene tests
 * build their beds directly because they need an OnlineScene and a build list.
 */
using Scalo.Engine.Testing;

namespace Scalo.Engine.Net.Tests;

public class ObjectTests
{
    [Fact]
    public void A_host_starts_its_own_player_as_server_then_client_then_local_player()
    {
        // Two players exist here: the host's own and that of client 0.
        using var bed = Templates.WithPlayers(1, host: true);
        var own = bed.Server.Client.LocalPlayer!.GetComponent<SyncProbe>()!;
        // The host has one copy that plays both roles, so a single journal collects all three
        // callbacks. The remote client's copy of its own player lacks "server".
        Assert.Equal(new[] { "server", "client", "local" }, own.Journal);
        Assert.True(own.IsServer && own.IsClient && own.IsLocalPlayer && own.IsOwned);
        var remoteOnClient = bed.Clients[0].Client.LocalPlayer!.GetComponent<SyncProbe>()!;
        Assert.Equal(new[] { "client", "local" }, remoteOnClient.Journal);
        Assert.True(remoteOnClient.IsClientOnly && remoteOnClient.IsOwned);
        Assert.Equal(0, bed.Server.Server.LocalConnection!.ConnectionId);
    }

    [Fact]
    public void Net_ids_and_connection_ids_count_up_and_are_never_reused()
    {
        using var bed = Templates.WithPlayers(1);
        var server = bed.Server.Server;
        // Both ids are read before the client stops, because PlayerOf goes through the client's
        // current LocalPlayer and gives a different object after the reconnect.
        uint firstPlayer = bed.PlayerOf(0).NetId;
        int firstConnection = server.Connections.Values.Single().ConnectionId;
        bed.Clients[0].Manager.StopClient();
        // Waiting for both maps to empty makes sure that the later Single and PlayerOf calls see
        // the new connection and player, not leftovers.
        Assert.True(bed.StepUntil(() => server.Connections.Count == 0 && server.Spawned.Count == 0));
        bed.Clients[0].Manager.StartClient();
        Assert.True(bed.StepUntil(() => bed.Clients[0].Client.LocalPlayer is not null));
        Assert.True(bed.PlayerOf(0).NetId > firstPlayer);
        Assert.True(server.Connections.Values.Single().ConnectionId > firstConnection);
        // The first object spawned in a fresh bed gets id 1, so the player made on reconnecting
        // must have 2 or more.
        Assert.Equal(1u, firstPlayer);
    }

    [Fact]
    public void A_late_joiner_sees_the_state_the_objects_and_the_despawns_exactly()
    {
        using var bed = Templates.WithPlayers(1);
        var server = bed.Server.Server;
        // ToList makes the Select run once. Left lazy, each use of crates would instantiate and
        // spawn three more objects.
        var crates = Enumerable.Range(0, 3).Select(i =>
        {
            var go = Templates.Crate.Instantiate(bed.Server.Host);
            server.Spawn(go);
            return go.GetComponent<SyncProbe>()!;
        }).ToList();
        // These changes and the destroy below come after the spawns but before the late client
        // exists, so it can learn of them only from the state it is given on joining.
        crates[0].ServerValue.Value = 11;
        crates[2].Text.Value = "kept";
        bed.PlayerOf(0).GetComponent<SyncProbe>()!.ServerValue.Value = 5;
        // This value is written on the owning client's copy, so it has to reach the server within
        // the steps below before a late joiner can receive it.
        bed.Clients[0].Client.LocalPlayer!.GetComponent<SyncProbe>()!.OwnerValue.Value = 9;
        server.Destroy(crates[1].GameObject);
        bed.Step(20);

        var late = bed.AddClient();
        late.Manager.StartClient();
        // The count to reach is 4: the first player, the two remaining crates and the late
        // client's own player.
        Assert.True(bed.StepUntil(() => late.Client.LocalPlayer is not null && late.Client.Spawned.Count == server.Spawned.Count));

        Assert.Equal(server.Spawned.Keys.OrderBy(k => k), late.Client.Spawned.Keys.OrderBy(k => k));
        Assert.Null(late.Find<SyncProbe>(crates[1].NetId));
        var c0 = late.Find<SyncProbe>(crates[0].NetId)!;
        Assert.Equal(11, c0.ServerValue.Value);
        Assert.Equal(new[] { "server 0->11" }, c0.Hooks); // hooks only for values that differ from the template's
        Assert.Equal("kept", late.Find<SyncProbe>(crates[2].NetId)!.Text.Value);
        var firstPlayer = late.Find<SyncProbe>(bed.PlayerOf(0).NetId)!;
        Assert.Equal((5, 9), (firstPlayer.ServerValue.Value, firstPlayer.OwnerValue.Value));
        // The late client does not own this player, so its copy gets no "local" entry.
        Assert.Equal(new[] { "client" }, firstPlayer.Journal);
    }

    [Fact]
    public void A_server_destroy_despawns_everywhere_and_a_disconnect_takes_the_players_objects()
    {
        using var bed = Templates.WithPlayers(2);
        var server = bed.Server.Server;
        var crate = Templates.Crate.Instantiate(bed.Server.Host);
        // The owner is found by matching each connection's player id with the LocalPlayer of
        // client 0. Identity may be null, hence the null-conditional access.
        server.Spawn(crate, owner: server.Connections.Values.First(c => c.Identity?.NetId == bed.Clients[0].Client.LocalPlayer!.NetId));
        // Three objects are two players and the crate.
        Assert.True(bed.StepUntil(() => bed.Clients[1].Client.Spawned.Count == 3));
        uint crateId = crate.GetComponent<NetworkIdentity>()!.NetId;
        Assert.True(bed.Clients[0].Find<NetworkIdentity>(crateId)!.IsOwned);
        Assert.False(bed.Clients[1].Find<NetworkIdentity>(crateId)!.IsOwned);

        uint leaving = bed.Clients[0].Client.LocalPlayer!.NetId;
        bed.Clients[0].Manager.StopClient();
        // The count falls from 3 to 1 because the crate owned by the leaving client goes along
        // with its player.
        Assert.True(bed.StepUntil(() => bed.Clients[1].Client.Spawned.Count == 1));
        Assert.False(server.Spawned.ContainsKey(leaving));
        Assert.False(server.Spawned.ContainsKey(crateId));

        // The player is fetched before the destroy, since PlayerOf needs both the client's
        // LocalPlayer and the server's Spawned entry.
        var other = bed.PlayerOf(1);
        server.Destroy(other.GameObject);
        Assert.True(bed.StepUntil(() => bed.Clients[1].Client.Spawned.Count == 0));
        Assert.Null(bed.Clients[1].Client.LocalPlayer);
    }

    [Fact]
    public void A_second_player_request_is_refused()
    {
        using var bed = Templates.WithPlayers(1);
        // Calls the manager's handler directly for a connection that already has a player; one
        // object must remain afterwards.
        bed.Server.Manager.OnServerAddPlayer(bed.Server.Server.Connections.Values.Single());
        bed.Step(3);
        Assert.Single(bed.Server.Server.Spawned);
        Assert.True(bed.Server.HasLogged("asked for a second player; refused"));
    }

    /// <summary>
    /// Builds a scene with two networked objects, one at the root and one below a parent that has
    /// no identity. Tests that load it therefore count two objects on top of the players.
    /// </summary>
    private static void Arena(EngineOptions o) => o.BuildList.Add("Arena", ctx =>
    {
        var lift = ctx.Host.CreateObject("Lift");
        lift.AddComponent<NetworkIdentity>();
        lift.AddComponent<SyncProbe>();
        var door = ctx.Host.CreateObject("Door");
        var handle = ctx.Host.CreateObject("Handle", door.Transform);
        handle.AddComponent<NetworkIdentity>();
        handle.AddComponent<SyncProbe>();
    });

    [Fact]
    public void Scene_objects_have_fixed_ids_and_wait_inactive_on_a_client_until_spawned()
    {
        using var bed = new NetTestBed(1, m => { Templates.Players(m); m.OnlineScene = "Arena"; }, Arena);
        bed.Server.Manager.StartServer();
        bed.Step(2);
        var serverLift = bed.Server.Host.FindObject("Lift")!.GetComponent<NetworkIdentity>()!;
        Assert.NotEqual(0u, serverLift.NetId);
        // Written before the client starts, so the 3 checked at the end must arrive with the
        // spawn.
        serverLift.GetComponent<SyncProbe>()!.ServerValue.Value = 3;

        var client = bed.Clients[0];
        client.Manager.StartClient();
        Assert.True(bed.StepUntil(() => client.Host.Scenes.ActiveSceneName == "Arena"));
        // The search includes inactive objects because the client's scene copies stay inactive
        // until the server spawns them.
        var clientLift = client.Host.FindObjectOfType<NetworkIdentity>(includeInactive: true);
        Assert.NotNull(clientLift);

        // Three objects are the player, the lift and the handle.
        Assert.True(bed.StepUntil(() => client.Client.LocalPlayer is not null && client.Client.Spawned.Count == 3));
        var lift = client.Find<NetworkIdentity>(serverLift.NetId)!;
        // An equal SceneId shows that the client paired its own scene object with the server's,
        // under the same net id.
        Assert.Equal(serverLift.SceneId, lift.SceneId);
        Assert.True(lift.GameObject.ActiveInHierarchy);
        Assert.Equal(3, lift.GetComponent<SyncProbe>()!.ServerValue.Value);
        Assert.NotNull(client.Host.FindObject("Handle"));
    }

    [Fact]
    public void Two_scene_objects_on_one_path_fail_the_scenes_network_load()
    {
        // Both objects sit at the scene root under one name, so they share the path 'Twins/Twin'.
        // The server logs the clash and spawns neither.
        using var bed = new NetTestBed(0, m => m.OnlineScene = "Twins", o => o.BuildList.Add("Twins", ctx =>
        {
            for (int i = 0; i < 2; i++)
                ctx.Host.CreateObject("Twin").AddComponent<NetworkIdentity>();
        }));
        bed.Server.Manager.StartServer();
        bed.Step(2);
        Assert.Empty(bed.Server.Server.Spawned);
        Assert.True(bed.Server.HasLogged("holds two networked objects at 'Twins/Twin'"));
    }

    [Fact]
    public void A_server_scene_change_takes_every_client_along_and_gives_them_the_new_scenes_objects()
    {
        void Scenes(EngineOptions o)
        {
            Arena(o);
            o.BuildList.Add("Yard", ctx => ctx.Host.CreateObject("Well").AddComponent<NetworkIdentity>());
        }
        using var bed = new NetTestBed(2, m => { Templates.Players(m); m.OnlineScene = "Arena"; }, Scenes);
        bed.Start();
        // Four objects are two players, the lift and the handle; after the change to "Yard" it is
        // two players and the well, so 3.
        Assert.True(bed.StepUntil(() => bed.Clients.All(c => c.Client.Spawned.Count == 4)));

        bed.Server.Manager.ServerChangeScene("Yard");
        Assert.True(bed.StepUntil(() => bed.Clients.All(c => c.Host.Scenes.ActiveSceneName == "Yard"
            && c.Client.LocalPlayer is not null && c.Client.Spawned.Count == 3)));
        Assert.NotNull(bed.Clients[0].Host.FindObject("Well"));
        Assert.Null(bed.Clients[0].Host.FindObject("Lift"));
        Assert.Equal(3, bed.Server.Server.Spawned.Count);
    }

    [Fact]
    public void A_client_that_never_reports_ready_gets_no_objects()
    {
        using var bed = new NetTestBed(1, Templates.Players, addManager: go => go.AddComponent<QuietManager>());
        ((QuietManager)bed.Clients[0].Manager).SkipReady = true;
        bed.Server.Manager.StartServer();
        bed.Server.Server.Spawn(Templates.Crate.Instantiate(bed.Server.Host));
        bed.Clients[0].Manager.StartClient();
        bed.Step(20);
        Assert.True(bed.Clients[0].Client.IsConnected);
        Assert.Empty(bed.Clients[0].Client.Spawned);
        // Being connected was not enough to receive the crate. Reporting ready by hand releases
        // it, although it was spawned before this client started.
        bed.Clients[0].Client.Ready();
        Assert.True(bed.StepUntil(() => bed.Clients[0].Client.Spawned.Count == 1));
    }
}
