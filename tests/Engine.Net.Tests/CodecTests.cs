/*
 * Checks that different ways of writing the same values give the same bytes and read back alike.
 * CodecTests covers NetCodec for single values, HeaderCodecTests the methods that write or read a
 * whole header at once, and BlockWriterTests the change block of a component. The reference is
 * mostly the plain sequence of single writes or reads, run on the same input. Codecs are
 * registered per type for the whole process, so a test that replaces one has to restore it.
 */
using System.Numerics;

namespace Scalo.Engine.Net.Tests;

public class CodecTests
{
    /// <summary>
    /// One enum for each integer size from one to eight bytes. The wider values have unequal bytes,
    /// so a wrong width or byte order shows: 0x01020304 must travel as 04030201.
    /// </summary>
    private enum Small : byte { A = 7 }
    private enum Wide : short { A = -2 }
    private enum Plain { A = 0x01020304 }
    private enum Huge : ulong { A = 0x0102030405060708 }

    /// <summary>
    /// Runs the writes on a fresh writer and returns the bytes as upper-case hex, which makes a
    /// mismatch readable in the failure message.
    /// </summary>
    private static string Hex(Action<NetworkWriter> write)
    {
        var w = new NetworkWriter();
        write(w);
        return Convert.ToHexString(w.Span);
    }

    /// <summary>
    /// Through writes one value with its codec and Back reads such hex again, so the two together
    /// make a round trip.
    /// </summary>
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

    /// <summary>
    /// The literal forms also pin down details: "hé" is the three UTF-8 bytes 68 C3 A9 after a
    /// prefix of 04, one more than the byte count, and the identity quaternion ends in 0000803F
    /// because w, which is 1, goes last.
    /// </summary>
    [Theory]
    [MemberData(nameof(Forms))]
    public void Each_built_in_type_travels_in_the_writers_own_form(string type, string written, string expected)
    {
        Assert.True(expected == written, $"{type}: {written}, expected {expected}");
        // The type argument has to be known at compile time, so the row's name selects it here.
        // The arms share no common type, so each value is boxed as its own type and the comparison
        // below covers the type as well as the value. A new row needs an arm in both switches, or
        // it falls through to the tuple.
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
        // The replacement writes a variable-length form, so 5 takes the single byte 05 where the
        // built-in form takes eight. The counters show that each delegate ran exactly once.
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
        // The window starts at index 2 and is 3 long, so it holds the bytes 3, 4 and 5 while the
        // array goes on to 8. ReadInt needs 4 bytes and must fail although the array has them.
        r.SetBuffer(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }, 2, 3);
        var e = Assert.Throws<NetworkReadException>(() => r.ReadInt());
        Assert.Contains("Needed 4 bytes, 3 left", e.Message, StringComparison.Ordinal);
        // The failed read must not have moved the position: the next two bytes are still 3 and 4,
        // which read as 0x0403 in little-endian order.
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

    /// <summary>
    /// Puts filler bytes before the tested writes and returns them with the result, so a comparison
    /// also shows that growing the writer kept what was already there.
    /// </summary>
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
        // With 250 bytes filled, a call header whose id takes one byte needs 1 + 1 + 4 and ends
        // exactly at 256. With 253 the room runs out inside the four-byte value, and with 255
        // right after the id.
        foreach (int fill in Fills)
            foreach (ulong v in Values)
            {
                uint id = (uint)v;
                Assert.Equal(Written(fill, w => { w.WriteVarUInt(id); w.WriteByte(9); w.WriteUInt(0xA1B2C3D4); }),
                    Written(fill, w => w.WriteCallHeader(id, 9, 0xA1B2C3D4)));

                // Holds the offset of the two-byte slot that a block header reserves and that is
                // patched afterwards. Both lambdas assign it, so the slow path's offset is saved
                // before the fast path overwrites it; the two offsets must agree as well as the
                // bytes.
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
                // The length in front of an entry counts its two-byte id too, hence size + 2.
                // Payloads of 125 and 126 bytes give 127 and 128, the step at which the length
                // itself grows from one byte to two.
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
            // The cuts run from an empty window up to and including the full length, so the last
            // round is the one in which the whole header has to be read.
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
            // The position is left out after a failure: the single reads may have consumed earlier
            // fields by then, so just the refusal itself is compared.
            return "fault";
        }
    }
}

