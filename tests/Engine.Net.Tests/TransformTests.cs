/*
 * Tests how NetworkTransform carries poses between peers: smooth following under jitter,
 * keep-alives, teleports and refused owner poses, along with clock synchronisation and rotation
 * packing. Bed tests spawn one of the templates below or use it as the player, move the copy that
 * has authority and read the others after each step. Jittery adds delay and loss with a fixed
 * seed, so a run can be repeated. A frame lasts 0.02 s, so frame counts can be read as times. The
 * epoch and rotation tests call the code directly, without a network.
 */
using System.Numerics;
using Scalo.Engine.Testing;

namespace Scalo.Engine.Net.Tests;

public class TransformTests
{
    private static readonly NetworkTemplate Mover = new("TestMover", host =>
    {
        var go = host.CreateObject("Mover");
        go.AddComponent<NetworkIdentity>();
        go.AddComponent<NetworkTransform>();
        return go;
    });

    /// <summary>
    /// Authority is set inside the template, so all copies made from it agree that the owner moves
    /// the object.
    /// </summary>
    private static readonly NetworkTemplate Walker = new("TestWalker", host =>
    {
        var go = host.CreateObject("Walker");
        go.AddComponent<NetworkIdentity>();
        go.AddComponent<NetworkTransform>().Authority = TransformAuthority.Owner;
        return go;
    });

    // A walker whose server copy guards its owner's poses as the game's player does.
    private static readonly NetworkTemplate GuardedWalker = new("TestGuardedWalker", host =>
    {
        var go = host.CreateObject("Guarded walker");
        go.AddComponent<NetworkIdentity>();
        var t = go.AddComponent<NetworkTransform>();
        t.Authority = TransformAuthority.Owner;
        t.MaxOwnerSpeed = 10;
        // The one-argument constructor sets all three axes, so owner poses must stay in a box from
        // -100 to 100.
        t.OwnerBoundsMin = new Vector3(-100);
        t.OwnerBoundsMax = new Vector3(100);
        return go;
    });

    /// <summary>
    /// The first row is far outside the box. The second, 150, is past the bound of 100 and comes as
    /// a teleport. The third, 60, is inside the box but some 58 units from where the honest walk
    /// ends, in one frame.
    /// </summary>
    public static TheoryData<string, float, float, float, bool> ForgedPoses => new()
    {
        { "far beyond the world", 1e30f, 1e30f, -1e30f, false },
        { "outside the bounds by a teleport", 150, 0, 0, true },
        { "a jump in one update within the bounds", 60, 0, 0, false },
    };

    [Theory]
    [MemberData(nameof(ForgedPoses))]
    public void A_forged_owner_pose_is_refused_nobody_follows_it_and_the_owner_is_put_back(string what, float x, float y, float z, bool asTeleport)
    {
        using var bed = new NetTestBed(2, m => m.PlayerTemplate = GuardedWalker);
        bed.Start();
        Assert.True(bed.StepUntil(() => bed.Clients.All(c => c.Client.Spawned.Count == 2)));
        var owner = bed.Clients[0].Client.LocalPlayer!.GetComponent<NetworkTransform>()!;
        uint netId = owner.NetId;
        // An honest walk first: small steps pass.
        for (int i = 1; i <= 20; i++)
        {
            // A step of 0.1 in 0.02 s is 5 units per second, half of MaxOwnerSpeed. The walk ends
            // at x = 2.
            owner.Transform.LocalPosition = new Vector3(i * 0.1f, 0, 0);
            bed.Step();
        }
        var onServer = bed.Server.Server.Spawned[netId].GetComponent<NetworkTransform>()!;
        // The forged pose is sent only after the server copy has nearly reached 2, which gives the
        // bounds below their meaning.
        Assert.True(bed.StepUntil(() => onServer.Transform.LocalPosition.X > 1.9f), what + ": the honest walk did not arrive");

        if (asTeleport)
            owner.Teleport(new Vector3(x, y, z));
        else
            owner.Transform.LocalPosition = new Vector3(x, y, z);
        bed.Step(10);

        Assert.True(onServer.RefusedOwnerPoses > 0, what + ": the server took it");
        // The limit of 2.1 leaves a small margin over the honest end of the walk, and all three
        // forged poses either exceed it or count as refused above.
        Assert.True(onServer.Transform.LocalPosition.X < 2.1f, what + ": the server copy followed");
        Assert.True(bed.Clients[1].Find<NetworkTransform>(netId)!.Transform.LocalPosition.X < 2.1f, what + ": another client's copy followed");
        // The owner's own copy did move to the forged pose, so it returns to 2 only if the server
        // sends a correction.
        Assert.True(bed.StepUntil(() => MathF.Abs(owner.Transform.LocalPosition.X - 2f) < 0.2f), what + ": the owner was not put back");
    }

