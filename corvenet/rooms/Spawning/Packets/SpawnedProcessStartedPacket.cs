using Corvenet.Core;

namespace Corvenet.Rooms;

/// <summary>A spawner reports a started room process.</summary>
public class SpawnedProcessStartedPacket : SerializablePacket
{
    /// <summary>The task id.</summary>
    public int SpawnId { get; set; }

    /// <summary>The operating system's process id.</summary>
    public int ProcessId { get; set; }

    /// <summary>The arguments the process was started with, secrets masked.</summary>
    public string CmdArgs { get; set; } = string.Empty;

    /// <inheritdoc />
    public override void ToBinaryWriter(EndianBinaryWriter writer)
    {
        writer.Write(SpawnId);
        writer.Write(ProcessId);
        writer.Write(CmdArgs);
    }

    /// <inheritdoc />
    public override void FromBinaryReader(EndianBinaryReader reader)
    {
        SpawnId = reader.ReadInt32();
        ProcessId = reader.ReadInt32();
        CmdArgs = reader.ReadString();
    }
}
