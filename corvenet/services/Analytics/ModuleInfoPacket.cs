using Corvenet.Core;

namespace Corvenet.Services.Analytics;

/// <summary>One module's report to the dashboard: its name and its JSON information, sent as compact JSON text.</summary>
public class ModuleInfoPacket : SerializablePacket
{
    /// <summary>The reporting source's id.</summary>
    public string Id { get; set; } = string.Empty;

    /// <summary>The module's name.</summary>
    public string Module { get; set; } = string.Empty;

    /// <summary>The module's JSON information.</summary>
    public CvnJson Data { get; set; } = CvnJson.EmptyObject;

    /// <inheritdoc />
    public override void ToBinaryWriter(EndianBinaryWriter writer)
    {
        writer.Write(Id ?? string.Empty);
        writer.Write(Module ?? string.Empty);
        writer.Write((Data ?? CvnJson.EmptyObject).Print(false));
    }

    /// <inheritdoc />
    public override void FromBinaryReader(EndianBinaryReader reader)
    {
        Id = reader.ReadString();
        Module = reader.ReadString();
        Data = new CvnJson(reader.ReadString());
    }
}