    [Fact]
    public void An_epoch_that_wrapped_round_does_not_bring_back_a_pose_from_before()
    {
        // One host without a network is enough, because the test hands poses straight to Receive.
        using var bed = new EngineTestBed().Start();
        var copy = bed.Host.CreateObject("Copy").AddComponent<NetworkTransform>();
        var old = (Epoch: (byte)0, Time: 0.0);
        for (int teleport = 0; teleport <= 300; teleport++)
        {
            // The byte wraps after 255, so teleport 300 carries epoch 300 - 256 = 44.
            byte epoch = (byte)teleport;
            // Each call brings the next epoch and a time one second later, and must be accepted.
            // The pose takes effect although applyAtOnce is false, as the position of 300 checked
            // below shows.
            Assert.True(copy.Receive(epoch, teleport, new Vector3(teleport, 0, 0), Quaternion.Identity, applyAtOnce: false), "teleport " + teleport);
            // Keeps an epoch and a time that would have been newer than the copy's latest pose at
            // that moment, to be replayed much later.
            if (teleport == 150)
                old = (epoch, teleport + 0.5);
        }

        // Epoch 150 was 150 teleports ago; against the byte of 300 (44) it reads as 106 ahead. It is old all the same.
        Assert.False(copy.Receive(old.Epoch, old.Time, new Vector3(-1, 0, 0), Quaternion.Identity, applyAtOnce: false));
        Assert.Equal(300f, copy.Transform.LocalPosition.X);
        // Epoch 45 is 301 - 256. Accepting it shows that the refusal left the copy able to follow
        // real teleports.
        Assert.True(copy.Receive(45, 301, new Vector3(301, 0, 0), Quaternion.Identity, applyAtOnce: false), "the next real teleport");
    }

    private static NetTestBed Jittery(int clients, double drop = 0, int seed = 7)
    {
        // Delays of up to 0.04 s span two frames, so packets sent on successive frames can arrive
        // out of order. The drop rate applies to unreliable packets.
        var bed = new NetTestBed(clients, m => { m.AddSpawnTemplate(Mover); m.PlayerTemplate = Walker; },
            transport: t => { t.MaxDelaySeconds = 0.04; t.UnreliableDropRate = drop; t.Seed = seed; });
        bed.Start();
        // Only the players exist at this point, one per client; a Mover is spawned later by the
        // test that needs it.
        Assert.True(bed.StepUntil(() => bed.Clients.All(c => c.Client.Spawned.Count == clients)));
        return bed;
    }

    [Fact]
    public void Under_jitter_a_copy_moves_between_snapshots_about_the_buffer_behind()
    {
        using var bed = Jittery(1);
        var mover = Mover.Instantiate(bed.Server.Host);
        bed.Server.Server.Spawn(mover);
        var history = new List<(double Time, float X)>();
        // Lets the first comparison pass, whatever position is shown.
        float lastShown = float.NegativeInfinity;
        double worst = 0;
        for (int frame = 0; frame < 200; frame++)
        {
            mover.Transform.LocalPosition = new Vector3(frame * 0.02f, 0, 0); // 1 unit per second
            history.Add((bed.Server.Host.Time.RealtimeSinceStartup, mover.Transform.LocalPosition.X));
            bed.Step();
            var copy = bed.Clients[0].Find<NetworkTransform>(mover.GetComponent<NetworkIdentity>()!.NetId);
            // The copy is missing until its spawn arrives, and the first 50 frames, one second,
            // are left out so that the buffer can fill.
            if (copy is null || frame < 50)
                continue;
            float shown = copy.Transform.LocalPosition.X;
            // The small tolerance is for float rounding; any larger step back would mean that
            // snapshots were played out of order.
            Assert.True(shown >= lastShown - 1e-4f, $"the copy went back from {lastShown} to {shown}");
            lastShown = shown;
            double behind = bed.Clients[0].Host.Time.RealtimeSinceStartup - 0.1;
            // Takes the server's last recorded position at or before 0.1 s ago, the buffer's
            // length. The 1e-9 keeps a record that falls on that moment from being lost to
            // rounding.
            float expected = history.Last(h => h.Time <= behind + 1e-9).X;
            worst = Math.Max(worst, Math.Abs(shown - expected));
        }
        // At one unit per second, 0.04 is two frames of movement.
        Assert.True(worst < 0.04, $"the copy strayed {worst:F3} from where the server was 0.1 s before");
    }

    [Fact]
    public void An_idle_object_sends_keep_alives_only_and_the_copy_holds_its_pose()
    {
        using var bed = Jittery(1);
        var mover = Mover.Instantiate(bed.Server.Host);
        bed.Server.Server.Spawn(mover);
        for (int i = 0; i < 50; i++)
        {
            mover.Transform.LocalPosition = new Vector3(i * 0.02f, 0, 0);
            bed.Step();
        }
        var copy = bed.Clients[0].Find<NetworkTransform>(mover.GetComponent<NetworkIdentity>()!.NetId)!;
        long moving = copy.SnapshotsReceived;
        // Fifty frames were moved; the margin of ten allows for the spawn and for updates still
        // under way.
        Assert.True(moving >= 40, $"only {moving} updates while moving");
        bed.Step(250); // five idle seconds
        long idle = copy.SnapshotsReceived - moving;
        // Sending every frame would give about 250 here, so 3 to 6 means roughly one keep-alive
        // per second. The held pose is that of the last moving frame, 49 * 0.02 = 0.98.
        Assert.InRange(idle, 3, 6);
        Assert.Equal(0.98f, copy.Transform.LocalPosition.X, 3);
    }

