using Corvenet.Core;

namespace Corvenet.Rooms;

/// <summary>A spawned process registers with the task it was started for.</summary>
public class RegisterSpawnedProcessPacket : SerializablePacket
{
    /// <summary>The task id.</summary>
    public int SpawnId { get; set; }

    /// <summary>The task's unique code, as received on the process's command line.</summary>
    public string SpawnCode { get; set; } = string.Empty;

    /// <inheritdoc />
    public override void ToBinaryWriter(EndianBinaryWriter writer)
    {
        writer.Write(SpawnId);
        writer.Write(SpawnCode);
    }

    /// <inheritdoc />
    public override void FromBinaryReader(EndianBinaryReader reader)
    {
        SpawnId = reader.ReadInt32();
        SpawnCode = reader.ReadString();
    }
}
