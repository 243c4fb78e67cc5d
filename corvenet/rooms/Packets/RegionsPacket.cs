using Corvenet.Core;

namespace Corvenet.Rooms;

/// <summary>The regions list: a 16-bit count, then each region's name and address (ping times are not sent).</summary>
public class RegionsPacket : SerializablePacket
{
    /// <summary>The regions.</summary>
    public List<RegionInfo> Regions { get; set; } = [];

    /// <inheritdoc />
    public override void ToBinaryWriter(EndianBinaryWriter writer)
    {
        var count = Math.Min(Regions.Count, ushort.MaxValue);
        writer.Write((ushort)count);
        for (var i = 0; i < count; i++)
        {
            writer.Write(Regions[i].Name);
            writer.Write(Regions[i].Ip);
        }
    }

    /// <inheritdoc />
    public override void FromBinaryReader(EndianBinaryReader reader)
    {
        int count = reader.ReadUInt16();
        reader.CheckCount(count, 4); // two 16-bit lengths per region
        var regions = new List<RegionInfo>(count);
        for (var i = 0; i < count; i++)
            regions.Add(new RegionInfo { Name = reader.ReadString(), Ip = reader.ReadString() });
        Regions = regions;
    }
}
