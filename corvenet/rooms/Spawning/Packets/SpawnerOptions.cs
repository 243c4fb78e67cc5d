using Corvenet.Core;

namespace Corvenet.Rooms;

/// <summary>A spawner's registration: where its rooms are reachable, how many it runs at once, its region.</summary>
public class SpawnerOptions : SerializablePacket
{
    /// <summary>The region name used when none is given.</summary>
    public const string DefaultRegion = "International";

    /// <summary>Address at which the spawner's rooms are reachable.</summary>
    public string MachineIp { get; set; } = "xxx.xxx.xxx.xxx";

    /// <summary>Most room processes the spawner runs at once; 0 means no limit.</summary>
    public int MaxProcesses { get; set; }

    /// <summary>Region name used to choose spawners.</summary>
    public string Region { get; set; } = DefaultRegion;

    /// <summary>Free options of the spawner.</summary>
    public CvnProperties CustomOptions { get; set; } = new();

    /// <inheritdoc />
    public override void ToBinaryWriter(EndianBinaryWriter writer)
    {
        writer.Write(MachineIp);
        writer.Write(MaxProcesses);
        writer.Write(Region);
        writer.WriteDictionary(CustomOptions.ToDictionary());
    }

    /// <inheritdoc />
    public override void FromBinaryReader(EndianBinaryReader reader)
    {
        MachineIp = reader.ReadString();
        MaxProcesses = reader.ReadInt32();
        Region = reader.ReadString();
        CustomOptions = new CvnProperties(reader.ReadDictionary());
    }

    /// <summary>"MachineIp:…;MaxProcesses:…;Region:…" then the custom options, which replace fixed keys of the same name.</summary>
    public override string ToString()
    {
        var text = new CvnProperties();
        text.Set("MachineIp", MachineIp);
        text.Set("MaxProcesses", MaxProcesses);
        text.Set("Region", string.IsNullOrEmpty(Region) ? DefaultRegion : Region);
        text.Append(CustomOptions);
        return text.ToString();
    }
}
