namespace Corvenet.Core;

/// <summary>
/// Byte counters of a process's traffic: totals per direction and per op code. Peers on the main thread and on server
/// session threads count at once; every addition is atomic.
/// </summary>
/// <remarks>
/// Every message is counted, so finding an op code's counter is two array reads: a page per high byte of the op
/// code, made the first time one of its op codes is counted, and a slot per low byte. An op code counted with no
/// bytes is still listed, with 0.
/// </remarks>
public sealed class CvnTrafficStatistics
{
    private const int PageSize = 256;

    private readonly OpCodePage?[] _sentByOpCode = new OpCodePage?[PageSize];
    private readonly OpCodePage?[] _receivedByOpCode = new OpCodePage?[PageSize];
    private long _totalSent;
    private long _totalReceived;

    /// <summary>All bytes counted as outgoing.</summary>
    public long TotalSent => Interlocked.Read(ref _totalSent);

    /// <summary>All bytes counted as incoming.</summary>
    public long TotalReceived => Interlocked.Read(ref _totalReceived);

    /// <summary>Adds <paramref name="dataLength"/> to the total of the direction.</summary>
    public void RegisterGenericTrafic(long dataLength, TrafficType type)
    {
        if (type == TrafficType.Outgoing)
            Interlocked.Add(ref _totalSent, dataLength);
        else
            Interlocked.Add(ref _totalReceived, dataLength);
    }

    /// <summary>Adds <paramref name="dataLength"/> to the total of the direction and to the op code's entry.</summary>
    public void RegisterOpCodeTrafic(ushort opCode, long dataLength, TrafficType type)
    {
        RegisterGenericTrafic(dataLength, type);
        var pages = type == TrafficType.Outgoing ? _sentByOpCode : _receivedByOpCode;
        var page = Volatile.Read(ref pages[opCode >> 8]) ?? MakePage(pages, opCode >> 8);
        var slot = opCode & (PageSize - 1);
        if (page.Counted[slot] == 0)
            Volatile.Write(ref page.Counted[slot], 1);
        Interlocked.Add(ref page.Bytes[slot], dataLength);
    }

    /// <summary>The bytes sent by op code, as they stand now.</summary>
    public IReadOnlyDictionary<ushort, long> SentByOpCode() => Snapshot(_sentByOpCode);

    /// <summary>The bytes received by op code, as they stand now.</summary>
    public IReadOnlyDictionary<ushort, long> ReceivedByOpCode() => Snapshot(_receivedByOpCode);

    private static OpCodePage MakePage(OpCodePage?[] pages, int index)
    {
        // Two threads may make the same page at once: one of them is kept, and both count into it.
        var made = new OpCodePage();
        return Interlocked.CompareExchange(ref pages[index], made, null) ?? made;
    }

    private static Dictionary<ushort, long> Snapshot(OpCodePage?[] pages)
    {
        var copy = new Dictionary<ushort, long>();
        for (var high = 0; high < PageSize; high++)
        {
            var page = Volatile.Read(ref pages[high]);
            if (page == null)
                continue;
            for (var low = 0; low < PageSize; low++)
            {
                if (Volatile.Read(ref page.Counted[low]) != 0)
                    copy[(ushort)((high << 8) | low)] = Interlocked.Read(ref page.Bytes[low]);
            }
        }
        return copy;
    }

    private sealed class OpCodePage
    {
        public readonly long[] Bytes = new long[PageSize];
        public readonly byte[] Counted = new byte[PageSize];
    }
}
