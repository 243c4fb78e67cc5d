using Corvenet.Core;

namespace Corvenet.Examples.BasicProfile;

/// <summary>A buy or sell request: the offer's id, the price the client shows and the currency's property name.</summary>
public sealed class BuySellItemPacket : SerializablePacket
{
    /// <summary>The store offer's id; the key in the owned items.</summary>
    public string Id { get; set; } = string.Empty;

    /// <summary>The price the client shows; the server charges and pays by its own catalogue.</summary>
    public int Price { get; set; }

    /// <summary>The currency's property name ("bronze", "silver", "gold").</summary>
    public string Currency { get; set; } = string.Empty;

    /// <inheritdoc />
    public override void ToBinaryWriter(EndianBinaryWriter writer)
    {
        writer.Write(Id);
        writer.Write(Price);
        writer.Write(Currency);
    }

    /// <inheritdoc />
    public override void FromBinaryReader(EndianBinaryReader reader)
    {
        Id = reader.ReadString();
        Price = reader.ReadInt32();
        Currency = reader.ReadString();
    }
}
