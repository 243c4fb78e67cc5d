using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace Corvenet.Core;

/// <summary>
/// Byte counters of a process's traffic: totals per direction and per op code. Peers on the main thread and on server
/// session threads count at once; every addition is atomic.
/// </summary>
public sealed class CvnTrafficStatistics
{
    private readonly ConcurrentDictionary<ushort, StrongBox<long>> _sentByOpCode = new();
    private readonly ConcurrentDictionary<ushort, StrongBox<long>> _receivedByOpCode = new();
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
        var map = type == TrafficType.Outgoing ? _sentByOpCode : _receivedByOpCode;
        // One box per op code, made once: counting after that is a plain atomic add, no allocation.
        var box = map.GetOrAdd(opCode, static _ => new StrongBox<long>());
        Interlocked.Add(ref box.Value, dataLength);
    }

    /// <summary>The bytes sent by op code, as they stand now.</summary>
    public IReadOnlyDictionary<ushort, long> SentByOpCode() => Snapshot(_sentByOpCode);

    /// <summary>The bytes received by op code, as they stand now.</summary>
    public IReadOnlyDictionary<ushort, long> ReceivedByOpCode() => Snapshot(_receivedByOpCode);

    private static Dictionary<ushort, long> Snapshot(ConcurrentDictionary<ushort, StrongBox<long>> map)
    {
        var copy = new Dictionary<ushort, long>();
        foreach (var pair in map)
            copy[pair.Key] = Interlocked.Read(ref pair.Value.Value);
        return copy;
    }
}
