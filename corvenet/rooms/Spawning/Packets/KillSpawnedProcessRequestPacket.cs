using Corvenet.Core;

namespace Corvenet.Rooms;

/// <summary>The master asks a spawner to kill the process of a task.</summary>
public class KillSpawnedProcessRequestPacket : SerializablePacket
{
    /// <summary>The spawner's id.</summary>
    public int SpawnerId { get; set; }

    /// <summary>The task id.</summary>
    public int SpawnId { get; set; }

    /// <inheritdoc />
    public override void ToBinaryWriter(EndianBinaryWriter writer)
    {
        writer.Write(SpawnerId);
        writer.Write(SpawnId);
    }

    /// <inheritdoc />
    public override void FromBinaryReader(EndianBinaryReader reader)
    {
        SpawnerId = reader.ReadInt32();
        SpawnId = reader.ReadInt32();
    }
}
