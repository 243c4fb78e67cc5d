using System.Numerics;
using System.Runtime.CompilerServices;

namespace Scalo.Engine.Net;

/// <summary>Writes one value of <typeparamref name="T"/>.</summary>
public delegate void NetWrite<T>(NetworkWriter writer, T value);

/// <summary>Reads one value of <typeparamref name="T"/>.</summary>
public delegate T NetRead<T>(NetworkReader reader);

/// <summary>
/// How values of <typeparamref name="T"/> travel: the built-in numbers, bool, string, vectors, quaternions and
/// enums (as their underlying integer) are known; other types are added once with <see cref="Register"/> before
/// they are used. Sync variables and call arguments go through here and box nothing: the built-in types and
/// enums compile down to the writer's or reader's own call for the type (the checks on <typeparamref name="T"/>
/// are constants to the JIT), other types call their two cached delegates.
/// </summary>
public static class NetCodec<T>
{
    private static NetWrite<T>? write;
    private static NetRead<T>? read;

    // Set once a built-in type is given a codec of its own: from then on its delegates are used.
    private static bool replaced;

    // The size of an enum's underlying integer, 0 for other types (a constant once the type is initialized).
    private static readonly int EnumSize = typeof(T).IsEnum ? Unsafe.SizeOf<T>() : 0;

    // Bytes of the built-in fixed-size form (numbers, bool, vectors, quaternion, enums), 0 for every other type.
    private static readonly int Size = BuiltInCodecs.FixedSizeOf<T>();

    // A tuple's codec. Held in a static readonly field, its exact type is known to the JIT once the type is
    // initialized, so its calls are direct and inline with the items' own codecs (no delegate call per value).
    private static readonly TupleCodec<T>? Tuple;

    static NetCodec()
    {
        Tuple = TupleCodecs.Make<T>();
        if (Tuple is not null)
        {
            write = Tuple.Write;
            read = Tuple.Read;
        }
        else
            BuiltInCodecs.Fill<T>(ref write, ref read);
    }

    /// <summary>Whether the type has a codec.</summary>
    public static bool IsKnown => write is not null && read is not null;

    /// <summary>Gives the type a codec (replacing any earlier one); do it at start-up, before traffic.</summary>
    public static void Register(NetWrite<T> writer, NetRead<T> reader)
    {
        write = writer ?? throw new ArgumentNullException(nameof(writer));
        read = reader ?? throw new ArgumentNullException(nameof(reader));
        replaced = true;
    }