    [Theory]
    [InlineData(TransformAuthority.Server, 3)]
    [InlineData(TransformAuthority.Server, 11)]
    [InlineData(TransformAuthority.Owner, 5)]
    public void A_teleport_snaps_under_loss_and_reordering(TransformAuthority authority, int seed)
    {
        using var bed = Jittery(2, drop: 0.4, seed: seed);
        NetworkTransform mover;
        NetBedPeer watcher = bed.Clients[1];
        // With server authority a new Mover is driven on the server; otherwise client 0 drives its
        // own player. Client 1 only watches in both cases.
        if (authority == TransformAuthority.Server)
        {
            var go = Mover.Instantiate(bed.Server.Host);
            bed.Server.Server.Spawn(go);
            mover = go.GetComponent<NetworkTransform>()!;
        }
        else
        {
            mover = bed.Clients[0].Client.LocalPlayer!.GetComponent<NetworkTransform>()!;
        }
        // Gives the spawn time to reach the watcher, whose copy is used without a null check in
        // the loop.
        bed.Step(5);
        uint netId = mover.NetId;
        var shownOnServer = new List<float>();
        var shown = new List<float>();
        for (int frame = 0; frame < 150; frame++)
        {
            // Before frame 60 x goes up to 1.18; then it jumps to 100 and ends at 101.78. A shown
            // value between 2 and 100 could come only from blending across the jump.
            float x = frame < 60 ? frame * 0.02f : 100 + (frame - 60) * 0.02f;
            if (frame == 60)
                mover.Teleport(new Vector3(x, 0, 0));
            else
                mover.Transform.LocalPosition = new Vector3(x, 0, 0);
            bed.Step();
            shown.Add(watcher.Find<NetworkTransform>(netId)!.Transform.LocalPosition.X);
            shownOnServer.Add(bed.Server.Server.Spawned[netId].Transform.LocalPosition.X);
        }
        Assert.DoesNotContain(shown, x => x > 2 && x < 100);
        Assert.DoesNotContain(shownOnServer, x => x > 2 && x < 100);
        Assert.True(shown[^1] > 101, $"the watcher ended at {shown[^1]}");
        // Exactly one snap: a late packet from before the teleport must not pull the copy back and
        // make it snap again.
        Assert.Equal(1, watcher.Find<NetworkTransform>(netId)!.Snaps);
    }

    [Fact]
    public void Network_time_is_within_two_milliseconds_over_a_symmetric_delay()
    {
        // The client's clock runs 123.4 s apart from the server's; the link takes 50 ms each way.
        using var bed = new NetTestBed(1, options: o =>
        {
            // Only the client's clock is shifted, so its network time can match the server's only
            // by estimating the offset.
            if (o.DeviceName != "server")
                o.Clock = new ShiftedClock(o.Clock!, 123.4);
        }, transport: t => { t.MinDelaySeconds = 0.05; t.MaxDelaySeconds = 0.05; });
        bed.Start();
        bed.Step(150);
        var time = bed.Clients[0].Client.Time;
        Assert.True(time.IsSynchronized);
        // Compares the client's estimate with the server's own clock, read at the same moment in
        // the test.
        double error = time.Time - bed.Server.Host.Time.RealtimeSinceStartup;
        Assert.True(Math.Abs(error) < 0.002, $"off by {error * 1000:F2} ms");
        Assert.InRange(time.RoundTripTime, 0.1, 0.141); // the delay plus up to a frame each way at the polls
    }

    private sealed class ShiftedClock(IClock inner, double shiftSeconds) : IClock
    {
        public long NowTicks => inner.NowTicks + EngineTime.SecondsToTicks(shiftSeconds);
        /// <summary>
        /// The target is given in shifted time, so the shift is taken off before the inner clock
        /// waits. Without that, each wait would last 123.4 s too long.
        /// </summary>
        public void WaitUntil(long targetTicks) => inner.WaitUntil(targetTicks - EngineTime.SecondsToTicks(shiftSeconds));
    }

    [Fact]
    public void A_rotation_survives_its_32_bit_form_to_a_fraction_of_a_degree()
    {
        var rng = new Random(3);
        for (int i = 0; i < 1000; i++)
        {
            // Components are drawn from -1 up to 1 and normalised, as only a unit quaternion is a
            // rotation.
            var q = Quaternion.Normalize(new Quaternion((float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1,
                (float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1));
            var back = Compression.UnpackRotation(Compression.PackRotation(q));
            // A quaternion and its negative are the same rotation, hence the absolute dot product.
            // The cap at 1 keeps rounding from giving Acos an argument above 1, which would yield
            // NaN.
            double angle = 2 * Math.Acos(Math.Min(1, Math.Abs(Quaternion.Dot(q, back)))) * 180 / Math.PI;
            Assert.True(angle < 0.25, $"{q} came back {angle:F3} degrees off");
        }
    }
}
