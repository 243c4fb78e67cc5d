/*
 * Checks that CvnTrafficStatistics adds up bytes per direction, as a total and as a map by op
 * code, also when many threads register at once. Traffic registered with an op code feeds both,
 * while generic traffic feeds the total alone.
 */
using Corvenet.Core;

namespace Corvenet.Core.Tests.Runtime;

public sealed class CvnTrafficStatisticsTests
{
    [Fact]
    public void OpCodeCountsFeedTheirDirectionsTotalAndMap()
    {
        var stats = new CvnTrafficStatistics();
        stats.RegisterOpCodeTrafic(0x5753, 10, TrafficType.Outgoing);
        stats.RegisterOpCodeTrafic(0x5753, 5, TrafficType.Outgoing);
        stats.RegisterOpCodeTrafic(0x3533, 7, TrafficType.Outgoing);
        stats.RegisterOpCodeTrafic(0x3533, 100, TrafficType.Incoming);
        // Lifts TotalReceived from 100 to 101 and adds no entry to the map.
        stats.RegisterGenericTrafic(1, TrafficType.Incoming);

        Assert.Equal(22, stats.TotalSent);
        Assert.Equal(101, stats.TotalReceived);
        Assert.Equal(new Dictionary<ushort, long> { [0x5753] = 15, [0x3533] = 7 }, stats.SentByOpCode());
        Assert.Equal(new Dictionary<ushort, long> { [0x3533] = 100 }, stats.ReceivedByOpCode());
    }

    [Theory]
    [InlineData((ushort)0x0000)]
    [InlineData((ushort)0x00FF)]
    [InlineData((ushort)0x0100)]
    [InlineData((ushort)0x7FFF)]
    [InlineData((ushort)0xFFFF)]
    public void EveryOpCodeKeepsItsOwnEntryAndOneCountedWithNoBytesIsListed(ushort opCode)
    {
        // Neighbours on either side, in the same group of op codes or the next, must not share its entry.
        var stats = new CvnTrafficStatistics();
        // The casts wrap around at the ends: 0x0000 gets 0xFFFF as its lower neighbour, and 0xFFFF
        // gets 0x0000 as its upper one.
        var before = (ushort)(opCode - 1);
        var after = (ushort)(opCode + 1);
        stats.RegisterOpCodeTrafic(before, 2, TrafficType.Incoming);
        stats.RegisterOpCodeTrafic(opCode, 0, TrafficType.Incoming);
        stats.RegisterOpCodeTrafic(opCode, 9, TrafficType.Incoming);
        stats.RegisterOpCodeTrafic(after, 4, TrafficType.Incoming);
        // The only outgoing count has no bytes, so the op code must be listed with 0 while the
        // total stays 0.
        stats.RegisterOpCodeTrafic(opCode, 0, TrafficType.Outgoing);

        Assert.Equal(new Dictionary<ushort, long> { [before] = 2, [opCode] = 9, [after] = 4 }, stats.ReceivedByOpCode());
        Assert.Equal(new Dictionary<ushort, long> { [opCode] = 0 }, stats.SentByOpCode());
        Assert.Equal(0, stats.TotalSent);
    }

    [Fact]
    public void CountsFromManyThreadsAtOnceAreNotLost()
    {
        var stats = new CvnTrafficStatistics();
        // The eight loops hit the same four op codes, so they compete for the same entries. An
        // unsynchronised addition would lose some of the 240,000 bytes.
        Parallel.For(0, 8, _ =>
        {
            for (int i = 0; i < 10_000; i++)
                stats.RegisterOpCodeTrafic((ushort)(i % 4), 3, TrafficType.Outgoing);
        });

        Assert.Equal(8 * 10_000 * 3, stats.TotalSent);
        Assert.Equal(stats.TotalSent, stats.SentByOpCode().Values.Sum());
    }
}
