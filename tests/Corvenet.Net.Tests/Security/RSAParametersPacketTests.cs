/*
 * Pins the wire form of an RSA public key, exponent first and then modulus, and the refusal of
 * truncated input.
 */
using Corvenet.Core;

namespace Corvenet.Net.Tests.Security;

public class RSAParametersPacketTests
{
    [Fact]
    public void Writes_big_endian_lengths_before_each_part_and_reads_them_back()
    {
        // 300 bytes need both length bytes (0x012C), so a swapped byte order would show.
        var packet = new RSAParametersPacket { Exponent = [1, 0, 1], Modulus = Enumerable.Range(0, 300).Select(i => (byte)i).ToArray() };

        var bytes = packet.ToBytes();

        Assert.Equal(new byte[] { 0, 3, 1, 0, 1, 0x01, 0x2C }, bytes[..7]);
        Assert.Equal(2 + 3 + 2 + 300, bytes.Length);
        var back = SerializablePacket.FromBytes<RSAParametersPacket>(bytes);
        Assert.Equal(packet.Exponent, back.Exponent);
        Assert.Equal(packet.Modulus, back.Modulus);
    }

    [Fact]
    public void A_part_shorter_than_announced_is_refused()
    {
        // The modulus announces 0x1000 = 4,096 bytes, but three follow.
        byte[] bytes = [0, 3, 1, 0, 1, 0x10, 0x00, 1, 2, 3];
        Assert.Throws<EndOfStreamException>(() => SerializablePacket.FromBytes<RSAParametersPacket>(bytes));
    }
}
