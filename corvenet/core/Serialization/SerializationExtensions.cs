using System.Text;

namespace Corvenet.Core;

/// <summary>
/// Binary forms of string lists, packet lists and string dictionaries (big-endian, UTF-8), and a readable text
/// form of dictionaries for logs.
/// </summary>
public static class SerializationExtensions
{
    // Smallest encoded sizes, used to refuse counts that the remaining input cannot hold.
    private const int MinStringBytes = 2;
    private const int MinEntryBytes = 2 * MinStringBytes;

    /// <summary>The text's UTF-8 bytes, with no length.</summary>
    public static byte[] ToBytes(this string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Encoding.UTF8.GetBytes(text);
    }

    /// <summary>The string list form: a 32-bit count, then each string in the string form.</summary>
    public static byte[] ToBytes(this IList<string> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var writer = PacketWriterPool.Rent();
        try
        {
            writer.Write(list.Count);
            for (var i = 0; i < list.Count; i++)
                writer.Write(list[i]);
        }
        catch
        {
            PacketWriterPool.Return(writer);
            throw;
        }

        return PacketWriterPool.ToArrayAndReturn(writer);
    }

    /// <summary>Reads the string list form and appends the strings to <paramref name="list"/>, which it returns.</summary>
    public static List<string> FromBytes(this List<string> list, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(data);
        using var reader = new EndianBinaryReader(EndianBitConverter.Big, new ByteBufferStream(data));
        var count = reader.ReadInt32();
        if (count <= 0)
            return list;
        reader.CheckCount(count, MinStringBytes);
        for (var i = 0; i < count; i++)
            list.Add(reader.ReadString());
        return list;
    }

    /// <summary>The packet list form: a 32-bit count, then each packet's fields back to back.</summary>
    public static byte[] ToBytes<T>(this IList<T> packets) where T : ISerializablePacket
    {
        ArgumentNullException.ThrowIfNull(packets);
        var writer = PacketWriterPool.Rent();
        try
        {
            writer.Write(packets.Count);
            for (var i = 0; i < packets.Count; i++)
                packets[i].ToBinaryWriter(writer);
        }
        catch
        {
            PacketWriterPool.Return(writer);
            throw;
        }

        return PacketWriterPool.ToArrayAndReturn(writer);
    }

    /// <summary>The string dictionary form; a missing dictionary gives the four bytes of a zero count.</summary>
    public static byte[] ToBytes(this IDictionary<string, string>? dictionary)
    {
        var writer = PacketWriterPool.Rent();
        try
        {
            dictionary.ToWriter(writer);
        }
        catch
        {
            PacketWriterPool.Return(writer);
            throw;
        }

        return PacketWriterPool.ToArrayAndReturn(writer);
    }

    /// <summary>
    /// Writes the string dictionary form: a 32-bit count, then each key and value in the string form, in the
    /// dictionary's enumeration order. A string too long for the string form fails with nothing written.
    /// </summary>
    public static void ToWriter(this IDictionary<string, string>? dictionary, EndianBinaryWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        if (dictionary == null)
        {
            writer.Write(0);
            return;
        }

        var stream = writer.BaseStream;
        if (IsAppending(stream))
        {
            var start = stream.Position;
            try
            {
                WriteDictionaryBody(dictionary, writer);
            }
            catch
            {
                stream.SetLength(start);
                throw;
            }

            return;
        }

        DictionaryBodyLength(dictionary, writer.Encoding); // checks every string before the first byte goes out
        WriteDictionaryBody(dictionary, writer);
    }

    /// <summary>
    /// Reads the string dictionary form into <paramref name="dictionary"/> (a later equal key overwrites the
    /// earlier value) and returns it.
    /// </summary>
    public static IDictionary<string, string> FromReader(this IDictionary<string, string> dictionary, EndianBinaryReader reader)
    {
        ArgumentNullException.ThrowIfNull(dictionary);
        ArgumentNullException.ThrowIfNull(reader);
        var count = reader.ReadInt32();
        if (count <= 0)
            return dictionary;
        reader.CheckCount(count, MinEntryBytes);
        for (var i = 0; i < count; i++)
        {
            var key = reader.ReadString();
            dictionary[key] = reader.ReadString();
        }

        return dictionary;
    }

    /// <summary><see cref="FromReader"/> over <paramref name="data"/>.</summary>
    public static IDictionary<string, string> FromBytes(this IDictionary<string, string> dictionary, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var reader = new EndianBinaryReader(EndianBitConverter.Big, new ByteBufferStream(data));
        return dictionary.FromReader(reader);
    }

    /// <summary>Writes the packet's fields.</summary>
    public static void Write(this EndianBinaryWriter writer, ISerializablePacket packet)
    {
        ArgumentNullException.ThrowIfNull(packet);
        packet.ToBinaryWriter(writer);
    }

    /// <summary>Writes the embedded string dictionary form; see <see cref="WriteDictionary"/>.</summary>
    public static void Write(this EndianBinaryWriter writer, IDictionary<string, string>? dictionary) =>
        writer.WriteDictionary(dictionary);

