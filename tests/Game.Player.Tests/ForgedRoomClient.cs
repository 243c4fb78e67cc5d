using System.Numerics;
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using LiteNetLib;
using Scalo.Engine.Net;

namespace Scalo.Game.Player.Tests;

/// <summary>
/// A room client written from the wire up, as a cheater's would be: a bare LiteNetLib peer that frames every
/// message by hand (length, 16-bit identifier, payload) and builds payloads byte by byte, so it can send what the
/// game's own writer refuses to (non-finite floats, ids past the template's lists, oversized names). It answers the
/// room's scene with ready and add-player and notes the object the room gives it.
/// </summary>
public sealed class ForgedRoomClient : ILiteNetEventListener, IDisposable
{
    private readonly LiteNetManager manager;
    private readonly List<(ushort Id, byte[] Body)> inbox = new();
    private LiteNetPeer? peer;
    private bool connected;

    public ForgedRoomClient()
    {
        manager = new LiteNetManager(this) { AutoRecycle = true, IPv6Enabled = false };
        if (!manager.Start())
            throw new InvalidOperationException("the forged client's socket did not open");
    }

    /// <summary>The identifier of a message type of the layer (the stable hash of its full name).</summary>
    public static ushort Id(string fullName) => StableHash.Hash16(fullName);

    /// <summary>The net id of the player object the room gave this client (0 before).</summary>
    public uint PlayerNetId { get; private set; }

    /// <summary>Net ids of every object the room spawned here.</summary>
    public List<uint> Spawned { get; } = new();

    /// <summary>Connects to the room at 127.0.0.1:<paramref name="port"/> and presents <paramref name="token"/>.</summary>
    public void Join(int port, string token, TimeSpan limit)
    {
        peer = manager.Connect("127.0.0.1", port, new LiteNetTransport().ConnectionKey);
        Pump(() => connected, limit, "the room did not take the connection");
        Send(NetworkMessageId<Corvenet.Bridges.RoomSync.ValidateRoomAccessRequestMessage>.Id, Str(token));
        Pump(() => Has(NetworkMessageId<SceneMessage>.Id), limit, "the room sent no scene after the token");
        Send(NetworkMessageId<ReadyMessage>.Id, []);
        Send(NetworkMessageId<AddPlayerMessage>.Id, []);
        Pump(() => PlayerNetId != 0, limit, "the room spawned no player for this client");
    }

