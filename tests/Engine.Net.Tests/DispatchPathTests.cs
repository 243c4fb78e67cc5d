using Scalo.Engine.Testing;

namespace Scalo.Engine.Net.Tests;

/// <summary>A message type per tag type: many distinct ids for the handler table.</summary>
public struct Numbered<TTag> : INetworkMessage<Numbered<TTag>>
{
    public int N;
    public readonly void Write(NetworkWriter writer) => writer.WriteInt(N);
    public static Numbered<TTag> Read(NetworkReader reader) => new() { N = reader.ReadInt() };
}

/// <summary>
/// Reads its own block, then points the reader at bytes of its own (as a component parsing a nested buffer
/// might): what follows in the batch must still be read from the batch.
/// </summary>
public sealed class Repointing : NetworkBehaviour
{
    private readonly byte[] inner = { 7, 0, 0, 0 };
    public byte Level;
    public int Inner;

    public Repointing() => DeclareSyncBits(1);

    public void Set(byte level)
    {
        Level = level;
        SetSyncVarDirtyBit(1);
    }

    public override void OnSerializeAll(NetworkWriter writer) => writer.WriteByte(Level);
    public override void OnDeserializeAll(NetworkReader reader) => Level = reader.ReadByte();
    public override void OnSerializeChanges(NetworkWriter writer, ulong mask) => writer.WriteByte(Level);

    public override void OnDeserializeChanges(NetworkReader reader, ulong mask)
    {
        Level = reader.ReadByte();
        reader.SetBuffer(inner, 0, inner.Length);
        Inner = reader.ReadInt();
    }
}

public class DispatchPathTests
{
    private interface ILane
    {
        int Got { get; }
        void Register(NetworkServer server);
        bool Unregister(NetworkServer server);
        void Send(NetworkClient client, int n);
    }

    private sealed class Lane<T> : ILane
    {
        public int Got { get; private set; }
        public void Register(NetworkServer server) => server.RegisterHandler<Numbered<T>>((c, m) => Got += m.N);
        public bool Unregister(NetworkServer server) => server.UnregisterHandler<Numbered<T>>();
        public void Send(NetworkClient client, int n) => client.Send(new Numbered<T> { N = n });
    }

    [Fact]
    public void Each_of_many_handlers_gets_its_own_messages_and_a_removed_one_gets_none()
    {
        // More types than the table's first size, so ids share slots and the table is rebuilt as it grows.
        ILane[] lanes =
        {
            new Lane<byte>(), new Lane<sbyte>(), new Lane<short>(), new Lane<ushort>(), new Lane<int>(), new Lane<uint>(),
            new Lane<long>(), new Lane<ulong>(), new Lane<float>(), new Lane<double>(), new Lane<decimal>(), new Lane<char>(),
            new Lane<bool>(), new Lane<string>(), new Lane<object>(), new Lane<DateTime>(), new Lane<TimeSpan>(), new Lane<Guid>(),
            new Lane<Uri>(), new Lane<Version>(), new Lane<Half>(), new Lane<Int128>(), new Lane<UInt128>(), new Lane<nint>(),
        };
        using var bed = Templates.WithPlayers(1);
        var server = bed.Server.Server;
        var client = bed.Clients[0].Client;
        foreach (var lane in lanes)
            lane.Register(server);

        for (int i = 0; i < lanes.Length; i++)
            lanes[i].Send(client, i + 1); // one batch: every entry is found by its own id
        bed.Step(2);
        Assert.Equal(Enumerable.Range(1, lanes.Length), lanes.Select(l => l.Got));

        for (int i = 0; i < lanes.Length; i += 2)
            Assert.True(lanes[i].Unregister(server));
        for (int i = 0; i < lanes.Length; i++)
            lanes[i].Send(client, 100);
        bed.Step(2);
        Assert.Equal(Enumerable.Range(1, lanes.Length).Select(n => n % 2 == 1 ? n : n + 100), lanes.Select(l => l.Got));
        // Each went to no handler; a connection's first few such faults are logged one by one, the rest counted.
        Assert.Equal(lanes.Length / 2, bed.Server.Server.Connections.Values.Single(c => !c.IsLocal).Faults);
        Assert.Equal(Math.Min(lanes.Length / 2, 5), bed.Server.Logged.Count(e => e.Message.Contains("unknown identifier", StringComparison.Ordinal)));
        // The layer's own handlers share the table and still work.
        client.LocalPlayer!.GetComponent<SyncProbe>()!.OwnerValue.Value = 5;
        bed.Step(10);
        Assert.Equal(5, bed.PlayerOf(0).GetComponent<SyncProbe>()!.OwnerValue.Value);
    }

    private static readonly NetworkTemplate RepointingPlayer = new("TestRepointingPlayer", host =>
    {
        var go = host.CreateObject("Player");
        go.AddComponent<NetworkIdentity>();
        go.AddComponent<Repointing>();
        go.AddComponent<SyncProbe>();
        return go;
    });

