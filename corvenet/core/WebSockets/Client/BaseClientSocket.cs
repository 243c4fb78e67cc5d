namespace Corvenet.Core;

/// <summary>
/// Base of client sockets: turns each send into an outgoing message for <see cref="Peer"/>. Before the first
/// connect there is no peer: a request is answered NotConnected at once and a plain message is dropped.
/// </summary>
public abstract class BaseClientSocket : IMsgDispatcher
{
    /// <summary>The connection's peer; null until the first connect.</summary>
    public virtual IPeer? Peer { get; protected set; }

    /// <inheritdoc />
    public virtual void SendMessage(ushort opCode) => Send(MessageHelper.Create(opCode), DeliveryMethod.Reliable);

    /// <inheritdoc />
    public virtual void SendMessage(ushort opCode, ISerializablePacket packet) =>
        Send(MessageHelper.Create(opCode, packet), DeliveryMethod.Reliable);

    /// <inheritdoc />
    public virtual void SendMessage(ushort opCode, ISerializablePacket packet, ResponseCallback? responseCallback) =>
        SendMessage(MessageHelper.Create(opCode, packet), responseCallback);

    /// <inheritdoc />
    public virtual void SendMessage(ushort opCode, ResponseCallback? responseCallback) =>
        SendMessage(MessageHelper.Create(opCode), responseCallback);

    /// <inheritdoc />
    public virtual void SendMessage(ushort opCode, byte[] data) =>
        Send(MessageHelper.Create(opCode, data), DeliveryMethod.Reliable);

    /// <inheritdoc />
    public virtual void SendMessage(ushort opCode, byte[] data, ResponseCallback? ackCallback) =>
        SendMessage(MessageHelper.Create(opCode, data), ackCallback);

    /// <inheritdoc />
    public virtual void SendMessage(ushort opCode, string data) =>
        Send(MessageHelper.Create(opCode, data), DeliveryMethod.Reliable);

    /// <inheritdoc />
    public virtual void SendMessage(ushort opCode, string data, ResponseCallback? responseCallback) =>
        SendMessage(MessageHelper.Create(opCode, data), responseCallback);

    /// <inheritdoc />
    public virtual void SendMessage(ushort opCode, int data) =>
        Send(MessageHelper.Create(opCode, data), DeliveryMethod.Reliable);

    /// <inheritdoc />
    public virtual void SendMessage(ushort opCode, int data, ResponseCallback? responseCallback) =>
        SendMessage(MessageHelper.Create(opCode, data), responseCallback);

    /// <inheritdoc />
    public virtual void SendMessage(IOutgoingMessage message) => Send(message, DeliveryMethod.Reliable);

    /// <inheritdoc />
    public virtual int SendMessage(IOutgoingMessage message, ResponseCallback? responseCallback)
    {
        var peer = Peer;
        if (peer == null)
        {
            responseCallback?.Invoke(ResponseStatus.NotConnected, null);
            return -1;
        }
        return peer.SendMessage(message, responseCallback);
    }

    /// <summary>Sends the packet's bytes with the given delivery method.</summary>
    public virtual void SendMessage(ushort opCode, ISerializablePacket packet, DeliveryMethod deliveryMethod) =>
        Send(MessageHelper.Create(opCode, packet), deliveryMethod);

    /// <summary>Sends the bytes with the given delivery method.</summary>
    public virtual void SendMessage(ushort opCode, byte[] data, DeliveryMethod deliveryMethod) =>
        Send(MessageHelper.Create(opCode, data), deliveryMethod);

    /// <summary>Sends the text's UTF-8 bytes with the given delivery method.</summary>
    public virtual void SendMessage(ushort opCode, string data, DeliveryMethod deliveryMethod) =>
        Send(MessageHelper.Create(opCode, data), deliveryMethod);

    /// <summary>Sends the number (4 bytes, big-endian) with the given delivery method.</summary>
    public virtual void SendMessage(ushort opCode, int data, DeliveryMethod deliveryMethod) =>
        Send(MessageHelper.Create(opCode, data), deliveryMethod);

    /// <summary>Sends a message as built with the given delivery method.</summary>
    public virtual void SendMessage(IOutgoingMessage message, DeliveryMethod deliveryMethod) => Send(message, deliveryMethod);

    private void Send(IOutgoingMessage message, DeliveryMethod deliveryMethod) => Peer?.SendMessage(message, deliveryMethod);
}
