namespace Corvenet.Core.Tests.Support;

/// <summary>A connected peer that keeps what is sent on it, framed as it would go on the wire.</summary>
public sealed class RecordingPeer : BasePeer
{
    public override int Id => 1;

    public List<(string Frame, DeliveryMethod Method)> Sent { get; } = new();

    public override bool IsConnected => true;

    public override void SendMessage(IOutgoingMessage message, DeliveryMethod deliveryMethod) =>
        Sent.Add((Hex.Of(message.ToBytes()), deliveryMethod));

    public override void Disconnect(string reason = "")
    {
    }

    public override void Disconnect(ushort code, string reason)
    {
    }
}
