using System.Buffers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Scalo.Game.Shell.Save;

/// <summary>
/// Writes a record as <see cref="JsonRecord.Write{T}"/> does, into a buffer kept between writes, and tells whether
/// the text differs from the last one written: a periodic save of a record that did not change makes no text and,
/// for a record type with a build-time writer (<see cref="JsonRecordContext"/>), allocates nothing once the buffers
/// have grown. One per writer; not shared between threads.
/// </summary>
public sealed class JsonRecordBuffer
{
    private readonly ArrayBufferWriter<byte> buffer = new(4096);
    private Utf8JsonWriter? writer;
    private byte[] last = [];
    private int lastLength = -1;
    private string? text;

    /// <summary>Writes <paramref name="record"/>; true when its text differs from the previous write's (or is the first).</summary>
    public bool Write<T>(T record)
    {
        var generated = Generated<T>.Info;
        if (generated is null || !TryWrite(record, generated))
        {
            Restart();
            JsonSerializer.Serialize(writer!, record, JsonRecord.Options);
        }
        writer!.Flush();
        var written = buffer.WrittenSpan;
        if (written.Length == lastLength && written.SequenceEqual(last.AsSpan(0, lastLength)))
            return false;
        if (last.Length < written.Length)
            last = new byte[Math.Max(written.Length, last.Length * 2)];
        written.CopyTo(last);
        lastLength = written.Length;
        text = null;
        return true;
    }

    /// <summary>The text of the last write, made once per change.</summary>
    public string Text =>
        text ??= lastLength < 0 ? throw new InvalidOperationException("nothing was written yet") : Encoding.UTF8.GetString(last, 0, lastLength);

    private bool TryWrite<T>(T record, JsonTypeInfo<T> generated)
    {
        Restart();
        try
        {
            JsonSerializer.Serialize(writer!, record, generated);
            return true;
        }
        catch (ArgumentException)
        {
            // A NaN or an infinity somewhere in the record: the build-time writer has no named form for it. Rare (a
            // timer gone wrong), so the throw costs nothing in the usual save.
            return false;
        }
    }

    private void Restart()
    {
        buffer.ResetWrittenCount();
        if (writer is null)
            writer = new Utf8JsonWriter(buffer, JsonRecord.WriterOptions);
        else
            writer.Reset(buffer);
    }

    // The build-time writer of T, looked up once per type; null for a record type that has none.
    private static class Generated<T>
    {
        public static readonly JsonTypeInfo<T>? Info = JsonRecordContext.Default.GetTypeInfo(typeof(T)) as JsonTypeInfo<T>;
    }
}