    /// <summary>
    /// Bytes a value takes in the built-in fixed-size form, or 0 (other types, or a type given a codec of its
    /// own): such values can be written with <see cref="WriteFixed"/>, the caller checking the room.
    /// </summary>
    internal static int FixedSize
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => replaced ? 0 : Size;
    }

    /// <summary>Stores <paramref name="value"/> at <paramref name="at"/>, which has <see cref="FixedSize"/> bytes of room; the same bytes and checks as <see cref="Write"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void WriteFixed(ref byte at, T value)
    {
        if (typeof(T) == typeof(bool))
        {
            at = Unsafe.As<T, bool>(ref value) ? (byte)1 : (byte)0;
            return;
        }
        if (typeof(T) == typeof(float) && !float.IsFinite(Unsafe.As<T, float>(ref value)))
            NetworkWriter.ThrowNonFinite("float", Unsafe.As<T, float>(ref value));
        if (typeof(T) == typeof(double) && !double.IsFinite(Unsafe.As<T, double>(ref value)))
            NetworkWriter.ThrowNonFinite("double", Unsafe.As<T, double>(ref value));
        if (typeof(T) == typeof(Vector2) && !Finite(Unsafe.As<T, Vector2>(ref value)))
            ThrowNonFinite(Unsafe.As<T, Vector2>(ref value));
        if (typeof(T) == typeof(Vector3) && !Finite(Unsafe.As<T, Vector3>(ref value)))
            ThrowNonFinite(Unsafe.As<T, Vector3>(ref value));
        if (typeof(T) == typeof(Quaternion) && !Finite(Unsafe.As<T, Quaternion>(ref value)))
            ThrowNonFinite(Unsafe.As<T, Quaternion>(ref value));
        Unsafe.WriteUnaligned(ref at, value);
    }

    // The same error as the writer's value-by-value form: it names the first non-finite item.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowNonFinite(Vector2 v) => NetworkWriter.ThrowNonFinite("float", float.IsFinite(v.X) ? v.Y : v.X);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowNonFinite(Vector3 v) => NetworkWriter.ThrowNonFinite("float", !float.IsFinite(v.X) ? v.X : !float.IsFinite(v.Y) ? v.Y : v.Z);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowNonFinite(Quaternion v)
        => NetworkWriter.ThrowNonFinite("float", !float.IsFinite(v.X) ? v.X : !float.IsFinite(v.Y) ? v.Y : !float.IsFinite(v.Z) ? v.Z : v.W);

    private static bool Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool Finite(Quaternion v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) && float.IsFinite(v.W);

    /// <summary>Writes <paramref name="value"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Write(NetworkWriter writer, T value)
    {
        if (!replaced)
        {
            if (typeof(T) == typeof(int)) { writer.WriteInt(Unsafe.As<T, int>(ref value)); return; }
            if (typeof(T) == typeof(float)) { writer.WriteFloat(Unsafe.As<T, float>(ref value)); return; }
            if (typeof(T) == typeof(bool)) { writer.WriteBool(Unsafe.As<T, bool>(ref value)); return; }
            if (typeof(T) == typeof(Vector3)) { writer.WriteVector3(Unsafe.As<T, Vector3>(ref value)); return; }
            if (typeof(T) == typeof(uint)) { writer.WriteUInt(Unsafe.As<T, uint>(ref value)); return; }
            if (typeof(T) == typeof(byte)) { writer.WriteByte(Unsafe.As<T, byte>(ref value)); return; }
            if (typeof(T) == typeof(short)) { writer.WriteShort(Unsafe.As<T, short>(ref value)); return; }
            if (typeof(T) == typeof(ushort)) { writer.WriteUShort(Unsafe.As<T, ushort>(ref value)); return; }
            if (typeof(T) == typeof(long)) { writer.WriteLong(Unsafe.As<T, long>(ref value)); return; }
            if (typeof(T) == typeof(ulong)) { writer.WriteULong(Unsafe.As<T, ulong>(ref value)); return; }
            if (typeof(T) == typeof(double)) { writer.WriteDouble(Unsafe.As<T, double>(ref value)); return; }
            if (typeof(T) == typeof(Vector2)) { writer.WriteVector2(Unsafe.As<T, Vector2>(ref value)); return; }
            if (typeof(T) == typeof(Quaternion)) { writer.WriteQuaternion(Unsafe.As<T, Quaternion>(ref value)); return; }
            switch (EnumSize)
            {
                case 1: writer.WriteByte(Unsafe.As<T, byte>(ref value)); return;
                case 2: writer.WriteUShort(Unsafe.As<T, ushort>(ref value)); return;
                case 4: writer.WriteInt(Unsafe.As<T, int>(ref value)); return;
                case 8: writer.WriteULong(Unsafe.As<T, ulong>(ref value)); return;
            }
            if (Tuple is not null) { Tuple.Write(writer, value); return; }
        }
        (write ?? throw Unknown())(writer, value);
    }

    /// <summary>Reads a value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Read(NetworkReader reader)
    {
        if (!replaced)
        {
            if (typeof(T) == typeof(int)) { int v = reader.ReadInt(); return Unsafe.As<int, T>(ref v); }
            if (typeof(T) == typeof(float)) { float v = reader.ReadFloat(); return Unsafe.As<float, T>(ref v); }
            if (typeof(T) == typeof(bool)) { bool v = reader.ReadBool(); return Unsafe.As<bool, T>(ref v); }
            if (typeof(T) == typeof(Vector3)) { var v = reader.ReadVector3(); return Unsafe.As<Vector3, T>(ref v); }
            if (typeof(T) == typeof(uint)) { uint v = reader.ReadUInt(); return Unsafe.As<uint, T>(ref v); }
            if (typeof(T) == typeof(byte)) { byte v = reader.ReadByte(); return Unsafe.As<byte, T>(ref v); }
            if (typeof(T) == typeof(short)) { short v = reader.ReadShort(); return Unsafe.As<short, T>(ref v); }
            if (typeof(T) == typeof(ushort)) { ushort v = reader.ReadUShort(); return Unsafe.As<ushort, T>(ref v); }
            if (typeof(T) == typeof(long)) { long v = reader.ReadLong(); return Unsafe.As<long, T>(ref v); }
            if (typeof(T) == typeof(ulong)) { ulong v = reader.ReadULong(); return Unsafe.As<ulong, T>(ref v); }
            if (typeof(T) == typeof(double)) { double v = reader.ReadDouble(); return Unsafe.As<double, T>(ref v); }
            if (typeof(T) == typeof(Vector2)) { var v = reader.ReadVector2(); return Unsafe.As<Vector2, T>(ref v); }
            if (typeof(T) == typeof(Quaternion)) { var v = reader.ReadQuaternion(); return Unsafe.As<Quaternion, T>(ref v); }
            switch (EnumSize)
            {
                case 1: { byte v = reader.ReadByte(); return Unsafe.As<byte, T>(ref v); }
                case 2: { ushort v = reader.ReadUShort(); return Unsafe.As<ushort, T>(ref v); }
                case 4: { int v = reader.ReadInt(); return Unsafe.As<int, T>(ref v); }
                case 8: { ulong v = reader.ReadULong(); return Unsafe.As<ulong, T>(ref v); }
            }
            if (Tuple is not null)
                return Tuple.Read(reader);
        }
        return (read ?? throw Unknown())(reader);
    }

    private static InvalidOperationException Unknown() =>
        new($"No network codec for {typeof(T).FullName}: register one with NetCodec<{typeof(T).Name}>.Register at start-up.");
}

