/*
 * Feeds malformed network input to a running server and client and checks that the fault is logged
 * and the connection survives. Bed starts a server and two clients whose players come from the
 * Guarded template, and Entry, Changes and Join assemble packet bytes by hand. Those bytes travel
 * through a client's Transmit, or go straight into OnTransportData in the fuzz test. Two further
 * tests use NetworkWriter and NetworkReader directly, to see bad values refused on the way out and
 * bad lengths on the way in.
 */
using System.Numerics;
using Scalo.Engine.Testing;

namespace Scalo.Engine.Net.Tests;

/// <summary>
/// Carries a float that starts at 1, so the test that writes NaN on the server can tell a refused
/// value (the client still reads 1) from a delivered one.
/// </summary>
public sealed class FloatProbe : NetworkBehaviour
{
    public readonly SyncVar<float> Speed;
    public FloatProbe() => Speed = Sync(1f, name: "Speed");
}

public class GuardTests
{
    /// <summary>
    /// The order of the components is part of the test data: the crafted packets address SyncProbe
    /// as component 0 and CallProbe as component 1. Their number counts too, since one row expects
    /// the log to say "which has 4". That leaves NetworkIdentity out and takes in the two probes,
    /// FloatProbe and NetworkTransform. Adding, removing or moving a component here means changing
    /// those rows.
    /// </summary>
    private static readonly NetworkTemplate Guarded = new("TestGuarded", host =>
    {
        var go = host.CreateObject("Guarded");
        go.AddComponent<NetworkIdentity>();
        go.AddComponent<SyncProbe>();
        go.AddComponent<CallProbe>();
        go.AddComponent<FloatProbe>();
        go.AddComponent<NetworkTransform>().Authority = TransformAuthority.Owner;
        return go;
    });

    private static NetTestBed Bed()
    {
        var bed = new NetTestBed(2, m => m.PlayerTemplate = Guarded);
        bed.Start();
        // Waits until both players exist on both clients, because the tests look up the client's
        // own player and the other one right after this.
        Assert.True(bed.StepUntil(() => bed.Clients.All(c => c.Client.Spawned.Count == 2)));
        return bed;
    }

    /// <summary>One batch entry: length, message id, payload.</summary>
    private static byte[] Entry(ushort id, Action<NetworkWriter> payload)
    {
        var body = new NetworkWriter();
        payload(body);
        var w = new NetworkWriter();
        // The length counts the two bytes of the id plus the payload, but not itself: a four-byte
        // int payload gives 6.
        w.WriteVarUInt((uint)(2 + body.Position));
        w.WriteUShort(id);
        w.WriteBytes(body.Span);
        return w.Span.ToArray();
    }

