using System.Numerics;

namespace Scalo.Engine.Net.Tests;

public class CodecTests
{
    private enum Small : byte { A = 7 }
    private enum Wide : short { A = -2 }
    private enum Plain { A = 0x01020304 }
    private enum Huge : ulong { A = 0x0102030405060708 }

    private static string Hex(Action<NetworkWriter> write)
    {
        var w = new NetworkWriter();
        write(w);
        return Convert.ToHexString(w.Span);
    }

    private static string Through<T>(T value) => Hex(w => NetCodec<T>.Write(w, value));

    private static T Back<T>(string hex) => NetCodec<T>.Read(new NetworkReader(Convert.FromHexString(hex)));

    // The codec's wire form of each built-in type is the writer's own form for it (little-endian, enums as their
    // underlying integer), and reads back the same value.
    public static TheoryData<string, string, string> Forms => new()
    {
        { "int", Through(-2), Hex(w => w.WriteInt(-2)) },
        { "float", Through(1.5f), "0000C03F" },
        { "bool", Through(true), "01" },
        { "vector3", Through(new Vector3(1, 2, 3)), Hex(w => w.WriteVector3(new Vector3(1, 2, 3))) },
        { "uint", Through(0xDEADBEEFu), "EFBEADDE" },
        { "byte", Through((byte)200), "C8" },
        { "short", Through((short)-2), "FEFF" },
        { "ushort", Through((ushort)0x1234), "3412" },
        { "long", Through(-2L), "FEFFFFFFFFFFFFFF" },
        { "ulong", Through(0x0102030405060708UL), "0807060504030201" },
        { "double", Through(0.5), "000000000000E03F" },
        { "vector2", Through(new Vector2(1, -1)), "0000803F000080BF" },
        { "quaternion", Through(Quaternion.Identity), "000000000000000000000000" + "0000803F" },
        { "string", Through("hé"), "0468C3A9" },
        { "byte enum", Through(Small.A), "07" },
        { "short enum", Through(Wide.A), "FEFF" },
        { "int enum", Through(Plain.A), "04030201" },
        { "ulong enum", Through(Huge.A), "0807060504030201" },
        { "tuple", Through((3, 0.5f, true)), "03000000" + "0000003F" + "01" },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void Each_built_in_type_travels_in_the_writers_own_form(string type, string written, string expected)
    {
        Assert.True(expected == written, $"{type}: {written}, expected {expected}");
        object back = type switch
        {
            "int" => Back<int>(written), "float" => Back<float>(written), "bool" => Back<bool>(written),
            "vector3" => Back<Vector3>(written), "uint" => Back<uint>(written), "byte" => Back<byte>(written),
            "short" => Back<short>(written), "ushort" => Back<ushort>(written), "long" => Back<long>(written),
            "ulong" => Back<ulong>(written), "double" => Back<double>(written), "vector2" => Back<Vector2>(written),
            "quaternion" => Back<Quaternion>(written), "string" => Back<string>(written), "byte enum" => Back<Small>(written),
            "short enum" => Back<Wide>(written), "int enum" => Back<Plain>(written), "ulong enum" => Back<Huge>(written),
            _ => Back<(int, float, bool)>(written),
        };
        object sent = type switch
        {
            "int" => -2, "float" => 1.5f, "bool" => true, "vector3" => new Vector3(1, 2, 3), "uint" => 0xDEADBEEFu,
            "byte" => (byte)200, "short" => (short)-2, "ushort" => (ushort)0x1234, "long" => -2L, "ulong" => 0x0102030405060708UL,
            "double" => 0.5, "vector2" => new Vector2(1, -1), "quaternion" => Quaternion.Identity, "string" => "hé",
            "byte enum" => Small.A, "short enum" => Wide.A, "int enum" => Plain.A, "ulong enum" => Huge.A,
            _ => (3, 0.5f, true),
        };
        Assert.Equal(sent, back);
    }

    [Fact]
    public void A_codec_given_to_a_built_in_type_replaces_the_built_in_form()
    {
        // long is used by no other test of this process; the built-in form is put back at the end.
        int writes = 0, reads = 0;
        NetCodec<long>.Register((w, v) => { writes++; w.WriteVarULong((ulong)v); }, r => { reads++; return (long)r.ReadVarULong(); });
        try
        {
            string hex = Through(5L);
            Assert.Equal("05", hex);
            Assert.Equal(5L, Back<long>(hex));
            Assert.Equal((1, 1), (writes, reads));
        }
        finally
        {
            NetCodec<long>.Register((w, v) => w.WriteLong(v), r => r.ReadLong());
        }
    }

    [Fact]
    public void Fixed_size_reads_stop_at_the_entry_limit_not_at_the_end_of_the_buffer()
    {
        var r = new NetworkReader();
        r.SetBuffer(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }, 2, 3);
        var e = Assert.Throws<NetworkReadException>(() => r.ReadInt());
        Assert.Contains("Needed 4 bytes, 3 left", e.Message, StringComparison.Ordinal);
        Assert.Equal(0x0403, r.ReadUShort());
        Assert.Equal(5, r.ReadByte());
        Assert.Throws<NetworkReadException>(() => r.ReadByte());
    }
}
