/*
 * Checks how the server drops a client whose heartbeat stops, and what suspends that kick. Each
 * test shortens timeoutDisconnection on the server's spawned copies, silences a client by
 * disabling its own heartbeat component, then steps simulated time and reads the connection state
 * and the server log. The ad tests also drive watchAdSync, whose flag is set on the client and
 * read back on the server's copy.
 */
using Scalo.Engine.Net;
using Scalo.Game.Player.Sync;

namespace Scalo.Game.Player.Tests;

public sealed class HeartbeatTests
{
    private static void Silence(PlayerRig rig, int i) => rig.Local(i).GetComponent<HeartBeatMutiplayer>()!.Enabled = false;

    [Fact]
    public void A_silent_client_is_kicked_after_the_timeout_and_a_beating_one_stays()
    {
        using var rig = new PlayerRig(2);
        foreach (var p in rig.Bed.Server.Server.Spawned.Values)
            p.GetComponent<HeartBeatMutiplayer>()!.timeoutDisconnection = 2f;
        Silence(rig, 0);
        string address = rig.Bed.Server.Server.Spawned[rig.Local(0).NetId].ConnectionToClient!.Address;
        // At 1.8 s the silence is still shorter than the 2 s limit. The next wait adds up to 100
        // frames, so the kick must come before about 3.8 s.
        rig.Bed.Step(90); // 1.8 s
        Assert.False(rig.Bed.Server.HasLogged("because heartbeat stop"));

        Assert.True(rig.Bed.StepUntil(() => !rig.Bed.Clients[0].Client.IsConnected, 100));
        Assert.True(rig.Bed.Server.HasLogged("Kick " + address + " because heartbeat stop"));
        // Another 3 s, longer than the timeout, so the second client survives by beating and not
        // by lack of time.
        rig.Bed.Step(150);
        Assert.True(rig.Bed.Clients[1].Client.IsConnected);
    }

    [Fact]
    public void Watching_an_ad_holds_the_count_for_at_most_ninety_seconds()
    {
        using var rig = new PlayerRig(1);
        foreach (var p in rig.Bed.Server.Server.Spawned.Values)
            p.GetComponent<HeartBeatMutiplayer>()!.timeoutDisconnection = 2f;
        int synced = 0;
        var ad = rig.Local().watchAdSync!;
        ad.OnWatchAdSynced += () => synced++;
        ad.SetIsWatchAd(true);
        Silence(rig, 0);
        rig.Bed.Step(880, 0.1); // 88 s
        Assert.Equal(1, synced);
        Assert.True(rig.Bed.Clients[0].Client.IsConnected);
        Assert.True(rig.Local().watchAdSync!.watchAdBanner!.ActiveSelf);

        // Six more seconds bring the total to 94 s, so the kick has to fall between 88 s and 94 s.
        Assert.True(rig.Bed.StepUntil(() => !rig.Bed.Clients[0].Client.IsConnected, 60, 0.1));
        Assert.True(rig.Bed.Server.HasLogged("because heartbeat stop"));
    }

    [Fact]
    public void Moving_ends_the_watch_and_a_device_host_never_kicks()
    {
        using var rig = new PlayerRig(1, host: true);
        foreach (var p in rig.Bed.Server.Server.Spawned.Values)
            p.GetComponent<HeartBeatMutiplayer>()!.timeoutDisconnection = 1f;
        rig.Settle();
        var ad = rig.Local().watchAdSync!;
        ad.SetIsWatchAd(true);
        rig.Bed.Step(5);
        Assert.True(rig.CopyOf(0, rig.Bed.Server).watchAdSync!.isWatchAd.Value);
        rig.Stick().Direction = new System.Numerics.Vector2(0, 1);
        rig.Bed.Step(10);
        Assert.False(ad.isWatchAd.Value);
        Assert.False(rig.CopyOf(0, rig.Bed.Server).watchAdSync!.isWatchAd.Value);

        Silence(rig, 0);
        // 4 s of silence against a 1 s limit, with the ad flag already cleared, so the ad hold
        // cannot explain the missing kick.
        rig.Bed.Step(200);
        Assert.True(rig.Bed.Clients[0].Client.IsConnected);
        Assert.False(rig.Bed.Server.HasLogged("because heartbeat stop"));
    }
}