internal static class BuiltInCodecs
{
    // The built-in forms that are a value's own bytes, little-endian (a bool is one byte, 0 or 1).
    public static int FixedSizeOf<T>()
    {
        if (!BitConverter.IsLittleEndian)
            return 0;
        var t = typeof(T);
        if (t.IsEnum)
            return Unsafe.SizeOf<T>();
        if (t == typeof(bool) || t == typeof(byte))
            return 1;
        if (t == typeof(short) || t == typeof(ushort))
            return 2;
        if (t == typeof(int) || t == typeof(uint) || t == typeof(float))
            return 4;
        if (t == typeof(long) || t == typeof(ulong) || t == typeof(double) || t == typeof(Vector2))
            return 8;
        if (t == typeof(Vector3))
            return 12;
        return t == typeof(Quaternion) ? 16 : 0;
    }

    public static void Fill<T>(ref NetWrite<T>? write, ref NetRead<T>? read)
    {
        var t = typeof(T);
        if (t.IsEnum)
        {
            FillEnum(ref write, ref read);
            return;
        }
        object? w = null, r = null;
        if (t == typeof(bool)) { w = (NetWrite<bool>)((x, v) => x.WriteBool(v)); r = (NetRead<bool>)(x => x.ReadBool()); }
        else if (t == typeof(byte)) { w = (NetWrite<byte>)((x, v) => x.WriteByte(v)); r = (NetRead<byte>)(x => x.ReadByte()); }
        else if (t == typeof(short)) { w = (NetWrite<short>)((x, v) => x.WriteShort(v)); r = (NetRead<short>)(x => x.ReadShort()); }
        else if (t == typeof(ushort)) { w = (NetWrite<ushort>)((x, v) => x.WriteUShort(v)); r = (NetRead<ushort>)(x => x.ReadUShort()); }
        else if (t == typeof(int)) { w = (NetWrite<int>)((x, v) => x.WriteInt(v)); r = (NetRead<int>)(x => x.ReadInt()); }
        else if (t == typeof(uint)) { w = (NetWrite<uint>)((x, v) => x.WriteUInt(v)); r = (NetRead<uint>)(x => x.ReadUInt()); }
        else if (t == typeof(long)) { w = (NetWrite<long>)((x, v) => x.WriteLong(v)); r = (NetRead<long>)(x => x.ReadLong()); }
        else if (t == typeof(ulong)) { w = (NetWrite<ulong>)((x, v) => x.WriteULong(v)); r = (NetRead<ulong>)(x => x.ReadULong()); }
        else if (t == typeof(float)) { w = (NetWrite<float>)((x, v) => x.WriteFloat(v)); r = (NetRead<float>)(x => x.ReadFloat()); }
        else if (t == typeof(double)) { w = (NetWrite<double>)((x, v) => x.WriteDouble(v)); r = (NetRead<double>)(x => x.ReadDouble()); }
        else if (t == typeof(string)) { w = (NetWrite<string>)((x, v) => x.WriteString(v)); r = (NetRead<string>)(x => x.ReadString() ?? ""); }
        else if (t == typeof(Vector2)) { w = (NetWrite<Vector2>)((x, v) => x.WriteVector2(v)); r = (NetRead<Vector2>)(x => x.ReadVector2()); }
        else if (t == typeof(Vector3)) { w = (NetWrite<Vector3>)((x, v) => x.WriteVector3(v)); r = (NetRead<Vector3>)(x => x.ReadVector3()); }
        else if (t == typeof(Quaternion)) { w = (NetWrite<Quaternion>)((x, v) => x.WriteQuaternion(v)); r = (NetRead<Quaternion>)(x => x.ReadQuaternion()); }
        write = w as NetWrite<T>;
        read = r as NetRead<T>;
    }

