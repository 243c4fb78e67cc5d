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

/// <summary>The one-step header writes and reads against the value-by-value forms they stand for.</summary>
public class HeaderCodecTests
{
    // Var-ints at the one-byte edge and past it; writers with room and writers that must grow mid-header.
    private static readonly ulong[] Values = { 0, 1, 127, 128, 300, 0x3FFF, 0x4000, uint.MaxValue };
    private static readonly int[] Fills = { 0, 10, 250, 253, 255 }; // bytes already written into a 256-byte writer

    private static byte[] Written(int fill, Action<NetworkWriter> write)
    {
        var w = new NetworkWriter(256);
        for (int i = 0; i < fill; i++)
            w.WriteByte(0xEE);
        write(w);
        return w.Span.ToArray();
    }

    [Fact]
    public void Headers_written_in_one_step_are_the_bytes_of_the_value_by_value_writes()
    {
        foreach (int fill in Fills)
            foreach (ulong v in Values)
            {
                uint id = (uint)v;
                Assert.Equal(Written(fill, w => { w.WriteVarUInt(id); w.WriteByte(9); w.WriteUInt(0xA1B2C3D4); }),
                    Written(fill, w => w.WriteCallHeader(id, 9, 0xA1B2C3D4)));

                int at = -1;
                var slow = Written(fill, w => { w.WriteByte(5); w.WriteVarULong(v); at = w.ReserveAt(2); w.PatchUShort(at, 0x0102); });
                int slowAt = at;
                var fast = Written(fill, w => { at = w.WriteBlockHeader(5, v); w.PatchUShort(at, 0x0102); });
                Assert.Equal(slow, fast);
                Assert.Equal(slowAt, at);
            }
        foreach (int fill in Fills)
            foreach (int size in new[] { 0, 1, 125, 126, 127, 300 })
            {
                var payload = Enumerable.Range(0, size).Select(i => (byte)i).ToArray();
                Assert.Equal(Written(fill, w => { w.WriteVarUInt((uint)(size + 2)); w.WriteUShort(0xBEEF); w.WriteBytes(payload); }),
                    Written(fill, w => w.WriteEntry(0xBEEF, payload)));
            }
    }

    // Every cut of a header inside a larger buffer (the reader's window ends mid-header while bytes follow in the
    // array): the one-step read fails where the value-by-value reads fail, reads the same values where they
    // succeed, and never reads past the window.
    [Fact]
    public void Headers_read_in_one_step_give_the_value_by_value_results_and_respect_the_window()
    {
        foreach (ulong v in Values)
        {
            var call = Written(0, w => { w.WriteVarUInt((uint)v); w.WriteByte(9); w.WriteUInt(0xA1B2C3D4); });
            var block = Written(0, w => { w.WriteByte(5); w.WriteVarULong(v); w.WriteUShort(0x0102); });
            for (int cut = 0; cut <= call.Length; cut++)
            {
                var slow = Read(call, cut, r => (r.ReadVarUInt(), r.ReadByte(), r.ReadUInt()));
                var fast = Read(call, cut, r => { r.ReadCallHeader(out uint a, out byte b, out uint c); return (a, b, c); });
                Assert.Equal(slow, fast);
            }
            for (int cut = 0; cut <= block.Length; cut++)
            {
                var slow = Read(block, cut, r => (r.ReadByte(), r.ReadVarULong(), (int)r.ReadUShort()));
                var fast = Read(block, cut, r => { r.ReadBlockHeader(out byte a, out ulong b, out int c); return (a, b, c); });
                Assert.Equal(slow, fast);
            }
        }
    }

    // The value read and the position after it, or "fault" when the reader refused; the array goes on past the
    // window with bytes that would parse.
    private static string Read<T>(byte[] bytes, int cut, Func<NetworkReader, T> read)
    {
        var buffer = bytes.Concat(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }).ToArray();
        var r = new NetworkReader();
        r.SetBuffer(buffer, 0, cut);
        try
        {
            var value = read(r);
            return $"{value} at {r.Position}";
        }
        catch (NetworkReadException)
        {
            return "fault";
        }
    }
}
