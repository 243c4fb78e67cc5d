/*
 * Covers player bookkeeping per host, and death and respawn as seen on the server and both
 * clients. Controller's Instance, Players and events belong to the current host, so MakeCurrent
 * has to come before reading or subscribing to them. Deaths and respawns start on the owner's
 * deadSync, and the tests step a few frames before checking the copies elsewhere.
 */
using System.Numerics;
using Scalo.Engine;
using Scalo.Game.Player.Character;
using Scalo.Game.Player.Sync;

namespace Scalo.Game.Player.Tests;

public sealed class LifeTests
{
    [Fact]
    public void Each_host_keeps_its_own_players_and_local_player_and_offline_the_peer_id_is_zero()
    {
        using var rig = new PlayerRig(2);
        var server = rig.Bed.Server.Host;
        foreach (var (peer, i) in rig.Bed.Clients.Select((c, i) => (c, i)))
        {
            peer.Host.MakeCurrent();
            Assert.Same(rig.Local(i), Controller.Instance);
            Assert.Equal(2, Controller.Players.Count);
            Assert.Same(rig.Local(i).GetComponent<HeartBeatMutiplayer>(), HeartBeatMutiplayer.Instance);
            Assert.Equal(0, rig.Local(i).PeerID.Value);
        }
        server.MakeCurrent();
        // The server holds both players but owns neither, so it has no local instance.
        Assert.Null(Controller.Instance);
        Assert.Equal(2, Controller.Players.Count);

        var left = rig.Bed.Clients[1];
        left.Host.MakeCurrent();
        int destroyedOnServer = 0;
        server.MakeCurrent();
        // Subscribed while the server is current, so the count reflects the server's removal of
        // the player and not the leaving client's own clean-up.
        Controller.OnPlayerDestroyed += _ => destroyedOnServer++;
        left.Manager.StopClient();
        Assert.True(rig.Bed.StepUntil(() => destroyedOnServer == 1));
        server.MakeCurrent();
        Assert.Single(Controller.Players);
        left.Host.MakeCurrent();
        Assert.Null(Controller.Instance);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_death_shows_once_on_every_copy_and_a_respawn_puts_every_part_back(bool deviceHost)
    {
        using var rig = new PlayerRig(2, deviceHost);
        rig.Settle(0);
        var peers = new[] { rig.Bed.Server, rig.Bed.Clients[0], rig.Bed.Clients[1] };
        var deaths = new int[peers.Length];
        for (int i = 0; i < peers.Length; i++)
        {
            // A for loop shares one variable between its lambdas, so each handler needs its own
            // copy. Without it they would all use the final value of i, which is past the end of
            // deaths.
            int k = i;
            peers[i].Host.MakeCurrent();
            Controller.OnPlayerDead += c => { if (c.NetId == rig.Local(0).NetId) deaths[k]++; };
        }
        var copyOnB = rig.CopyOf(0, rig.Bed.Clients[1]);
        rig.Local(0).deadSync!.Dead(new Vector3(0, 2, 3));
        rig.Bed.Step(10);

        Assert.Equal(new[] { 1, 1, 1 }, deaths);
        Assert.True(copyOnB.isDead);
        Assert.False(copyOnB.model!.ActiveSelf);
        // Assert.All passes on an empty list, so this keeps the body-part checks below from
        // passing with nothing to check.
        Assert.NotEmpty(copyOnB.bodyParts);
        Assert.All(copyOnB.bodyParts, p => Assert.True(p.GameObject.ActiveSelf && p.Transform.Parent is null && !p.body!.IsKinematic));

        rig.Local(0).deadSync!.Respawn();
        rig.Bed.Step(10);
        Assert.False(copyOnB.isDead);
        Assert.True(copyOnB.model.ActiveSelf);
        // Respawn must undo each change the ragdoll made: visibility, parent bone, local offset
        // and kinematic state.
        Assert.All(copyOnB.bodyParts, p =>
        {
            Assert.False(p.GameObject.ActiveSelf);
            Assert.Same(p.ConncetedBone, p.Transform.Parent);
            Assert.Equal(p.localPosition, p.Transform.LocalPosition);
            Assert.True(p.body!.IsKinematic);
        });
    }

    [Fact]
    public void A_far_dead_copy_shows_nothing_until_it_respawns()
    {
        using var rig = new PlayerRig(2);
        rig.Place(new Vector3(0, 0, 15), 0);
        var copyOnB = rig.CopyOf(0, rig.Bed.Clients[1]);
        var lod = copyOnB.characterLod!;
        rig.Hud(1).ConnectedCamera.Enabled = false; // the rig would bring the camera back to B's own player
        lod._camera!.Transform.Position = new Vector3(0, 0, -60); // 75 m away: the reduced model shows
        rig.Bed.Step(30);
        // At 75 m the copy is between the 50 m and 100 m limits, hence level 1. Death must then
        // hide this reduced model too, and the body parts must stay hidden at that range.
        Assert.Equal(1, lod.currentLodLevel);

        rig.Local(0).deadSync!.Dead(Vector3.UnitY);
        rig.Bed.Step(10);
        Assert.False(lod._default!.ActiveSelf || lod._lod!.ActiveSelf || lod._lodLow!.ActiveSelf);
        Assert.All(copyOnB.bodyParts, p => Assert.False(p.GameObject.ActiveSelf));

        rig.Local(0).deadSync!.Respawn();
        rig.Bed.Step(10);
        // The camera has not moved, so the reduced model is the one that has to come back.
        Assert.True(lod._lod!.ActiveSelf);
    }
}
