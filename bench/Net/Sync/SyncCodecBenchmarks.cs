using System.Buffers.Binary;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Scalo.Engine;
using Scalo.Engine.Net;
using Scalo.Engine.Testing;

namespace Scalo.Bench.Net.Sync;

/// <summary>Four int variables with hooks: what the delta benchmark changes.</summary>
public sealed class FourInts : NetworkBehaviour
{
    public static readonly Command<FourInts, (int, float, Vector3)> Act =
        Command<FourInts, (int, float, Vector3)>.Declare("Act", static (self, a, sender) => self.Acted += a.Item1);

    public readonly SyncVar<int> A, B, C, D;
    public int Hooked;
    public int Acted;

    public FourInts()
    {
        A = Sync(0, (o, n) => Hooked++);
        B = Sync(0, (o, n) => Hooked++);
        C = Sync(0, (o, n) => Hooked++);
        D = Sync(0, (o, n) => Hooked++);
    }

    public static readonly NetworkTemplate Template = new("BenchFourInts", host =>
    {
        var go = host.CreateObject("FourInts");
        go.AddComponent<NetworkIdentity>();
        go.AddComponent<FourInts>();
        return go;
    });
}

/// <summary>A server and a client of the loopback test bed, with one player carrying <see cref="FourInts"/>.</summary>
public abstract class SyncBenchBase
{
    protected NetTestBed Bed = null!;
    protected FourInts ServerCopy = null!;
    protected FourInts ClientCopy = null!;

    // What a transport holds: its listener (the receiving side), so no per-call walk through the bed's peers.
    protected NetworkClient ClientSide = null!;
    protected NetworkServer ServerSide = null!;
    protected NetworkBehaviour[] ServerBehaviours = null!;
    protected EngineLog ServerLog = null!;
    protected readonly NetworkWriter Payload = new(256);
    protected readonly NetworkWriter Batch = new(256);
    protected readonly byte[] Hand = new byte[256];
    protected readonly Dictionary<uint, HandTarget> HandObjects = new();
    protected int Round;
    protected readonly Dictionary<ushort, int> HandHandlers = new();
    protected readonly Dictionary<uint, int> HandCalls = new();
    protected readonly object HandSender = new();
    protected const ushort ChangesId = 0x241D, CallId = 0xCE84;

    /// <summary>The hand-written version's receiver: plain fields and a hook call per field.</summary>
    public sealed class HandTarget
    {
        public int A, B, C, D, Hooked, Acted;
        public object? Owner;
        public void OnChanged(int old, int now) => Hooked++;
    }

    [GlobalSetup]
    public void Setup()
    {
        Bed = new NetTestBed(1, m => m.PlayerTemplate = FourInts.Template);
        Bed.Start();
        if (!Bed.StepUntil(() => Bed.Clients[0].Client.LocalPlayer is not null))
            throw new InvalidOperationException("The bench player did not appear.");
        ClientCopy = Bed.Clients[0].Client.LocalPlayer!.GetComponent<FourInts>()!;
        ServerCopy = Bed.Server.Server.Spawned[ClientCopy.NetId].GetComponent<FourInts>()!;
        ClientSide = Bed.Clients[0].Client;
        ServerSide = Bed.Server.Server;
        ServerBehaviours = ServerCopy.Identity!.BehaviourArray;
        ServerLog = Bed.Server.Host.Log;
        HandObjects[ClientCopy.NetId] = new HandTarget { Owner = HandSender };
        HandHandlers[ChangesId] = 1;
        HandHandlers[CallId] = 2;
        HandCalls[0x1234ABCD] = 1;
    }

    [GlobalCleanup]
    public void Cleanup() => Bed.Dispose();

    /// <summary>Frames <see cref="Payload"/> as one batch entry of message <paramref name="id"/>, as a connection does.</summary>
    protected void Frame(ushort id)
    {
        Batch.Reset();
        Batch.WriteEntry(id, Payload.Span);
    }
}