    [Fact]
    public void A_component_that_points_the_reader_elsewhere_does_not_derail_the_rest_of_the_batch()
    {
        using var bed = new NetTestBed(2, m => m.PlayerTemplate = RepointingPlayer);
        bed.Start();
        Assert.True(bed.StepUntil(() => bed.Clients.All(c => c.Client.Spawned.Count == 2)));
        var players = bed.Server.Server.Spawned.Values.OrderBy(p => p.NetId).ToArray();

        // One frame: two objects, each with a block of the repointing component and then one of the probe, so
        // client 1 gets one batch of two entries of two blocks each.
        for (int i = 0; i < players.Length; i++)
        {
            players[i].GetComponent<Repointing>()!.Set((byte)(10 + i));
            players[i].GetComponent<SyncProbe>()!.ServerValue.Value = 20 + i;
        }
        bed.Step(10);

        var copies = bed.Clients[0].Client.Spawned.Values.OrderBy(p => p.NetId).ToArray();
        for (int i = 0; i < copies.Length; i++)
        {
            Assert.Equal(10 + i, copies[i].GetComponent<Repointing>()!.Level);
            Assert.Equal(7, copies[i].GetComponent<Repointing>()!.Inner);
            Assert.Equal(20 + i, copies[i].GetComponent<SyncProbe>()!.ServerValue.Value);
        }
        Assert.DoesNotContain(bed.Clients[0].Logged, e => e.Kind is LogKind.Warning or LogKind.Exception);
    }

    [Fact]
    public void A_host_sending_the_layer_s_own_messages_to_itself_reaches_the_same_handlers()
    {
        using var bed = Templates.WithPlayers(1, host: true);
        var host = bed.Server.Server;
        var hostPlayer = host.LocalConnection!.Identity!;
        var probe = hostPlayer.GetComponent<CallProbe>()!;
        // Nothing is serialized between a host's two sides, except for handlers that read the wire form.
        bed.Server.Client.Connection!.Send(new CallMessage
        {
            NetId = hostPlayer.NetId,
            Component = (byte)probe.ComponentIndex,
            CallId = CallProbe.OwnerCommand.Id,
            Arguments = new ArraySegment<byte>(new byte[] { 9, 0, 0, 0 }),
        });
        Assert.Equal(new[] { "cmd 9 from 0" }, probe.Got);
    }
}

/// <summary>Two variables whose first hook throws.</summary>
public sealed class ThrowingHook : NetworkBehaviour
{
    public readonly SyncVar<int> First, Second;
    public readonly List<int> Seen = new();

    public ThrowingHook()
    {
        First = Sync(0, (o, n) => throw new InvalidOperationException("hook boom"), name: "First");
        Second = Sync(0, (o, n) => Seen.Add(n), name: "Second");
    }
}

public class HookFaultTests
{
    private static readonly NetworkTemplate Player = new("TestThrowingHookPlayer", host =>
    {
        var go = host.CreateObject("Player");
        go.AddComponent<NetworkIdentity>();
        go.AddComponent<ThrowingHook>();
        go.AddComponent<SyncProbe>();
        return go;
    });

    [Fact]
    public void A_throwing_hook_is_logged_and_the_values_after_it_still_arrive_in_changes_and_in_full_state()
    {
        using var bed = new NetTestBed(1, m => m.PlayerTemplate = Player);
        bed.Exceptions.Expect("InvalidOperationException: hook boom");
        bed.Start();
        Assert.True(bed.StepUntil(() => bed.Clients[0].Client.LocalPlayer is not null));
        var server = bed.PlayerOf(0);
        server.GetComponent<ThrowingHook>()!.First.Value = 1;
        server.GetComponent<ThrowingHook>()!.Second.Value = 2;
        server.GetComponent<SyncProbe>()!.ServerValue.Value = 3; // the next component's block
        bed.Step(10);

        var copy = bed.Clients[0].Client.LocalPlayer!;
        Assert.Equal((1, 2), (copy.GetComponent<ThrowingHook>()!.First.Value, copy.GetComponent<ThrowingHook>()!.Second.Value));
        Assert.Equal(new[] { 2 }, copy.GetComponent<ThrowingHook>()!.Seen);
        Assert.Equal(3, copy.GetComponent<SyncProbe>()!.ServerValue.Value);
        Assert.Single(bed.Clients[0].Logged, e => e.Kind == LogKind.Exception && e.Message.Contains("The hook of ThrowingHook.First failed", StringComparison.Ordinal));

        // The hook runs again on the next change (its guard flag was cleared), and a late joiner's full state
        // goes past it the same way.
        server.GetComponent<ThrowingHook>()!.First.Value = 4;
        server.GetComponent<ThrowingHook>()!.Second.Value = 5;
        var late = bed.AddClient();
        late.Manager.StartClient();
        Assert.True(bed.StepUntil(() => late.Client.Spawned.Count == 2));
        bed.Step(10);
        Assert.Equal(2, bed.Clients[0].Logged.Count(e => e.Message.Contains("The hook of ThrowingHook.First failed", StringComparison.Ordinal)));
        Assert.Equal(new[] { 2, 5 }, copy.GetComponent<ThrowingHook>()!.Seen);
        var lateCopy = late.Client.Spawned[server.NetId];
        Assert.Equal((4, 5), (lateCopy.GetComponent<ThrowingHook>()!.First.Value, lateCopy.GetComponent<ThrowingHook>()!.Second.Value));
        Assert.Equal(new[] { 5 }, lateCopy.GetComponent<ThrowingHook>()!.Seen);
        Assert.Equal(3, lateCopy.GetComponent<SyncProbe>()!.ServerValue.Value);
    }
}