/// <summary>A component's change block against the value-by-value writes of its variables' codecs.</summary>
public class BlockWriterTests
{
    private enum Mode : short { A = -3 }

    // Every built-in fixed-size kind, with a string (written through the writer) in the middle. No long: another
    // test of this process gives long a codec of its own for a while.
    private sealed class Mixed : NetworkBehaviour
    {
        public readonly SyncVar<int> I;
        public readonly SyncVar<bool> B;
        public readonly SyncVar<float> F;
        public readonly SyncVar<string> S;
        public readonly SyncVar<Vector3> V;
        public readonly SyncVar<Quaternion> Q;
        public readonly SyncVar<Mode> M;
        public readonly SyncVar<double> D;
        public readonly SyncVar<Vector2> V2;
        public readonly SyncVar<byte> Y;
        public readonly SyncVar<ulong> L;
        public readonly SyncVar<ushort> U;

        public Mixed()
        {
            I = Sync(0);
            B = Sync(false);
            F = Sync(0f);
            S = Sync("");
            V = Sync(Vector3.Zero);
            Q = Sync(Quaternion.Identity);
            M = Sync(default(Mode));
            D = Sync(0.0);
            V2 = Sync(Vector2.Zero);
            Y = Sync((byte)0);
            L = Sync(0UL);
            U = Sync((ushort)0);
        }

        /// <summary>
        /// Gives each variable a value other than its starting one, so one that was skipped or read
        /// into the wrong place shows in the comparison.
        /// </summary>
        public void Fill()
        {
            I.Value = -5; B.Value = true; F.Value = 2.5f; S.Value = "hé"; V.Value = new Vector3(1, -2, 3);
            Q.Value = new Quaternion(0.5f, 0.5f, -0.5f, 0.5f); M.Value = Mode.A; D.Value = -0.25; V2.Value = new Vector2(7, 8);
            Y.Value = 200; L.Value = 0x0102030405060708; U.Value = 0xBEEF;
        }

        /// <summary>
        /// Joins the variables as text, so two components can be compared in one assertion.
        /// </summary>
        public string Values => string.Join(",", SyncVars);
    }

    /// <summary>
    /// The reference form of a block: the selected variables in rising bit order, each written by
    /// its codec, with no mask or length in between. The loop's 12 is the number of variables in
    /// Mixed.
    /// </summary>
    private static byte[] ValueByValue(Mixed m, ulong mask)
    {
        var w = new NetworkWriter();
        for (int i = 0; i < 12; i++)
        {
            if ((mask & (1UL << i)) == 0)
                continue;
            switch (i)
            {
                case 0: NetCodec<int>.Write(w, m.I.Value); break;
                case 1: NetCodec<bool>.Write(w, m.B.Value); break;
                case 2: NetCodec<float>.Write(w, m.F.Value); break;
                case 3: NetCodec<string>.Write(w, m.S.Value); break;
                case 4: NetCodec<Vector3>.Write(w, m.V.Value); break;
                case 5: NetCodec<Quaternion>.Write(w, m.Q.Value); break;
                case 6: NetCodec<Mode>.Write(w, m.M.Value); break;
                case 7: NetCodec<double>.Write(w, m.D.Value); break;
                case 8: NetCodec<Vector2>.Write(w, m.V2.Value); break;
                case 9: NetCodec<byte>.Write(w, m.Y.Value); break;
                case 10: NetCodec<ulong>.Write(w, m.L.Value); break;
                case 11: NetCodec<ushort>.Write(w, m.U.Value); break;
            }
        }
        return w.Span.ToArray();
    }