    // Enums travel as their underlying integer; Unsafe.As reinterprets without boxing.
    private static void FillEnum<T>(ref NetWrite<T>? write, ref NetRead<T>? read)
    {
        switch (System.Runtime.CompilerServices.Unsafe.SizeOf<T>())
        {
            case 1:
                write = (x, v) => x.WriteByte(System.Runtime.CompilerServices.Unsafe.As<T, byte>(ref v));
                read = x => { byte b = x.ReadByte(); return System.Runtime.CompilerServices.Unsafe.As<byte, T>(ref b); };
                break;
            case 2:
                write = (x, v) => x.WriteUShort(System.Runtime.CompilerServices.Unsafe.As<T, ushort>(ref v));
                read = x => { ushort b = x.ReadUShort(); return System.Runtime.CompilerServices.Unsafe.As<ushort, T>(ref b); };
                break;
            case 8:
                write = (x, v) => x.WriteULong(System.Runtime.CompilerServices.Unsafe.As<T, ulong>(ref v));
                read = x => { ulong b = x.ReadULong(); return System.Runtime.CompilerServices.Unsafe.As<ulong, T>(ref b); };
                break;
            default:
                write = (x, v) => x.WriteInt(System.Runtime.CompilerServices.Unsafe.As<T, int>(ref v));
                read = x => { int b = x.ReadInt(); return System.Runtime.CompilerServices.Unsafe.As<int, T>(ref b); };
                break;
        }
    }
}

/// <summary>How a tuple of call arguments travels: each item through its own codec, in order.</summary>
internal abstract class TupleCodec<T>
{
    public abstract void Write(NetworkWriter writer, T value);

    public abstract T Read(NetworkReader reader);
}

// Tuples carry several call arguments: each item through its own codec, in order, with no boxing. The codec
// classes are sealed, so a call through NetCodec's static readonly field is devirtualized and inlined.
internal static class TupleCodecs
{
    public static TupleCodec<T>? Make<T>()
    {
        var t = typeof(T);
        if (!t.IsGenericType)
            return null;
        var def = t.GetGenericTypeDefinition();
        Type? codec = def == typeof(ValueTuple<,>) ? typeof(Tuple2<,>) : def == typeof(ValueTuple<,,>) ? typeof(Tuple3<,,>)
            : def == typeof(ValueTuple<,,,>) ? typeof(Tuple4<,,,>) : null;
        if (codec is null)
            return null;
        return (TupleCodec<T>)Activator.CreateInstance(codec.MakeGenericType(t.GetGenericArguments()))!;
    }

    private sealed class Tuple2<A, B> : TupleCodec<(A, B)>
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public override void Write(NetworkWriter w, (A, B) v) { NetCodec<A>.Write(w, v.Item1); NetCodec<B>.Write(w, v.Item2); }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public override (A, B) Read(NetworkReader r) { var a = NetCodec<A>.Read(r); return (a, NetCodec<B>.Read(r)); }
    }

    private sealed class Tuple3<A, B, C> : TupleCodec<(A, B, C)>
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public override void Write(NetworkWriter w, (A, B, C) v) { NetCodec<A>.Write(w, v.Item1); NetCodec<B>.Write(w, v.Item2); NetCodec<C>.Write(w, v.Item3); }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public override (A, B, C) Read(NetworkReader r) { var a = NetCodec<A>.Read(r); var b = NetCodec<B>.Read(r); return (a, b, NetCodec<C>.Read(r)); }
    }

    private sealed class Tuple4<A, B, C, D> : TupleCodec<(A, B, C, D)>
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public override void Write(NetworkWriter w, (A, B, C, D) v) { NetCodec<A>.Write(w, v.Item1); NetCodec<B>.Write(w, v.Item2); NetCodec<C>.Write(w, v.Item3); NetCodec<D>.Write(w, v.Item4); }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public override (A, B, C, D) Read(NetworkReader r) { var a = NetCodec<A>.Read(r); var b = NetCodec<B>.Read(r); var c = NetCodec<C>.Read(r); return (a, b, c, NetCodec<D>.Read(r)); }
    }
}
