using Corvenet.Core;

namespace Corvenet.Net.Tests.Support;

/// <summary>A peer whose connection is a flag; what it sends is kept as frames.</summary>
internal sealed class ScriptedPeer : BasePeer
{
    public bool Connected { get; set; } = true;

    public List<IOutgoingMessage> Sent { get; } = new();

    public override bool IsConnected => Connected;

    public override void SendMessage(IOutgoingMessage message, DeliveryMethod deliveryMethod) => Sent.Add(message);

    public override void Disconnect(string reason = "") => Disconnect(1000, reason);

    public override void Disconnect(ushort code, string reason)
    {
        Connected = false;
        NotifyConnectionCloseEvent(code, reason);
    }

    /// <summary>Feeds the frame of a response to request <paramref name="id"/>.</summary>
    public void Answer(int id, ResponseStatus status, string payload = "", ushort opCode = 0x1234)
    {
        var response = new OutgoingMessage(opCode, System.Text.Encoding.UTF8.GetBytes(payload))
        {
            AckResponseId = id,
            Status = status,
        };
        HandleReceivedData(response.ToBytes());
    }
}

/// <summary>Records the answers request callbacks get.</summary>
internal sealed class Answers
{
    public List<(ResponseStatus Status, IIncomingMessage? Message)> Got { get; } = new();

    public ResponseCallback Callback => (status, message) => Got.Add((status, message));
}