/// <summary>A change of four variables: encode on the server, decode and apply with hooks on the client.</summary>
[MemoryDiagnoser]
public class SyncDeltaBenchmarks : SyncBenchBase
{
    // The same wire form and checks as the layer, written by hand over spans: the batch entry's length and
    // message id, the net id, the component's index, mask and block length, then the values, each stored and
    // its hook called when it changed.
    [Benchmark(Baseline = true)]
    public int HandWritten()
    {
        int v = ++Round;
        var s = Hand.AsSpan();
        int n = 3; // entry length (patched) and message id
        BinaryPrimitives.WriteUInt16LittleEndian(s[1..], ChangesId);
        n += WriteVar(s[n..], ClientCopy.NetId);
        s[n++] = 0;
        s[n++] = 0x0F;
        BinaryPrimitives.WriteUInt16LittleEndian(s[n..], 16); n += 2;
        BinaryPrimitives.WriteInt32LittleEndian(s[n..], v); n += 4;
        BinaryPrimitives.WriteInt32LittleEndian(s[n..], v + 1); n += 4;
        BinaryPrimitives.WriteInt32LittleEndian(s[n..], v + 2); n += 4;
        BinaryPrimitives.WriteInt32LittleEndian(s[n..], v + 3); n += 4;
        s[0] = (byte)(n - 1);

        ReadOnlySpan<byte> r = s[..n];
        int length = r[0];
        if (length > r.Length - 1 || !HandHandlers.TryGetValue(BinaryPrimitives.ReadUInt16LittleEndian(r[1..]), out int handler) || handler != 1)
            return -1;
        int p = 3 + ReadVar(r[3..], out uint netId);
        if (!HandObjects.TryGetValue(netId, out var t) || r[p++] != 0)
            return -1;
        byte mask = r[p++];
        int block = BinaryPrimitives.ReadUInt16LittleEndian(r[p..]); p += 2;
        if ((mask & ~0x0F) != 0 || block > r.Length - p)
            return -1;
        if ((mask & 1) != 0) { int x = BinaryPrimitives.ReadInt32LittleEndian(r[p..]); p += 4; if (x != t.A) { int o = t.A; t.A = x; t.OnChanged(o, x); } }
        if ((mask & 2) != 0) { int x = BinaryPrimitives.ReadInt32LittleEndian(r[p..]); p += 4; if (x != t.B) { int o = t.B; t.B = x; t.OnChanged(o, x); } }
        if ((mask & 4) != 0) { int x = BinaryPrimitives.ReadInt32LittleEndian(r[p..]); p += 4; if (x != t.C) { int o = t.C; t.C = x; t.OnChanged(o, x); } }
        if ((mask & 8) != 0) { int x = BinaryPrimitives.ReadInt32LittleEndian(r[p..]); p += 4; if (x != t.D) { int o = t.D; t.D = x; t.OnChanged(o, x); } }
        return t.Hooked + p;
    }

    [Benchmark]
    public int Layer()
    {
        int v = ++Round;
        var s = ServerCopy;
        s.A.Value = v;
        s.B.Value = v + 1;
        s.C.Value = v + 2;
        s.D.Value = v + 3;
        Payload.Reset();
        Payload.WriteVarUInt(s.NetId);
        NetworkPeer.WriteBlocks(Payload, ServerBehaviours, false, 0, force: true, ServerLog);
        s.DirtyBits = 0;
        Frame(NetworkMessageId<ChangesMessage>.Id);
        var seg = Batch.Segment;
        ClientSide.OnTransportData(0, NetChannel.Reliable, seg.Array!, 0, seg.Count);
        return ClientCopy.Hooked;
    }

    // The layer's send side alone, in steps, for the loop benchmark's breakdown: the four writes, then the block,
    // then the framing (what Layer does before the client gets the batch). Each leaves nothing dirty.
    public int LayerWrites()
    {
        int v = ++Round;
        var s = ServerCopy;
        s.A.Value = v;
        s.B.Value = v + 1;
        s.C.Value = v + 2;
        s.D.Value = v + 3;
        s.DirtyBits = 0;
        return v;
    }

    public int LayerBlock()
    {
        int v = ++Round;
        var s = ServerCopy;
        s.A.Value = v;
        s.B.Value = v + 1;
        s.C.Value = v + 2;
        s.D.Value = v + 3;
        Payload.Reset();
        Payload.WriteVarUInt(s.NetId);
        NetworkPeer.WriteBlocks(Payload, ServerBehaviours, false, 0, force: true, ServerLog);
        s.DirtyBits = 0;
        return Payload.Position;
    }

    public int LayerSend()
    {
        int v = ++Round;
        var s = ServerCopy;
        s.A.Value = v;
        s.B.Value = v + 1;
        s.C.Value = v + 2;
        s.D.Value = v + 3;
        Payload.Reset();
        Payload.WriteVarUInt(s.NetId);
        NetworkPeer.WriteBlocks(Payload, ServerBehaviours, false, 0, force: true, ServerLog);
        s.DirtyBits = 0;
        Frame(NetworkMessageId<ChangesMessage>.Id);
        return Batch.Position;
    }

