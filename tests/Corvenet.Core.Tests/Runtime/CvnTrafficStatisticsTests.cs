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
        stats.RegisterGenericTrafic(1, TrafficType.Incoming);

        Assert.Equal(22, stats.TotalSent);
        Assert.Equal(101, stats.TotalReceived);
        Assert.Equal(new Dictionary<ushort, long> { [0x5753] = 15, [0x3533] = 7 }, stats.SentByOpCode());
        Assert.Equal(new Dictionary<ushort, long> { [0x3533] = 100 }, stats.ReceivedByOpCode());
    }

    [Fact]
    public void CountsFromManyThreadsAtOnceAreNotLost()
    {
        var stats = new CvnTrafficStatistics();
        Parallel.For(0, 8, _ =>
        {
            for (int i = 0; i < 10_000; i++)
                stats.RegisterOpCodeTrafic((ushort)(i % 4), 3, TrafficType.Outgoing);
        });

        Assert.Equal(8 * 10_000 * 3, stats.TotalSent);
        Assert.Equal(stats.TotalSent, stats.SentByOpCode().Values.Sum());
    }
}
