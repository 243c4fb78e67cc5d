using System.Text;

namespace Corvenet.Core;

/// <summary>
/// A received message. A request arrives with <see cref="AckResponseId"/> set (the id its answer must carry); a
/// response arrives with <see cref="AckRequestId"/> set (the id of the local request it answers) and a status.
/// </summary>
public class IncomingMessage : IIncomingMessage
{
    private readonly byte[] _data;

    /// <summary>A message as parsed from a frame. The delivery method is not kept.</summary>
    public IncomingMessage(ushort opCode, byte flags, byte[] data, DeliveryMethod deliveryMethod, IPeer peer)
    {
        OpCode = opCode;
        Flags = flags;
        _data = data ?? throw new ArgumentNullException(nameof(data));
        Peer = peer;
    }

    /// <summary>The frame's flags byte.</summary>
    public byte Flags { get; }

    /// <inheritdoc />
    public ushort OpCode { get; }

    /// <inheritdoc />
    public IPeer Peer { get; }

    /// <summary>The request id that came with flag bit 0: the id an answer to this message must carry.</summary>
    public int? AckResponseId { get; set; }

    /// <inheritdoc />
    public int? AckRequestId { get; set; }

    /// <summary>The sequence channel; always 0 here.</summary>
    public int SequenceChannel { private get; set; }

    /// <inheritdoc />
    public ResponseStatus Status { get; set; }

    /// <inheritdoc />
    public byte[] Data => _data;

    /// <summary>The payload is not empty.</summary>
    public bool HasData => _data.Length > 0;

    /// <inheritdoc />
    public bool IsExpectingResponse => AckResponseId.HasValue;

    /// <inheritdoc />
    public byte[] AsBytes() => _data;

    /// <inheritdoc />
    public string AsString() => Encoding.UTF8.GetString(_data);

    /// <inheritdoc />
    public string AsString(string defaultValue) => HasData ? AsString() : defaultValue;

    /// <inheritdoc />
    public int AsInt() => EndianBitConverter.Big.ToInt32(_data, 0);

    /// <inheritdoc />
    public T AsPacket<T>() where T : ISerializablePacket, new() => SerializablePacket.FromBytes<T>(_data);

    /// <inheritdoc />
    public List<T> AsPacketsList<T>() where T : ISerializablePacket, new() => MessageHelper.DeserializeList<T>(_data);

    /// <summary>
    /// Sends <paramref name="message"/> as the answer: it takes the status and, when this message expects an
    /// answer, the id to answer; then it goes out on <see cref="Peer"/> reliably, with no callback. Answering a
    /// message that expected nothing sends an ordinary message with that op code.
    /// </summary>
    public void Respond(IOutgoingMessage message, ResponseStatus statusCode = ResponseStatus.Default)
    {
        ArgumentNullException.ThrowIfNull(message);
        var peer = Peer ?? throw new InvalidOperationException("This message has no peer to answer on.");
        message.Status = statusCode;
        if (AckResponseId.HasValue)
            message.AckResponseId = AckResponseId.Value;
        peer.SendMessage(message, DeliveryMethod.Reliable);
    }

    /// <inheritdoc />
    public void Respond(byte[] data, ResponseStatus statusCode = ResponseStatus.Default) =>
        Respond(MessageHelper.Create(OpCode, data), statusCode);

    /// <inheritdoc />
    public void Respond(ISerializablePacket packet, ResponseStatus statusCode = ResponseStatus.Default) =>
        Respond(MessageHelper.Create(OpCode, packet), statusCode);

    /// <inheritdoc />
    public void Respond(ResponseStatus statusCode = ResponseStatus.Default) =>
        Respond(MessageHelper.Create(OpCode), statusCode);

    /// <inheritdoc />
    public void Respond(string message, ResponseStatus statusCode = ResponseStatus.Default) =>
        Respond(MessageHelper.Create(OpCode, message), statusCode);

    /// <inheritdoc />
    public void Respond(int response, ResponseStatus statusCode = ResponseStatus.Default) =>
        Respond(MessageHelper.Create(OpCode, response), statusCode);

    /// <inheritdoc />
    public void Respond(bool response, ResponseStatus statusCode = ResponseStatus.Default) =>
        Respond(MessageHelper.Create(OpCode, response), statusCode);

    /// <summary>The payload in Base64.</summary>
    public override string ToString() => Convert.ToBase64String(_data);
}
