using Corvenet.Core;
using Scalo.Engine.Net;

namespace Corvenet.Bridges.RoomSync;

/// <summary>Room to client: whether the token was accepted (Success), refused (Failed) or could not be handled (Error).</summary>
public struct ValidateRoomAccessResultMessage : INetworkMessage<ValidateRoomAccessResultMessage>
{
    /// <summary>Empty on success, else the reason.</summary>
    public string Error;

    /// <summary>Success, Failed or Error.</summary>
    public ResponseStatus Status;

    /// <inheritdoc />
    public readonly void Write(NetworkWriter writer)
    {
        writer.WriteString(Error);
        writer.WriteInt((ushort)Status);
    }

    /// <inheritdoc />
    public static ValidateRoomAccessResultMessage Read(NetworkReader reader) =>
        new() { Error = reader.ReadString() ?? string.Empty, Status = (ResponseStatus)(ushort)(reader.ReadInt() & 0xFFFF) };
}
