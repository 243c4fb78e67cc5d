using Corvenet.Core;

namespace Corvenet.Rooms;

/// <summary>One control of a lobby's settings screen: its kind, label, property key and choices.</summary>
public class LobbyPropertyData : SerializablePacket
{
    /// <summary>The kind of control.</summary>
    public byte Type { get; set; }

    /// <summary>The label shown.</summary>
    public string Label { get; set; } = string.Empty;

    /// <summary>The lobby property the control sets.</summary>
    public string PropertyKey { get; set; } = string.Empty;

    /// <summary>The choices; null writes a count of 0.</summary>
    public List<string>? Options { get; set; }

    /// <inheritdoc />
    public override void ToBinaryWriter(EndianBinaryWriter writer)
    {
        writer.Write(Type);
        writer.Write(Label);
        writer.Write(PropertyKey);
        var options = Options;
        writer.Write(options?.Count ?? 0);
        if (options == null)
            return;
        foreach (var option in options)
            writer.Write(option);
    }

    /// <inheritdoc />
    public override void FromBinaryReader(EndianBinaryReader reader)
    {
        Type = reader.ReadByte();
        Label = reader.ReadString();
        PropertyKey = reader.ReadString();
        var count = reader.ReadInt32();
        reader.CheckCount(count, 2);
        var options = new List<string>(count);
        for (var i = 0; i < count; i++)
            options.Add(reader.ReadString());
        Options = options;
    }
}
