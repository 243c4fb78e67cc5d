using System.Numerics;

namespace Scalo.Engine.Net;

/// <summary>
/// Server to an owner, reliable: the server refused the pose its client sent for an object it moves and puts it
/// back where the server holds it (net id, component index, position, rotation). The owner teleports there.
/// </summary>
internal struct PoseCorrectionMessage : INetworkMessage<PoseCorrectionMessage>
{
    public uint NetId;
    public byte Component;
    public Vector3 Position;
    public Quaternion Rotation;

    public readonly void Write(NetworkWriter writer)
    {
        writer.WriteVarUInt(NetId);
        writer.WriteByte(Component);
        writer.WriteVector3(Position);
        writer.WriteUInt(Compression.PackRotation(Rotation));
    }

    public static PoseCorrectionMessage Read(NetworkReader reader) => new()
    {
        NetId = reader.ReadVarUInt(),
        Component = reader.ReadByte(),
        Position = reader.ReadVector3(),
        Rotation = Compression.UnpackRotation(reader.ReadUInt()),
    };
}
