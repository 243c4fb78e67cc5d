/*
 * Pins the wire bytes of the access check packet by comparing them with a hand-written array, then
 * reads them back, so a matching mistake in writer and reader still shows.
 */
using Corvenet.Core;

namespace Corvenet.Net.Tests.Security;

public class ProvideServerAccessCheckPacketTests
{
    [Fact]
    public void Options_travel_as_a_plain_string_dictionary_after_the_two_hashes()
    {
        var packet = new ProvideServerAccessCheckPacket { DeviceId = "d", Password = "pw" };
        packet.CustomOptions.Set("k", "v");

        var bytes = packet.ToBytes();

        // "d" and "pw" as i16-length strings, then the dictionary: i32 count, then key and value strings.
        byte[] expected = [0, 1, (byte)'d', 0, 2, (byte)'p', (byte)'w', 0, 0, 0, 1, 0, 1, (byte)'k', 0, 1, (byte)'v'];
        // All lengths are big-endian: 3 + 4 bytes for the two strings, 4 for the count, 3 + 3 for
        // the pair.
        Assert.Equal(expected, bytes);
        var back = SerializablePacket.FromBytes<ProvideServerAccessCheckPacket>(bytes);
        Assert.Equal("d", back.DeviceId);
        Assert.Equal("pw", back.Password);
        Assert.Equal("v", back.CustomOptions.AsString("k"));
    }
}