/// <summary>Four variables; the hook of the one at <see cref="ThrowAt"/> throws.</summary>
public sealed class FourHooks : NetworkBehaviour
{
    public readonly SyncVar<int>[] Vars = new SyncVar<int>[4];
    public readonly List<string> Seen = new();
    public int ThrowAt = -1;

    public FourHooks()
    {
        for (int i = 0; i < Vars.Length; i++)
        {
            int k = i;
            Vars[i] = Sync(0, (o, n) =>
            {
                if (k == ThrowAt)
                    throw new InvalidOperationException("hook boom");
                Seen.Add($"{k}={n}");
            }, name: "V" + i);
        }
    }
}

public class HookPositionTests
{
    private static readonly NetworkTemplate[] Players = Enumerable.Range(0, 4).Select(k => new NetworkTemplate("TestFourHooksPlayer" + k, host =>
    {
        var go = host.CreateObject("Player");
        go.AddComponent<NetworkIdentity>();
        go.AddComponent<FourHooks>().ThrowAt = k;
        go.AddComponent<SyncProbe>();
        return go;
    })).ToArray();

    // Wherever the throwing hook sits, the reader goes on with the variable after it: each other hook runs
    // once with its own value, none twice, and the next component's block is read from the right place.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_variables_after_a_throwing_hook_arrive_once_each(int throwAt)
    {
        using var bed = new NetTestBed(1, m => m.PlayerTemplate = Players[throwAt]);
        bed.Exceptions.Expect("InvalidOperationException: hook boom");
        bed.Start();
        Assert.True(bed.StepUntil(() => bed.Clients[0].Client.LocalPlayer is not null));
        var server = bed.PlayerOf(0);
        var hooks = server.GetComponent<FourHooks>()!;
        for (int round = 1; round <= 2; round++)
        {
            for (int i = 0; i < 4; i++)
                hooks.Vars[i].Value = round * 10 + i;
            server.GetComponent<SyncProbe>()!.ServerValue.Value = round;
            bed.Step(10);
        }

        var copy = bed.Clients[0].Client.LocalPlayer!.GetComponent<FourHooks>()!;
        Assert.Equal(new[] { 20, 21, 22, 23 }, copy.Vars.Select(v => v.Value));
        var expected = new[] { 1, 2 }.SelectMany(r => Enumerable.Range(0, 4).Where(i => i != throwAt).Select(i => $"{i}={r * 10 + i}"));
        Assert.Equal(expected, copy.Seen);
        Assert.Equal(2, copy.GetComponent<SyncProbe>()!.ServerValue.Value);
        Assert.Equal(2, bed.Clients[0].Logged.Count(e => e.Kind == LogKind.Exception && e.Message.Contains($"The hook of FourHooks.V{throwAt} failed", StringComparison.Ordinal)));
    }
}

public class TransportIdTests
{
    private readonly struct Tag;

    private static byte[] Batch(int n)
    {
        var w = new NetworkWriter(16);
        w.WriteVarUInt(2 + 4);
        w.WriteUShort(NetworkMessageId<Numbered<Tag>>.Id);
        w.WriteInt(n);
        return w.Span.ToArray();
    }

    // Transports reuse the ids of closed peers, and their ids may be large: packets always reach the connection
    // that holds the id now, and none reach one that has gone.
    [Fact]
    public void Packets_reach_the_connection_that_holds_the_transport_id_now()
    {
        using var bed = Templates.WithPlayers(0);
        var server = bed.Server.Server;
        var got = new List<(int Connection, int N)>();
        server.RegisterHandler<Numbered<Tag>>((c, m) => got.Add((c.ConnectionId, m.N)));
        int before = server.Connections.Count;
        void Data(int transportId, int n)
        {
            var b = Batch(n);
            server.OnTransportData(transportId, NetChannel.Reliable, b, 0, b.Length);
        }
        int Newest() => server.Connections.Keys.Max();

        server.OnTransportConnected(3);
        int first = Newest();
        Data(3, 1);
        server.OnTransportDisconnected(3, "gone");
        Data(3, 2); // no one holds 3
        server.OnTransportConnected(3);
        int second = Newest();
        Data(3, 3);
        server.OnTransportConnected(40); // past the first slots
        int third = Newest();
        Data(40, 4);
        server.OnTransportConnected(5000); // past every slot
        int fourth = Newest();
        Data(5000, 5);
        server.OnTransportDisconnected(5000, "gone");
        Data(5000, 6);
        Data(41, 7); // never connected

        Assert.Equal(new[] { (first, 1), (second, 3), (third, 4), (fourth, 5) }, got);
        Assert.Equal(before + 2, server.Connections.Count);
    }
}
