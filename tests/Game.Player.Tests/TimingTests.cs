/*
 * Checks the clock object that publishes the server's time to its clients through a synced value.
 * `SpawnClock` puts it on a running bed's server, and the tests then compare the server's value
 * with the client's copy or read it through the static members of `ServerTiming`. Those answer for
 * the current host, so `MakeCurrent` comes before each such read.
 */
using Scalo.Engine;
using Scalo.Engine.Net;
using Scalo.Engine.Testing;
using Scalo.Game.Player.Timing;

namespace Scalo.Game.Player.Tests;

public sealed class TimingTests
{
    private static readonly NetworkTemplate Clock = new("TestServerTiming", host =>
    {
        var go = host.CreateObject("ServerTiming");
        go.AddComponent<NetworkIdentity>();
        go.AddComponent<ServerTiming>();
        return go;
    });

    private static ServerTiming SpawnClock(NetTestBed bed)
    {
        var go = Clock.Instantiate(bed.Server.Host);
        bed.Server.Server.Spawn(go);
        return go.GetComponent<ServerTiming>()!;
    }

    [Fact]
    public void Clients_get_the_server_time_twice_a_second_and_it_stands_still_at_time_scale_zero()
    {
        using var bed = new NetTestBed(1, m => m.AddSpawnTemplate(Clock)).Start();
        var server = SpawnClock(bed);
        var client = bed.Clients[0];
        int loaded = 0;
        client.Host.MakeCurrent();
        ServerTiming.OnLoadedServerFixedTime += () => loaded++;
        Assert.True(bed.StepUntil(() => client.Client.Spawned.ContainsKey(server.NetId)));
        var copy = client.Find<ServerTiming>(server.NetId)!;
        client.Host.MakeCurrent();
        Assert.Same(copy, ServerTiming.Instance);

        bed.Step(100); // 2 s: four or five publications
        client.Host.MakeCurrent();
        double t = ServerTiming.GetServerFixedTime();
        // Half a second between publications plus 0.1 s for delivery gives the 0.6 s by which the
        // client may lag; it may never run ahead.
        Assert.InRange(t, bed.Server.Host.Time.Time - 0.6, bed.Server.Host.Time.Time);
        Assert.InRange(loaded, 4, 6);

        bed.Server.Host.Time.TimeScale = 0;
        bed.Step(5);
        double frozen = bed.Server.Host.Time.Time;
        bed.Step(100);
        // The value equals the time at which the clock stopped, so publishing must not wait on
        // scaled time: otherwise the last value could stay up to half a second behind.
        Assert.Equal(frozen, server.ServerFixedTime.Value);
        Assert.Equal(frozen, copy.ServerFixedTime.Value, 6);
    }

    [Fact]
    public void A_host_hears_its_own_time_and_no_instance_reads_zero()
    {
        using var bed = new NetTestBed(0, m => m.AddSpawnTemplate(Clock)).Start(host: true);
        bed.Server.Host.MakeCurrent();
        Assert.Equal(0.0, ServerTiming.GetServerFixedTime());
        int loaded = 0;
        ServerTiming.OnLoadedServerFixedTime += () => loaded++;
        SpawnClock(bed);
        bed.Step(60);
        Assert.InRange(loaded, 2, 4);
        Assert.True(ServerTiming.GetServerFixedTime() > 0.5);
    }

    [Fact]
    public void The_time_keeps_sub_millisecond_detail_after_a_month()
    {
        using var bed = new NetTestBed(1, m => m.AddSpawnTemplate(Clock)).Start();
        var server = SpawnClock(bed);
        Assert.True(bed.StepUntil(() => bed.Clients[0].Client.Spawned.ContainsKey(server.NetId)));
        server.StopAllRoutines(); // the publication would overwrite the value below
        // This is 2592000.125 s. Single precision has steps of 0.25 at that size and would lose
        // the fraction, while a double holds it exactly, so the comparison below can be exact.
        double month = 30 * 86400 + 0.125;
        server.ServerFixedTime.Value = month;
        var copy = bed.Clients[0].Find<ServerTiming>(server.NetId)!;
        Assert.True(bed.StepUntil(() => copy.ServerFixedTime.Value == month, 20));
    }
}
