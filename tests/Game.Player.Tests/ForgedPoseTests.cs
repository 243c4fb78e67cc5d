/*
 * Joins a real room with two hand-framed clients, one sending impossible poses for its own player
 * and one recording what the room passes on. The room's log shows each refusal, the sender's inbox
 * shows the correction, and the watcher's inbox shows that no such pose was relayed. A scripted
 * bot joins last to show that the room still admits players.
 */
using System.Numerics;
using Scalo.Engine.Net;
using Scalo.Engine.Testing;
using Scalo.Game.Player.Template;
using Scalo.TestSupport;

namespace Scalo.Game.Player.Tests;

/// <summary>A modified client that moves its own character where no character can go, on a real playground room.</summary>
public sealed class ForgedPoseTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(90);

    private const string LateScript = """
        nick Cat
        waitplayers 3
        whoami
        """;

    [Fact]
    public async Task A_far_teleport_and_a_NaN_sent_raw_are_refused_the_others_never_see_them_and_the_owner_is_put_back()
    {
        using var playground = await PlaygroundRoom.StartAsync("Poses", Wait);
        var room = playground.Room;
        // The wire names a component by its index, so a throwaway bed instantiates the player
        // template just to look up that of NetworkTransform.
        int synced;
        using (var bed = new EngineTestBed().Start())
            synced = BotRoomTests.IndexOf<NetworkTransform>(PlayerTemplate.Template.Instantiate(bed.Host));

        var (malMaster, malAccess) = await BotRoomTests.AccessAsync(playground);
        await using var _ = malMaster;
        var (watcherMaster, watcherAccess) = await BotRoomTests.AccessAsync(playground, "watcher-device", "Wes");
        await using var __ = watcherMaster;
        using var mal = new ForgedRoomClient();
        using var watcher = new ForgedRoomClient();
        mal.Join(malAccess.RoomPort, malAccess.Token, Wait);
        watcher.Join(watcherAccess.RoomPort, watcherAccess.Token, Wait);
        uint me = mal.PlayerNetId;

        // 1e30 is a finite float, so it gets past the non-finite check that stops the NaN below
        // and is refused as a pose instead.
        var far = ForgedRoomClient.F32(1e30f);
        foreach (byte epoch in new byte[] { 0, 1, 2 })
            mal.SendPose(me, synced, epoch, far, far, ForgedRoomClient.F32(-1e30f));
        mal.SendPose(me, synced, 0, ForgedRoomClient.F32(float.NaN), ForgedRoomClient.F32(0), ForgedRoomClient.F32(0));

        Assert.True(room.WaitForLine("Refused a pose of", Wait), "the room took the far pose:\n" + room.Output);
        // The log line names connection 1, which relies on mal joining before the watcher.
        Assert.True(room.WaitForLine("dropped TransformBatchMessage from connection 1: A non-finite float", Wait), "the room took the NaN:\n" + room.Output);
        mal.Pump(() => mal.Correction != null, Wait, "the owner was not put back");
        Assert.True(mal.Correction!.Value.Length() < 1000, "put back to " + mal.Correction);

        // A newcomer gets in beside both; no copy of Mal went anywhere near where it asked to be.
        using var cat = playground.Bot("cat", LateScript);
        // Waiting through the watcher's Pump keeps polling its socket, so poses that arrive while
        // Cat joins reach the inbox that PosesOf reads next.
        watcher.Pump(() => cat.Lines.Any(l => l.Contains("Net id of Cat", StringComparison.Ordinal)), Wait, "the newcomer did not get in:\n" + cat.Output);
        Assert.All(watcher.PosesOf(me), p => Assert.True(float.IsFinite(p.X) && p.Length() < 1000, "a watcher saw Mal at " + p));
        Assert.DoesNotContain(room.Lines, l => l.Contains("Exception", StringComparison.Ordinal));
    }
}
