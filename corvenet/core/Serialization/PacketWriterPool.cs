namespace Corvenet.Core;

/// <summary>
/// One reusable in-memory writer per thread for building byte arrays: the only allocation of a
/// <c>ToBytes</c> call is then the result. A nested call while the thread's writer is out gets a fresh one.
/// </summary>
internal static class PacketWriterPool
{
    // Buffers that grew past this are dropped rather than kept alive per thread.
    private const int MaxRetainedCapacity = 64 * 1024;

    [ThreadStatic] private static EndianBinaryWriter? cached;

    public static EndianBinaryWriter Rent()
    {
        var writer = cached;
        if (writer != null)
        {
            cached = null;
            return writer;
        }

        return new EndianBinaryWriter(EndianBitConverter.Big, new ByteBufferStream(256));
    }

    /// <summary>Copies out what was written and gives the writer back.</summary>
    public static byte[] ToArrayAndReturn(EndianBinaryWriter writer)
    {
        var stream = (ByteBufferStream)writer.BaseStream;
        var result = stream.ToArray();
        Return(writer);
        return result;
    }

    public static void Return(EndianBinaryWriter writer)
    {
        var stream = (ByteBufferStream)writer.BaseStream;
        // A packet that disposed the writer leaves a closed stream: drop it.
        if (!stream.CanSeek || stream.Capacity > MaxRetainedCapacity)
            return;
        stream.Reset();
        cached = writer;
    }
}
