namespace Corvenet.Core;

/// <summary>
/// Layout of the frame that carries one message (one WebSocket binary message), all numbers big-endian:
/// flags (1), op code (2, unsigned), payload length L (4, signed), payload (L), then the request id (4) when
/// flag bit 0 is set, then the response id (4) and the status byte (1) when flag bit 1 is set.
/// </summary>
public static class MessageFrame
{
    /// <summary>Flag bit 0: a request id follows the payload.</summary>
    public const byte RequestIdFlag = 0x01;

    /// <summary>Flag bit 1: a response id and a status byte follow.</summary>
    public const byte ResponseIdFlag = 0x02;

    /// <summary>Flags, op code and payload length.</summary>
    public const int HeaderSize = 7;

    /// <summary>The flags byte for a message: its own flags plus the bits of the ids it carries.</summary>
    public static byte GenerateFlags(IOutgoingMessage message)
    {
        var flags = message.Flags;
        if (message.AckRequestId.HasValue)
            flags |= RequestIdFlag;
        if (message.AckResponseId.HasValue)
            flags |= ResponseIdFlag;
        return flags;
    }
}
