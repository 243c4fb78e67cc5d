namespace Corvenet.Core.Tests.Support;

/// <summary>A peer that keeps what is sent on it, framed as it would go on the wire.</summary>
public sealed class RecordingPeer : IPeer
{
    public int Id => 1;

    public List<(string Frame, DeliveryMethod Method)> Sent { get; } = new();

    public void SendMessage(IOutgoingMessage message, DeliveryMethod deliveryMethod) =>
        Sent.Add((Hex.Of(message.ToBytes()), deliveryMethod));
}
