using System.Text;

namespace Corvenet.Core;

/// <summary>Makes outgoing messages from typed payloads and parses frames.</summary>
public static class MessageHelper
{
    private static readonly MessageFactory _factory = new();
    private static readonly EndianBitConverter _converter = EndianBitConverter.Big;

    /// <summary>A message with no payload.</summary>
    public static IOutgoingMessage Create(ushort opCode) => _factory.Create(opCode);

    /// <summary>A message carrying the given bytes.</summary>
    public static IOutgoingMessage Create(ushort opCode, byte[] data) => _factory.Create(opCode, data);

    /// <summary>A message carrying a text's UTF-8 bytes, with no length.</summary>
    public static IOutgoingMessage Create(ushort opCode, string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        return _factory.Create(opCode, Encoding.UTF8.GetBytes(message));
    }

    /// <summary>A message carrying a big-endian 32-bit integer.</summary>
    public static IOutgoingMessage Create(ushort opCode, int value)
    {
        var bytes = new byte[4];
        _converter.CopyBytes(value, bytes, 0);
        return _factory.Create(opCode, bytes);
    }

    /// <summary>A message carrying one byte, 1 or 0.</summary>
    public static IOutgoingMessage Create(ushort opCode, bool value) => _factory.Create(opCode, _converter.GetBytes(value));

    /// <summary>A message carrying a packet's bytes.</summary>
    public static IOutgoingMessage Create(ushort opCode, ISerializablePacket packet)
    {
        ArgumentNullException.ThrowIfNull(packet);
        return _factory.Create(opCode, packet.ToBytes());
    }

    /// <summary>Parses one frame; null (and an error line) when it does not parse.</summary>
    public static IIncomingMessage? FromBytes(byte[] buffer, int start, IPeer peer) => _factory.FromBytes(buffer, start, peer);

    /// <summary>Reads the packet list form: a 32-bit count, then that many packets.</summary>
    public static List<T> DeserializeList<T>(byte[] data) where T : ISerializablePacket, new()
    {
        ArgumentNullException.ThrowIfNull(data);
        using var reader = new EndianBinaryReader(EndianBitConverter.Big, new ByteBufferStream(data));
        return reader.ReadPackets<T>();
    }
}
