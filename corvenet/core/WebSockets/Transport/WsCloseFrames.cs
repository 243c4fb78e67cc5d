using System.Net.WebSockets;
using System.Text;

namespace Corvenet.Core;

/// <summary>
/// What may travel in a WebSocket close frame. The frame's payload is at most 125 bytes, two of which are the
/// code, so a reason is at most 123 bytes of UTF-8; some codes (1005, 1006, 1015) only ever describe a close
/// locally and must never be sent.
/// </summary>
public static class WsCloseFrames
{
    /// <summary>The most bytes of UTF-8 a close reason may take on the wire.</summary>
    public const int MaxReasonBytes = 123;

    /// <summary>Normal closure.</summary>
    public const ushort Normal = 1000;

    /// <summary>The endpoint is going away (server stopping).</summary>
    public const ushort GoingAway = 1001;

    /// <summary>No close frame was received: the connection broke. Local only, never sent.</summary>
    public const ushort Abnormal = 1006;

    /// <summary>The peer broke a rule of the service (too many failed logins, for one).</summary>
    public const ushort PolicyViolation = 1008;

    /// <summary>A message was larger than the endpoint accepts.</summary>
    public const ushort MessageTooBig = 1009;

    /// <summary>
    /// Cuts <paramref name="reason"/> to at most <see cref="MaxReasonBytes"/> bytes of UTF-8 without splitting a
    /// character (a surrogate pair stays whole or goes whole). Null becomes the empty text.
    /// </summary>
    public static string TrimReason(string? reason)
    {
        if (string.IsNullOrEmpty(reason))
            return string.Empty;
        if (reason.Length <= MaxReasonBytes / 3 || Encoding.UTF8.GetByteCount(reason) <= MaxReasonBytes)
            return reason;

        var bytes = 0;
        var end = 0;
        while (end < reason.Length)
        {
            var width = 1;
            int size;
            var c = reason[end];
            if (char.IsHighSurrogate(c) && end + 1 < reason.Length && char.IsLowSurrogate(reason[end + 1]))
            {
                width = 2;
                size = 4;
            }
            else if (c < 0x80) size = 1;
            else if (c < 0x800) size = 2;
            else size = 3; // includes a lone surrogate, which the encoder replaces by U+FFFD (3 bytes)

            if (bytes + size > MaxReasonBytes)
                break;
            bytes += size;
            end += width;
        }
        return reason[..end];
    }

    /// <summary>
    /// The code to put on the wire for a close asked with <paramref name="code"/>: codes the standard forbids
    /// in a close frame (below 1000, 1004 to 1006, 1015, 1016 to 2999 and 5000 or more) become 1000.
    /// </summary>
    public static ushort ToSendable(ushort code)
    {
        if (code is >= 1000 and <= 1003 or >= 1007 and <= 1014 or >= 3000 and <= 4999)
            return code;
        return Normal;
    }

    /// <summary>The code as the platform's close status names it, for log lines ("NormalClosure", "4001").</summary>
    public static string NameOf(ushort code)
    {
        return code switch
        {
            1000 => nameof(WebSocketCloseStatus.NormalClosure),
            1001 => nameof(WebSocketCloseStatus.EndpointUnavailable),
            1002 => nameof(WebSocketCloseStatus.ProtocolError),
            1003 => nameof(WebSocketCloseStatus.InvalidMessageType),
            1005 => nameof(WebSocketCloseStatus.Empty),
            1006 => "Abnormal",
            1007 => nameof(WebSocketCloseStatus.InvalidPayloadData),
            1008 => nameof(WebSocketCloseStatus.PolicyViolation),
            1009 => nameof(WebSocketCloseStatus.MessageTooBig),
            1010 => nameof(WebSocketCloseStatus.MandatoryExtension),
            1011 => nameof(WebSocketCloseStatus.InternalServerError),
            1015 => "TlsHandshakeFailure",
            _ => code.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
    }
}
