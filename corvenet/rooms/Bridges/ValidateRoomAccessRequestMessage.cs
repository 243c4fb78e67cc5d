using Scalo.Engine.Net;

namespace Corvenet.Bridges.RoomSync;

/// <summary>Client to room: the one-time token of the access the master gave.</summary>
public struct ValidateRoomAccessRequestMessage : INetworkMessage<ValidateRoomAccessRequestMessage>
{
    /// <summary>The access's token.</summary>
    public string Token;

    /// <inheritdoc />
    public readonly void Write(NetworkWriter writer) => writer.WriteString(Token);

    /// <inheritdoc />
    public static ValidateRoomAccessRequestMessage Read(NetworkReader reader) => new() { Token = reader.ReadString() ?? string.Empty };
}
