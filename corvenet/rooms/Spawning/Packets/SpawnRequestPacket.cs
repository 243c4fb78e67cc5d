using Corvenet.Core;

namespace Corvenet.Rooms;

/// <summary>The master asks a spawner for one room process.</summary>
public class SpawnRequestPacket : SerializablePacket
{
    /// <summary>The spawner's id given by the master at registration.</summary>
    public int SpawnerId { get; set; }

    /// <summary>The task's id.</summary>
    public int SpawnTaskId { get; set; }

    /// <summary>The task's unique code.</summary>
    public string SpawnTaskUniqueCode { get; set; } = string.Empty;

    /// <summary>Executable to start instead of the spawner's own; empty means the spawner's own. The master never fills it.</summary>
    public string OverrideExePath { get; set; } = string.Empty;

    /// <summary>The options of the request, passed to the room process.</summary>
    public CvnProperties Options { get; set; } = new();

    /// <summary>Whether <see cref="OverrideExePath"/> is set.</summary>
    public bool UseOverrideExePath => !string.IsNullOrEmpty(OverrideExePath);

    /// <inheritdoc />
    public override void ToBinaryWriter(EndianBinaryWriter writer)
    {
        writer.Write(SpawnerId);
        writer.Write(SpawnTaskId);
        writer.Write(SpawnTaskUniqueCode);
        writer.Write(OverrideExePath);
        writer.WriteDictionary(Options.ToDictionary());
    }

    /// <inheritdoc />
    public override void FromBinaryReader(EndianBinaryReader reader)
    {
        SpawnerId = reader.ReadInt32();
        SpawnTaskId = reader.ReadInt32();
        SpawnTaskUniqueCode = reader.ReadString();
        OverrideExePath = reader.ReadString();
        Options = new CvnProperties(reader.ReadDictionary());
    }
}
