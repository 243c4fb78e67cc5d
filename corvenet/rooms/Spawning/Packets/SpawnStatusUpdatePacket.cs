using Corvenet.Core;

namespace Corvenet.Rooms;

/// <summary>The master tells the requesting client the new status of its task.</summary>
public class SpawnStatusUpdatePacket : SerializablePacket
{
    /// <summary>The task id.</summary>
    public int SpawnId { get; set; }

    /// <summary>The new status.</summary>
    public SpawnStatus Status { get; set; }

    /// <inheritdoc />
    public override void ToBinaryWriter(EndianBinaryWriter writer)
    {
        writer.Write(SpawnId);
        writer.Write((int)Status);
    }

    /// <inheritdoc />
    public override void FromBinaryReader(EndianBinaryReader reader)
    {
        SpawnId = reader.ReadInt32();
        Status = (SpawnStatus)reader.ReadInt32();
    }
}