    internal static int WriteVar(Span<byte> s, uint v)
    {
        int n = 0;
        while (v >= 0x80) { s[n++] = (byte)(v | 0x80); v >>= 7; }
        s[n++] = (byte)v;
        return n;
    }

    internal static int ReadVar(ReadOnlySpan<byte> s, out uint v)
    {
        v = 0;
        int n = 0, shift = 0;
        byte b;
        do { b = s[n++]; v |= (uint)(b & 0x7F) << shift; shift += 7; } while ((b & 0x80) != 0);
        return n;
    }
}

/// <summary>A three-argument command: encode on the client, decode, check and dispatch on the server.</summary>
[MemoryDiagnoser]
public class CommandBenchmarks : SyncBenchBase
{
    private const uint HandId = 0x1234ABCD;

    // The same wire form and checks as the layer by hand: entry length and message id, net id, component, call
    // id, the sender's ownership, then the arguments with their floats checked.
    [Benchmark(Baseline = true)]
    public int HandWritten()
    {
        int v = ++Round;
        var s = Hand.AsSpan();
        int n = 3;
        BinaryPrimitives.WriteUInt16LittleEndian(s[1..], CallId);
        n += SyncDeltaBenchmarks.WriteVar(s[n..], ClientCopy.NetId);
        s[n++] = 0;
        BinaryPrimitives.WriteUInt32LittleEndian(s[n..], HandId); n += 4;
        BinaryPrimitives.WriteInt32LittleEndian(s[n..], v); n += 4;
        BinaryPrimitives.WriteSingleLittleEndian(s[n..], 0.5f); n += 4;
        BinaryPrimitives.WriteSingleLittleEndian(s[n..], 1f); n += 4;
        BinaryPrimitives.WriteSingleLittleEndian(s[n..], 2f); n += 4;
        BinaryPrimitives.WriteSingleLittleEndian(s[n..], 3f); n += 4;
        s[0] = (byte)(n - 1);

        ReadOnlySpan<byte> r = s[..n];
        if (r[0] > r.Length - 1 || !HandHandlers.TryGetValue(BinaryPrimitives.ReadUInt16LittleEndian(r[1..]), out int handler) || handler != 2)
            return -1;
        int p = 3 + SyncDeltaBenchmarks.ReadVar(r[3..], out uint netId);
        if (!HandObjects.TryGetValue(netId, out var t) || r[p++] != 0)
            return -1;
        uint id = BinaryPrimitives.ReadUInt32LittleEndian(r[p..]); p += 4;
        if (!HandCalls.TryGetValue(id, out int call) || call != 1 || t.Owner != HandSender)
            return -1;
        if (r.Length - p < 20)
            return -1;
        int a = BinaryPrimitives.ReadInt32LittleEndian(r[p..]); p += 4;
        float f = BinaryPrimitives.ReadSingleLittleEndian(r[p..]); p += 4;
        var vec = new Vector3(BinaryPrimitives.ReadSingleLittleEndian(r[p..]), BinaryPrimitives.ReadSingleLittleEndian(r[(p + 4)..]), BinaryPrimitives.ReadSingleLittleEndian(r[(p + 8)..]));
        if (!float.IsFinite(f) || !float.IsFinite(vec.X) || !float.IsFinite(vec.Y) || !float.IsFinite(vec.Z))
            return -1;
        t.Acted += a;
        return t.Acted + n;
    }

    [Benchmark]
    public int Layer()
    {
        int v = ++Round;
        FourInts.Act.Encode(Payload, ClientCopy, (v, 0.5f, new Vector3(1, 2, 3)));
        Frame(NetworkMessageId<CallMessage>.Id);
        var seg = Batch.Segment;
        ServerSide.OnTransportData(1, NetChannel.Reliable, seg.Array!, 0, seg.Count);
        return ServerCopy.Acted;
    }

    // The client's side alone (encode and framing), for the loop benchmark's breakdown.
    public int LayerSend()
    {
        int v = ++Round;
        FourInts.Act.Encode(Payload, ClientCopy, (v, 0.5f, new Vector3(1, 2, 3)));
        Frame(NetworkMessageId<CallMessage>.Id);
        return Batch.Position;
    }
}
