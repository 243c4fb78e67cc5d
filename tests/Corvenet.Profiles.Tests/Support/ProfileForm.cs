using Corvenet.Core;

namespace Corvenet.Profiles.Tests;

/// <summary>Splits a profile's full or update form into its entries, whose order is not defined.</summary>
internal static class ProfileForm
{
    public static Dictionary<ushort, string> Entries(byte[] form)
    {
        using var reader = new EndianBinaryReader(EndianBitConverter.Big, new MemoryStream(form));
        var count = reader.ReadInt32();
        var entries = new Dictionary<ushort, string>();
        for (var i = 0; i < count; i++)
        {
            var key = reader.ReadUInt16();
            var length = reader.ReadInt32();
            entries.Add(key, Hex.Of(reader.ReadBytes(length)));
        }
        Assert.Equal(0, reader.Remaining);
        return entries;
    }
}
