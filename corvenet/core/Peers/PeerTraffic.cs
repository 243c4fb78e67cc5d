namespace Corvenet.Core;

/// <summary>
/// Where peers and the echo service count their bytes: the process's traffic counters. Payload lengths are counted
/// per op code; the echo service counts raw message lengths without one.
/// </summary>
internal static class PeerTraffic
{
    /// <summary>The counters every peer of the process feeds.</summary>
    public static CvnTrafficStatistics Counters { get; set; } = new();

    public static void Incoming(ushort opCode, int payloadLength) =>
        Counters.RegisterOpCodeTrafic(opCode, payloadLength, TrafficType.Incoming);

    public static void Outgoing(ushort opCode, int payloadLength) =>
        Counters.RegisterOpCodeTrafic(opCode, payloadLength, TrafficType.Outgoing);

    public static void Generic(int length, TrafficType type) => Counters.RegisterGenericTrafic(length, type);
}