    private static byte[] Join(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    /// <summary>
    /// Builds a change to one component's variables. Mask bit 0 stands for ServerValue and bit 1
    /// for OwnerValue when the component is SyncProbe, so mask 2 with the int 77 sets OwnerValue to
    /// 77. The values go through their own writer first because their byte length has to stand in
    /// front of them.
    /// </summary>
    private static byte[] Changes(uint netId, byte component, ulong mask, Action<NetworkWriter> values) =>
        Entry(NetworkMessageId<ChangesMessage>.Id, w =>
        {
            w.WriteVarUInt(netId);
            var v = new NetworkWriter();
            values(v);
            w.WriteByte(component);
            w.WriteVarULong(mask);
            w.WriteUShort((ushort)v.Position);
            w.WriteBytes(v.Span);
        });

    // Each row is a crafted packet from client 1 and what the server must log; the connection always goes on.
    public static TheoryData<string, string> Faults => new()
    {
        { "unknown message id", "unknown identifier" },
        { "entry longer than the batch", "the rest was dropped" },
        { "unknown net id", "unknown net id" },
        { "component index out of range", "which has 4" },
        { "unknown mask bits", "unknown bits" },
        { "change to a server-written variable", "changed server-written variables" },
        { "change to an object it does not own", "which it does not own" },
        { "non-finite float in a pose", "non-finite" },
        { "string over the cap", "over the 4096-byte limit" },
        { "command arguments cut short", "Needed 4 bytes" },
        { "handler throws", "failed" },
    };

    /// <summary>
    /// Sends one crafted entry with a valid change right behind it in the same packet, then checks
    /// three things: the expected text was logged, nothing the bad entry aimed at has changed, and
    /// the valid change was applied. The row's name selects the packet in the switch, so a new row
    /// needs its own arm there; a name without one falls through to the "boom" message.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_bad_message_is_logged_and_dropped_and_the_connection_goes_on(string fault, string logged)
    {
        using var bed = Bed();
        if (fault == "handler throws")
            bed.Exceptions.Expect("InvalidOperationException: boom");
        var server = bed.Server.Server;
        var own = bed.Clients[0].Client.LocalPlayer!;
        var other = bed.Clients[1].Client.LocalPlayer!;
        server.RegisterHandler<Hello>((c, m) => { if (m.Text == "boom") throw new InvalidOperationException("boom"); });
        byte[] packet = fault switch
        {
            "unknown message id" => Entry(0xBEEF, w => w.WriteInt(1)),
            "entry longer than the batch" => new byte[] { 50, 1, 2, 3 },
            "unknown net id" => Changes(9999, 0, 2, w => w.WriteInt(1)),
            "component index out of range" => Changes(own.NetId, 9, 2, w => w.WriteInt(1)),
            "unknown mask bits" => Changes(own.NetId, 0, 1UL << 40, w => w.WriteInt(1)),
            "change to a server-written variable" => Changes(own.NetId, 0, 1, w => w.WriteInt(66)),
            "change to an object it does not own" => Changes(other.NetId, 0, 2, w => w.WriteInt(66)),
            "non-finite float in a pose" => Entry(NetworkMessageId<TransformBatchMessage>.Id, w =>
            {
                w.WriteUInt(1000);
                w.WriteVarUInt(own.NetId);
                w.WriteByte(3);
                w.WriteByte(0);
                w.WriteShort(0);
                // NaN is written as its raw bits because the writer refuses non-finite floats, and
                // the packet has to reach the server for the reading side to be tested.
                w.WriteUInt(BitConverter.SingleToUInt32Bits(float.NaN));
                w.WriteFloat(0); w.WriteFloat(0); w.WriteUInt(0);
            }),
            "string over the cap" => Entry(NetworkMessageId<Hello>.Id, w => { w.WriteVarUInt(5001); w.WriteBytes(new byte[5000]); }),
            "command arguments cut short" => Entry(NetworkMessageId<CallMessage>.Id, w =>
            {
                // Component 1 is CallProbe. The short supplies two bytes of arguments where
                // reading the command needs four.
                w.WriteVarUInt(own.NetId); w.WriteByte(1); w.WriteUInt(CallProbe.OwnerCommand.Id); w.WriteShort(1);
            }),
            _ => Entry(NetworkMessageId<Hello>.Id, w => w.WriteString("boom")),
        };
        var serverCopy = server.Spawned[own.NetId].GetComponent<SyncProbe>()!;
        // Both entries share one packet, so the 77 arrives only if parsing resumes at the right
        // byte after the bad entry. In the row with length 50, three bytes and the short change
        // that follows still fall well below 50, so the change is lost with the rest.
        bed.Clients[0].Client.Transmit(NetChannel.Reliable, Join(packet, Changes(own.NetId, 0, 2, w => w.WriteInt(77))));
        bed.Step(3);

        Assert.True(bed.Server.HasLogged(logged), $"nothing logged with '{logged}': " + string.Join(" | ", bed.Server.Logged.Select(e => e.Message)));
        // The rejected rows try to write 66, or a NaN position. These three checks look at each
        // place such a value could have landed: the server-written variable, the other player's
        // variable and the player's pose.
        Assert.Equal(0, serverCopy.ServerValue.Value);
        Assert.Equal(0, server.Spawned[other.NetId].GetComponent<SyncProbe>()!.OwnerValue.Value);
        Assert.True(server.Spawned[own.NetId].Transform.LocalPosition == Vector3.Zero);
        // The good entry behind the bad one still counts (unless the bad length swallowed the batch), and the link stays up.
        if (fault != "entry longer than the batch")
            Assert.Equal(77, serverCopy.OwnerValue.Value);
        Assert.True(bed.Clients[0].Client.IsConnected);
        // An ordinary change made through the component, not through crafted bytes, shows that
        // normal synchronisation still works after the fault.
        bed.Clients[0].Client.LocalPlayer!.GetComponent<SyncProbe>()!.OwnerValue.Value = 78;
        bed.Step(10);
        Assert.Equal(78, serverCopy.OwnerValue.Value);
    }

    /// <summary>
    /// Sends 1000 entries with an unknown id. Each raises the connection's fault count, but the log
    /// gets five of them and one notice that the rest are merely counted. The total appears in the
    /// log when the connection closes.
    /// </summary>
    [Fact]
    public void A_stream_of_garbage_logs_its_first_faults_then_counts_the_rest()
    {
        using var bed = Bed();
        // Takes the first remote connection; the count of 1000 below holds only if it belongs to
        // client 0, which sends the garbage.
        var connection = bed.Server.Server.Connections.Values.First(c => !c.IsLocal);
        int loggedBefore = bed.Server.Logged.Count;
        for (int i = 0; i < 1000; i++)
            bed.Clients[0].Client.Transmit(NetChannel.Reliable, Entry(0xBEEF, w => w.WriteInt(i)));
        bed.Step(5);

        Assert.Equal(1000, connection.Faults);
        var logged = bed.Server.Logged.Skip(loggedBefore).Select(e => e.Message).ToList();
        Assert.Equal(5, logged.Count(m => m.Contains("unknown identifier", StringComparison.Ordinal)));
        Assert.Single(logged, m => m.Contains("the rest are counted, not logged", StringComparison.Ordinal));
        bed.Clients[0].Manager.StopClient();
        Assert.True(bed.StepUntil(() => bed.Server.HasLogged("closed after 1000 faulty messages")), "the count was not logged at the close");
    }

    /// <summary>
    /// Follows a bad value from both directions. Setting NaN on the server's copy does not throw;
    /// the write during a later step does, and the client keeps 1. An overlong string in Send is
    /// likewise logged on the sending client instead of being thrown to the caller, whereas a
    /// writer used directly throws.
    /// </summary>
    [Fact]
    public void The_writer_refuses_non_finite_floats_and_long_strings_and_the_send_is_logged_not_made()
    {
        using var bed = Bed();
        bed.Exceptions.Expect("ArgumentException: A non-finite float (NaN) cannot be sent.");
        bed.Exceptions.Expect("ArgumentException: A string of 5000 bytes is over the 4096-byte limit.");
        var serverCopy = bed.PlayerOf(0).GetComponent<FloatProbe>()!;
        serverCopy.Speed.Value = float.NaN;
        bed.Step(10);
        Assert.True(bed.Server.HasLogged("Writing the changes of FloatProbe"));
        Assert.Equal(1f, bed.Clients[0].Client.LocalPlayer!.GetComponent<FloatProbe>()!.Speed.Value);

        bed.Clients[0].Client.Send(new Hello { Text = new string('x', 5000) });
        Assert.True(bed.Clients[0].HasLogged("Writing Hello"));
        Assert.Throws<ArgumentException>(() => new NetworkWriter().WriteVector3(new Vector3(float.PositiveInfinity, 0, 0)));
    }

    [Fact]
    public void A_reader_checks_lengths_and_counts_against_the_bytes_left_before_it_allocates()
    {
        // The five bytes decode to 4294967295 as a length, with two bytes left to read.
        var r = new NetworkReader(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x0F, 1, 2 });
        Assert.Throws<NetworkReadException>(() => r.ReadBytesWithLength());
        r = new NetworkReader(new byte[] { 0x90, 0x4E, 1, 2, 3 }); // a count of 10000 with three bytes left
        Assert.Throws<NetworkReadException>(() => r.ReadCount());
        // Five bytes carry up to 35 bits, enough for a 32-bit value, so a sixth byte marks the
        // number as malformed.
        r = new NetworkReader(new byte[] { 0x80, 0x80, 0x80, 0x80, 0x80, 0x01 });
        Assert.Throws<NetworkReadException>(() => r.ReadVarUInt());
        // 0xC3 opens a two-byte sequence, and 0x28 cannot continue one.
        r = new NetworkReader(new byte[] { 3, 0xC3, 0x28 }); // broken UTF-8
        Assert.Throws<NetworkReadException>(() => r.ReadString());
    }

