/*
 * Records outgoing messages so that tests can compare exact frames and delivery methods. The
 * SendMessage overloads that take an op code build a message with MessageHelper, and every
 * overload ends in the one with a delivery method, which adds an entry to Sent in call order. The
 * remaining members give fixed answers and keep no state.
 */
namespace Corvenet.Core.Tests.Support;

/// <summary>
/// A connected peer that keeps what is sent on it, framed as it would go on the wire. It stands alone (no engine
/// host, no tick): requests are recorded like any other send and never time out.
/// </summary>
public sealed class RecordingPeer : IPeer
{
    public int Id => 1;

    /// <summary>
    /// Frame is hex text made at the moment of sending, so changing a message afterwards does not
    /// alter its entry.
    /// </summary>
    public List<(string Frame, DeliveryMethod Method)> Sent { get; } = new();

    public IPeer? Peer => null;

    public DateTime StartActivity { get; } = DateTime.Now;

    public DateTime LastActivity { get; set; } = DateTime.Now;

    /// <summary>
    /// Stays true even after Disconnect or Dispose, since both do nothing.
    /// </summary>
    public bool IsConnected => true;

    /// <summary>
    /// The empty accessors drop the handler, so subscribing is allowed but no handler is ever
    /// called. The message event below works the same way.
    /// </summary>
    public event PeerActionHandler? OnConnectionCloseEvent
    {
        add { }
        remove { }
    }

    public event IncommingMessageHandler? OnMessageReceivedEvent
    {
        add { }
        remove { }
    }

    public void SendMessage(IOutgoingMessage message, DeliveryMethod deliveryMethod) =>
        Sent.Add((Hex.Of(message.ToBytes()), deliveryMethod));

    public void Disconnect(string reason = "")
    {
    }

    public void SetProperty(uint id, object data)
    {
    }

    /// <summary>
    /// Gives null even for an id just passed to SetProperty, which discards its data.
    /// </summary>
    public object? GetProperty(uint id) => null;

    /// <summary>
    /// Hands the extension back without storing it, so HasExtension and TryGetExtension go on
    /// returning false.
    /// </summary>
    public T AddExtension<T>(T extension) where T : IPeerExtension => extension;

    public bool ClearExtension<T>() where T : IPeerExtension => false;

    public T? GetExtension<T>() where T : IPeerExtension => default;

    public bool TryGetExtension<T>(out T? extension) where T : IPeerExtension
    {
        extension = default;
        return false;
    }

    public bool HasExtension<T>() where T : IPeerExtension => false;

    public void SendMessage(ushort opCode) => SendMessage(MessageHelper.Create(opCode));

    public void SendMessage(ushort opCode, ISerializablePacket packet) => SendMessage(MessageHelper.Create(opCode, packet));

    public void SendMessage(ushort opCode, ISerializablePacket packet, ResponseCallback? responseCallback) =>
        SendMessage(MessageHelper.Create(opCode, packet), responseCallback);

    public void SendMessage(ushort opCode, ResponseCallback? responseCallback) => SendMessage(MessageHelper.Create(opCode), responseCallback);

    public void SendMessage(ushort opCode, byte[] data) => SendMessage(MessageHelper.Create(opCode, data));

    public void SendMessage(ushort opCode, byte[] data, ResponseCallback? ackCallback) =>
        SendMessage(MessageHelper.Create(opCode, data), ackCallback);

    public void SendMessage(ushort opCode, string data) => SendMessage(MessageHelper.Create(opCode, data));

    public void SendMessage(ushort opCode, string data, ResponseCallback? responseCallback) =>
        SendMessage(MessageHelper.Create(opCode, data), responseCallback);

    public void SendMessage(ushort opCode, int data) => SendMessage(MessageHelper.Create(opCode, data));

    public void SendMessage(ushort opCode, int data, ResponseCallback? responseCallback) =>
        SendMessage(MessageHelper.Create(opCode, data), responseCallback);

    /// <summary>
    /// Sends without an explicit method are recorded as ReliableFragmentedSequenced, as are those
    /// with a callback.
    /// </summary>
    public void SendMessage(IOutgoingMessage message) => SendMessage(message, DeliveryMethod.ReliableFragmentedSequenced);

    /// <summary>
    /// The callback is dropped and never invoked, and the result is 0 for every request, so it
    /// can't be used to tell requests apart.
    /// </summary>
    public int SendMessage(IOutgoingMessage message, ResponseCallback? responseCallback)
    {
        SendMessage(message, DeliveryMethod.ReliableFragmentedSequenced);
        return 0;
    }

    public void Dispose()
    {
    }
}
