using System.Numerics;

namespace Scalo.Engine.Net;

/// <summary>
/// Either way, unreliable: poses of several objects at one network time (milliseconds). Each entry: net id,
/// component index, teleport epoch, position (three floats) and a rotation packed in 32 bits, about 20 bytes.
/// </summary>
internal struct TransformBatchMessage : INetworkMessage<TransformBatchMessage>
{
    public uint TimeMs;
    public ArraySegment<byte> Entries;

    public readonly void Write(NetworkWriter writer)
    {
        writer.WriteUInt(TimeMs);
        writer.WriteBytes(Entries);
    }

    public static TransformBatchMessage Read(NetworkReader reader)
    {
        var m = new TransformBatchMessage { TimeMs = reader.ReadUInt() };
        m.Entries = new ArraySegment<byte>(reader.Buffer, reader.Position, reader.Remaining);
        reader.Skip(reader.Remaining);
        return m;
    }

    public static void WriteEntry(NetworkWriter w, NetworkTransform t)
    {
        w.WriteVarUInt(t.NetId);
        w.WriteByte((byte)t.ComponentIndex);
        w.WriteByte(t.Epoch);
        w.WriteVector3(t.Transform.LocalPosition);
        w.WriteUInt(Compression.PackRotation(t.Transform.LocalRotation));
    }

    public static void ReadEntry(NetworkReader r, out uint netId, out byte component, out byte epoch, out Vector3 position, out Quaternion rotation)
    {
        netId = r.ReadVarUInt();
        component = r.ReadByte();
        epoch = r.ReadByte();
        position = r.ReadVector3();
        rotation = Compression.UnpackRotation(r.ReadUInt());
    }

    public static uint ToMs(double seconds) => (uint)(long)Math.Round(seconds * 1000.0);
}
