using Corvenet.Core;

namespace Corvenet.Rooms;

/// <summary>A spawned process reports the room it made ("-roomId" and the room password).</summary>
public class SpawnFinalizationPacket : SerializablePacket
{
    /// <summary>The task id.</summary>
    public int SpawnTaskId { get; set; }

    /// <summary>What the requester may read once the task is finalized.</summary>
    public CvnProperties FinalizationData { get; set; } = new();

    /// <inheritdoc />
    public override void ToBinaryWriter(EndianBinaryWriter writer)
    {
        writer.Write(SpawnTaskId);
        writer.WriteDictionary(FinalizationData.ToDictionary());
    }

    /// <inheritdoc />
    public override void FromBinaryReader(EndianBinaryReader reader)
    {
        SpawnTaskId = reader.ReadInt32();
        FinalizationData = new CvnProperties(reader.ReadDictionary());
    }
}