    /// <summary>
    /// Writes the embedded string dictionary form: a 32-bit byte length L, then L bytes of the string dictionary
    /// form. A missing dictionary is L = 0 and nothing more; an empty one is L = 4 and a zero count.
    /// </summary>
    public static void WriteDictionary(this EndianBinaryWriter writer, IDictionary<string, string>? dictionary)
    {
        ArgumentNullException.ThrowIfNull(writer);
        if (dictionary == null)
        {
            writer.Write(0);
            return;
        }

        var stream = writer.BaseStream;
        if (IsAppending(stream))
        {
            // Write a placeholder length, the body, then patch the length in: one pass, no temporary array.
            var start = stream.Position;
            try
            {
                writer.Write(0);
                WriteDictionaryBody(dictionary, writer);
                var end = stream.Position;
                stream.Position = start;
                writer.Write(checked((int)(end - start - 4)));
                stream.Position = end;
            }
            catch
            {
                stream.SetLength(start); // nothing of a failed dictionary stays behind
                throw;
            }

            return;
        }

        // A stream that cannot be patched: count the bytes first.
        writer.Write(DictionaryBodyLength(dictionary, writer.Encoding));
        WriteDictionaryBody(dictionary, writer);
    }

    // Seekable and positioned at its end, so what is written can be patched or cut off again.
    private static bool IsAppending(Stream stream) => stream.CanSeek && stream.Position == stream.Length;

    /// <summary>
    /// Reads the embedded string dictionary form: a new dictionary, empty when the length is 0 or below, else
    /// filled from the next L bytes (or what remains of them, which then fails in the dictionary's own reads).
    /// </summary>
    public static Dictionary<string, string> ReadDictionary(this EndianBinaryReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        var length = reader.ReadInt32();
        if (length <= 0)
            return result;

        if (reader.Fast is { } fast)
        {
            // Read the L bytes in place: reads are bounded to them, as if they had been copied out, and the
            // outer reader then goes on after them.
            var end = fast.Position + Math.Min(length, fast.Remaining);
            var saved = fast.NarrowReadLimit(end);
            try
            {
                result.FromReader(reader);
            }
            finally
            {
                fast.RestoreReadLimit(saved);
            }

            fast.Position = end;
            return result;
        }

        var bytes = reader.ReadBytes(length);
        result.FromBytes(bytes);
        return result;
    }

    /// <summary>A new <typeparamref name="T"/> that has read itself.</summary>
    public static T ReadPacket<T>(this EndianBinaryReader reader) where T : ISerializablePacket, new()
    {
        ArgumentNullException.ThrowIfNull(reader);
        var packet = new T();
        packet.FromBinaryReader(reader);
        return packet;
    }

    /// <summary>
    /// Reads the packet list form: the count, then that many packets. Each packet is taken to occupy at least one
    /// byte, so a count larger than the remaining input is refused before anything is read.
    /// </summary>
    public static List<T> ReadPackets<T>(this EndianBinaryReader reader) where T : ISerializablePacket, new()
    {
        ArgumentNullException.ThrowIfNull(reader);
        var count = reader.ReadInt32();
        if (count <= 0)
            return new List<T>();
        reader.CheckCount(count, 1);
        var list = new List<T>(count);
        for (var i = 0; i < count; i++)
        {
            var packet = new T();
            packet.FromBinaryReader(reader);
            list.Add(packet);
        }

        return list;
    }

    /// <summary>
    /// The pairs as key, <paramref name="kvpSeparator"/>, value, joined by <paramref name="itemsSeparator"/> in
    /// enumeration order; a missing or empty dictionary gives the empty string.
    /// </summary>
    public static string ToReadableString(this IDictionary<string, string>? dictionary, string itemsSeparator = ";", string kvpSeparator = ":")
    {
        if (dictionary == null || dictionary.Count == 0)
            return string.Empty;
        var sb = new StringBuilder();
        var first = true;
        foreach (var pair in dictionary)
        {
            if (!first)
                sb.Append(itemsSeparator);
            first = false;
            sb.Append(pair.Key).Append(kvpSeparator).Append(pair.Value);
        }

        return sb.ToString();
    }

    private static int DictionaryBodyLength(IDictionary<string, string> dictionary, Encoding encoding)
    {
        long length = 4;
        if (dictionary is Dictionary<string, string> concrete)
        {
            foreach (var pair in concrete)
                length += EntryLength(pair.Key, pair.Value, encoding);
        }
        else
        {
            foreach (var pair in dictionary)
                length += EntryLength(pair.Key, pair.Value, encoding);
        }

        if (length > int.MaxValue)
            throw new ArgumentException("Dictionary is too large to be written", nameof(dictionary));
        return (int)length;
    }

    private static int EntryLength(string key, string? value, Encoding encoding) =>
        StringFormLength(key, encoding) + StringFormLength(value ?? throw new ArgumentNullException(nameof(value), "Dictionary value of key " + key + " is null"), encoding);

    private static int StringFormLength(string value, Encoding encoding)
    {
        var n = encoding.GetByteCount(value);
        if (n > EndianBinaryWriter.MaxStringBytes)
            throw new ArgumentException("String is too long to be written like this", "value");
        return 2 + n;
    }

    private static void WriteDictionaryBody(IDictionary<string, string> dictionary, EndianBinaryWriter writer)
    {
        writer.Write(dictionary.Count);
        if (dictionary is Dictionary<string, string> concrete)
        {
            // The struct enumerator of the concrete type avoids a boxed enumerator per packet.
            foreach (var pair in concrete)
            {
                writer.Write(pair.Key);
                writer.Write(pair.Value);
            }

            return;
        }

        foreach (var pair in dictionary)
        {
            writer.Write(pair.Key);
            writer.Write(pair.Value);
        }
    }
}