    /// <summary>Polls until <paramref name="condition"/> holds; throws after <paramref name="limit"/>.</summary>
    public void Pump(Func<bool> condition, TimeSpan limit, string what)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > limit)
                throw new TimeoutException(what);
            manager.PollEvents();
            Thread.Sleep(5);
        }
    }

    /// <summary>Keeps the connection alive for <paramref name="time"/> (acknowledgements, pings).</summary>
    public void Idle(TimeSpan time)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < time)
        {
            manager.PollEvents();
            Thread.Sleep(5);
        }
    }

    /// <summary>One message framed by hand on the reliable channel.</summary>
    public void Send(ushort id, byte[] payload)
    {
        var packet = new List<byte>();
        VarUInt(packet, (uint)(payload.Length + 2));
        packet.Add((byte)id);
        packet.Add((byte)(id >> 8));
        packet.AddRange(payload);
        peer!.Send(packet.ToArray(), DeliveryMethod.ReliableOrdered);
    }

    /// <summary>
    /// A pose of component <paramref name="component"/> of <paramref name="netId"/> as the owner sends it: a batch
    /// of one entry (stamp, net id, component, epoch, time offset, three floats, a packed rotation), floats as given.
    /// </summary>
    public void SendPose(uint netId, int component, byte epoch, byte[] x, byte[] y, byte[] z)
    {
        var body = new List<byte>();
        body.AddRange(U32(1000));
        VarUInt(body, netId);
        body.Add((byte)component);
        body.Add(epoch);
        body.AddRange([0, 0]);
        body.AddRange(x);
        body.AddRange(y);
        body.AddRange(z);
        body.AddRange(U32(0));
        Send(Id("Scalo.Engine.Net.TransformBatchMessage"), body.ToArray());
    }

    /// <summary>Every position the room sent this client for <paramref name="netId"/>, in the order they came.</summary>
    public List<Vector3> PosesOf(uint netId)
    {
        var found = new List<Vector3>();
        ushort batch = Id("Scalo.Engine.Net.TransformBatchMessage");
        lock (inbox)
        {
            foreach (var (id, body) in inbox)
            {
                if (id != batch)
                    continue;
                int at = 4;
                while (at < body.Length)
                {
                    uint entry = (uint)ReadVar(body, ref at);
                    at += 4; // component, epoch, time offset
                    var p = new Vector3(BitConverter.ToSingle(body, at), BitConverter.ToSingle(body, at + 4), BitConverter.ToSingle(body, at + 8));
                    at += 16;
                    if (entry == netId)
                        found.Add(p);
                }
            }
        }
        return found;
    }

    /// <summary>Where the room last put this client's object back, if it did.</summary>
    public Vector3? Correction
    {
        get
        {
            ushort correction = Id("Scalo.Engine.Net.PoseCorrectionMessage");
            lock (inbox)
            {
                var last = inbox.FindLast(m => m.Id == correction);
                if (last.Body is null)
                    return null;
                int at = 0;
                ReadVar(last.Body, ref at);
                at++;
                return new Vector3(BitConverter.ToSingle(last.Body, at), BitConverter.ToSingle(last.Body, at + 4), BitConverter.ToSingle(last.Body, at + 8));
            }
        }
    }

    /// <summary>Changes of one component of <paramref name="netId"/>: index, mask, block length, values.</summary>
    public void SendChanges(uint netId, int component, ulong mask, byte[] values)
    {
        var body = new List<byte>();
        VarUInt(body, netId);
        body.Add((byte)component);
        VarULong(body, mask);
        body.Add((byte)values.Length);
        body.Add((byte)(values.Length >> 8));
        body.AddRange(values);
        Send(Id("Scalo.Engine.Net.ChangesMessage"), body.ToArray());
    }

    /// <summary>A command on component <paramref name="component"/> of <paramref name="netId"/>.</summary>
    public void SendCommand(uint netId, int component, uint callId, byte[] arguments)
    {
        var body = new List<byte>();
        VarUInt(body, netId);
        body.Add((byte)component);
        body.AddRange(U32(callId));
        body.AddRange(arguments);
        Send(Id("Scalo.Engine.Net.CallMessage"), body.ToArray());
    }

    /// <summary>A float as its four little-endian bytes, whatever its value.</summary>
    public static byte[] F32(float v) => U32((uint)BitConverter.SingleToInt32Bits(v));

    /// <summary>An unsigned 32-bit integer, little-endian.</summary>
    public static byte[] U32(uint v)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(b, v);
        return b;
    }

    /// <summary>A string as the layer frames it: its UTF-8 size + 1, then the bytes.</summary>
    public static byte[] Str(string s)
    {
        var bytes = Encoding.UTF8.GetBytes(s);
        var list = new List<byte>();
        VarUInt(list, (uint)bytes.Length + 1);
        list.AddRange(bytes);
        return list.ToArray();
    }

    private bool Has(ushort id)
    {
        lock (inbox)
            return inbox.Exists(m => m.Id == id);
    }

    private static void VarUInt(List<byte> to, uint v) => VarULong(to, v);

    private static void VarULong(List<byte> to, ulong v)
    {
        while (v >= 0x80)
        {
            to.Add((byte)(v | 0x80));
            v >>= 7;
        }
        to.Add((byte)v);
    }

    private static ulong ReadVar(byte[] data, ref int at)
    {
        ulong v = 0;
        for (int shift = 0; ; shift += 7)
        {
            byte b = data[at++];
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
                return v;
        }
    }

    // Splits a packet into its entries and notes spawns: net id, then the flags (1 owned, 2 the local player).
    private void Receive(byte[] data)
    {
        ushort spawn = Id("Scalo.Engine.Net.SpawnMessage");
        int at = 0;
        while (at < data.Length)
        {
            int size = (int)ReadVar(data, ref at);
            ushort id = (ushort)(data[at] | data[at + 1] << 8);
            var body = data[(at + 2)..(at + size)];
            at += size;
            lock (inbox)
                inbox.Add((id, body));
            if (id != spawn)
                continue;
            int p = 0;
            uint netId = (uint)ReadVar(body, ref p);
            Spawned.Add(netId);
            if ((body[p] & 2) != 0)
                PlayerNetId = netId;
        }
    }

    public void Dispose()
    {
        if (peer is not null)
            manager.DisconnectPeer(peer);
        manager.Stop(true);
    }

    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request) => request.Reject();

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer p) => connected = true;

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer p, DisconnectInfo info) => connected = false;

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer p, NetPacketReader reader, DeliveryMethod method) =>
        Receive(reader.GetRemainingBytes());

    void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }

    void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

    void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer p, int latency) { }

    void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer p, IPEndPoint previousAddress) { }

    void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer p, object userData) { }
}
