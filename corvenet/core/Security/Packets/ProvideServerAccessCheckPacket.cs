namespace Corvenet.Core;

/// <summary>
/// The access request of a new connection: hashes of the device id and of the connection password, and custom
/// options (written as a plain string dictionary, not the embedded form other packets use).
/// </summary>
public sealed class ProvideServerAccessCheckPacket : SerializablePacket
{
    /// <summary>Salted hash of the device's unique identifier; the server does not examine it.</summary>
    public string DeviceId { get; set; } = string.Empty;

    /// <summary>Salted hash of the connection password.</summary>
    public string Password { get; set; } = string.Empty;

    /// <summary>Options of the connection; empty by default.</summary>
    public CvnProperties CustomOptions { get; set; } = new();

    /// <inheritdoc />
    public override void ToBinaryWriter(EndianBinaryWriter writer)
    {
        writer.Write(DeviceId);
        writer.Write(Password);
        CustomOptions.ToDictionary().ToWriter(writer);
    }

    /// <inheritdoc />
    public override void FromBinaryReader(EndianBinaryReader reader)
    {
        DeviceId = reader.ReadString();
        Password = reader.ReadString();
        CustomOptions = new CvnProperties(new Dictionary<string, string>(StringComparer.Ordinal).FromReader(reader));
    }
}