    // Masks with and without the string; bytes already in a 16-byte writer put its growth before, inside and
    // after each value.
    [Fact]
    public void A_block_holds_the_codecs_bytes_whether_the_writer_has_room_or_grows_mid_block_and_reads_back()
    {
        var m = new Mixed();
        m.Fill();
        // The masks select all twelve variables, all but the string, the even bits, the odd bits
        // (which include the string), the string alone and the last variable alone.
        foreach (ulong mask in new ulong[] { 0xFFF, 0xFF7, 0x555, 0xAAA, 0x008, 0x800 })
        {
            var expected = ValueByValue(m, mask);
            for (int fill = 0; fill <= 40; fill++)
            {
                var w = new NetworkWriter(16);
                for (int i = 0; i < fill; i++)
                    w.WriteByte(0xEE);
                m.OnSerializeChanges(w, mask);
                // The length is checked before the content, so bytes missing or written twice are
                // reported as a wrong position.
                Assert.Equal(fill + expected.Length, w.Position);
                Assert.Equal(expected, w.Span[fill..].ToArray());
            }
            // Under a partial mask the variables left out keep their starting values, so the
            // filled component can't serve as the expected result. A second new component that
            // reads the same selection does.
            var copy = new Mixed();
            copy.OnDeserializeChanges(new NetworkReader(expected), mask);
            var wanted = new Mixed();
            wanted.OnDeserializeChanges(new NetworkReader(ValueByValue(m, mask)), mask);
            Assert.Equal(wanted.Values, copy.Values);
        }
        // With the full mask nothing is left at its start, so the component that was read can be
        // compared with the filled one itself.
        var all = new Mixed();
        all.OnDeserializeChanges(new NetworkReader(ValueByValue(m, 0xFFF)), 0xFFF);
        Assert.Equal(m.Values, all.Values);
    }

    [Fact]
    public void A_non_finite_value_is_refused_with_the_writers_own_error()
    {
        // Each pair has one bad value and one good one, so the error can come from just one of the
        // two variables.
        foreach (var (v, q) in new[]
        {
            (new Vector3(1, float.PositiveInfinity, 0), Quaternion.Identity),
            (Vector3.Zero, new Quaternion(0, 0, 0, float.NaN)),
        })
        {
            var m = new Mixed();
            // Assigning a non-finite value does not throw; the refusal comes when the block is
            // written.
            m.V.Value = v;
            m.Q.Value = q;
            // Selects the bad variable alone: an infinite Y means the vector, bit 4, and otherwise
            // it is the quaternion, bit 5.
            ulong mask = float.IsFinite(v.Y) ? 1UL << 5 : 1UL << 4;
            var fromBlock = Assert.Throws<ArgumentException>(() => m.OnSerializeChanges(new NetworkWriter(), mask));
            // The writer takes both values in turn and stops at the bad one. In the second pair
            // the vector passes and the quaternion throws, so the message is that of the variable
            // the mask selected.
            var fromWriter = Assert.Throws<ArgumentException>(() => { var w = new NetworkWriter(); w.WriteVector3(v); w.WriteQuaternion(q); });
            Assert.Equal(fromWriter.Message, fromBlock.Message);
        }
        // The same check for a plain float, which is bit 2 in the mask. The messages are compared
        // with each other and not with a literal, so rewording the writer's error is enough as
        // long as the block reports the same.
        var f = new Mixed();
        f.F.Value = float.NaN;
        var e = Assert.Throws<ArgumentException>(() => f.OnSerializeChanges(new NetworkWriter(), 1UL << 2));
        Assert.Equal(Assert.Throws<ArgumentException>(() => new NetworkWriter().WriteFloat(float.NaN)).Message, e.Message);
    }
}
