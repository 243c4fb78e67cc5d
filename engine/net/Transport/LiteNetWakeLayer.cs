using System.Net;
using LiteNetLib.Layers;

namespace Scalo.Engine.Net;

/// <summary>
/// A packet layer that changes nothing and wakes the host for every packet that arrives (on the library's socket
/// thread), so a host that runs frames early for handed-over work polls the packet's event at once. The client's
/// end uses it; the server's wakes its host as it queues each event.
/// </summary>
internal sealed class LiteNetWakeLayer : PacketLayerBase
{
    private readonly EngineHost host;

    public LiteNetWakeLayer(EngineHost host) : base(0) => this.host = host;

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length) => host.Wake();

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length) { }
}
