using System.Numerics;

namespace Scalo.Engine.Net;

/// <summary>
/// Either way, unreliable: poses of several objects stamped with a network time (milliseconds). Each entry: net
/// id, component index, teleport epoch, its own time as milliseconds from the stamp (a relayed pose keeps the time
/// its owner took it), position (three floats) and a rotation packed in 32 bits, about 21 bytes.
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
        m.Entries = reader.ReadRest();
        return m;
    }

    public static void WriteEntry(NetworkWriter w, uint netId, byte component, byte epoch, short offsetMs, Vector3 position, Quaternion rotation)
    {
        w.WriteVarUInt(netId);
        w.WriteByte(component);
        w.WriteByte(epoch);
        w.WriteShort(offsetMs);
        w.WriteVector3(position);
        w.WriteUInt(Compression.PackRotation(rotation));
    }

    public static void ReadEntry(NetworkReader r, uint stampMs, out uint netId, out byte component, out byte epoch, out double time, out Vector3 position, out Quaternion rotation)
    {
        netId = r.ReadVarUInt();
        component = r.ReadByte();
        epoch = r.ReadByte();
        time = ((long)stampMs + r.ReadShort()) / 1000.0;
        position = r.ReadVector3();
        rotation = Compression.UnpackRotation(r.ReadUInt());
    }

    public static uint ToMs(double seconds) => (uint)(long)Math.Round(seconds * 1000.0);
}