    [Fact]
    public void Seeded_fuzz_of_the_reader_and_the_batch_parser_throws_nothing_and_allocates_in_proportion()
    {
        using var bed = Bed();
        // A fixed seed gives the same packets on each run, so a failure can be repeated.
        var rng = new Random(20261227);
        var ids = new ushort[]
        {
            NetworkMessageId<SpawnMessage>.Id, NetworkMessageId<ChangesMessage>.Id, NetworkMessageId<CallMessage>.Id,
            NetworkMessageId<TransformBatchMessage>.Id, NetworkMessageId<DestroyMessage>.Id, NetworkMessageId<SceneMessage>.Id,
            NetworkMessageId<ReadyMessage>.Id, NetworkMessageId<AddPlayerMessage>.Id, NetworkMessageId<PingMessage>.Id,
            NetworkMessageId<PongMessage>.Id, NetworkMessageId<Hello>.Id,
        };
        var netIds = bed.Server.Server.Spawned.Keys.ToArray();
        long worst = 0;
        string worstAt = "";
        // The first round warms every path up (first calls compile code and fill caches); the second is measured.
        for (int i = 0; i < 6000; i++)
        {
            var packet = new NetworkWriter();
            int entries = rng.Next(1, 4);
            for (int e = 0; e < entries; e++)
            {
                var body = new byte[rng.Next(0, 64)];
                rng.NextBytes(body);
                // Half of the non-empty bodies begin with a spawned object's net id, so that some
                // messages get past the object lookup and reach the code behind it.
                if (body.Length > 0 && rng.Next(2) == 0)
                    body[0] = (byte)netIds[rng.Next(netIds.Length)];
                // About one length in four is random, which exercises the batch check; the others
                // are correct, so their bodies get parsed.
                bool honest = rng.Next(4) != 0;
                packet.WriteVarUInt(honest ? (uint)(2 + body.Length) : (uint)rng.Next());
                packet.WriteUShort(rng.Next(5) == 0 ? (ushort)rng.Next() : ids[rng.Next(ids.Length)]);
                packet.WriteBytes(body);
            }
            var bytes = packet.Span.ToArray();
            if (i % 1000 == 0)
            {
                // The check has to come before the logs are cleared, or exceptions from the last
                // thousand packets would vanish unseen.
                Assert.DoesNotContain(bed.Server.Logged.Concat(bed.Clients[0].Logged), e => e.Kind == LogKind.Exception);
                bed.Server.ClearLog(); // the capture keeps its room, so its growth is not counted as the parser's
                bed.Clients[0].ClearLog();
            }
            // This counter covers the current thread alone, so the packet is handed to the parser
            // by a direct call between the two readings. Even rounds go to the server, odd ones to
            // the client.
            long before = GC.GetAllocatedBytesForCurrentThread();
            if (i % 2 == 0)
                bed.Server.Server.OnTransportData(1, NetChannel.Reliable, bytes, 0, bytes.Length);
            else
                bed.Clients[0].Client.OnTransportData(0, NetChannel.Unreliable, bytes, 0, bytes.Length);
            long spent = GC.GetAllocatedBytesForCurrentThread() - before;
            // Keeps the costliest packet as hex, so the failure message holds the bytes needed to
            // replay it.
            if (i >= 3000 && spent > worst) { worst = spent; worstAt = $"{i}: {Convert.ToHexString(bytes)}"; }
        }
        Assert.True(worst < 64 * 1024, $"one packet of at most 200 bytes allocated {worst} bytes ({worstAt})");
        // The logs were last cleared at i = 5000, so this covers the packets from there to the
        // end.
        Assert.DoesNotContain(bed.Server.Logged.Concat(bed.Clients[0].Logged), e => e.Kind == LogKind.Exception);
    }
}
