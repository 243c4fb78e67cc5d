using System.Collections.Concurrent;
using System.Net;
using LiteNetLib;
using LiteNetLib.Layers;

namespace Scalo.Engine.Net;

/// <summary>
/// A packet layer that changes nothing and wakes the host for every packet that arrives (on the library's socket
/// thread), so a host that runs frames early for handed-over work polls the packet's event at once. Packets of
/// the peers set quiet (a server's admitted connections) wake nothing.
/// </summary>
internal sealed class LiteNetWakeLayer : PacketLayerBase
{
    private readonly EngineHost host;
    // The library hands a connected peer's packets in with the peer object itself as their endpoint.
    private readonly ConcurrentDictionary<IPEndPoint, byte> quiet = new(ReferenceEqualityComparer.Instance);

    public LiteNetWakeLayer(EngineHost host) : base(0) => this.host = host;

    /// <summary>Sets whether packets of <paramref name="peer"/> wake the host; any thread.</summary>
    public void SetQuiet(LiteNetPeer peer, bool isQuiet)
    {
        if (isQuiet)
            quiet[peer] = 0;
        else
            quiet.TryRemove(peer, out _);
    }

    /// <summary>Makes every peer wake the host again.</summary>
    public void ClearQuiet() => quiet.Clear();

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        if (!quiet.ContainsKey(endPoint))
            host.Wake();
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length) { }
}
