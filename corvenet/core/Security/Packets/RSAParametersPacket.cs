namespace Corvenet.Core;

/// <summary>An RSA public key on the wire: exponent and modulus, each a big-endian u16 length and its bytes (most significant byte first).</summary>
public sealed class RSAParametersPacket : SerializablePacket
{
    /// <summary>The public exponent, most significant byte first (typically 01 00 01).</summary>
    public byte[] Exponent { get; set; } = [];

    /// <summary>The modulus, most significant byte first (256 bytes for a 2048-bit key).</summary>
    public byte[] Modulus { get; set; } = [];

    /// <inheritdoc />
    public override void ToBinaryWriter(EndianBinaryWriter writer)
    {
        WriteField(writer, Exponent);
        WriteField(writer, Modulus);
    }

    /// <inheritdoc />
    public override void FromBinaryReader(EndianBinaryReader reader)
    {
        Exponent = ReadField(reader);
        Modulus = ReadField(reader);
    }

    private static byte[] ReadField(EndianBinaryReader reader)
    {
        var length = reader.ReadUInt16();
        var bytes = reader.ReadBytes(length);
        if (bytes.Length != length)
            throw new EndOfStreamException("An RSA key part is shorter than its announced " + length + " bytes");
        return bytes;
    }

    private static void WriteField(EndianBinaryWriter writer, byte[] value)
    {
        if (value.Length > ushort.MaxValue)
            throw new InvalidOperationException("An RSA key part is longer than 65535 bytes");
        writer.Write((ushort)value.Length);
        writer.Write(value);
    }
}
