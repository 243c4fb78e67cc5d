using System.Globalization;
using System.Text;

namespace Corvenet.Core;

/// <summary>
/// The diagnostic service at "/echo": answers every message, text or binary, with a five-part text telling its
/// size, its character count and the time it came. It makes no peer and raises no socket event.
/// </summary>
public class EchoService : WebSocketSession
{
    /// <inheritdoc />
    protected override void OnOpen()
    {
        Console.WriteLine("New client connected. The number of concurrent clients is: " + SessionCount);
    }

    /// <inheritdoc />
    protected override void OnMessage(byte[] data, bool isText)
    {
        PeerTraffic.Generic(data.Length, TrafficType.Incoming);
        var size = (data.Length / 1024.0).ToString("0.###", CultureInfo.InvariantCulture);
        Logs.Info($"Message size: {size}kb.");
        if (ReadyState != WsReadyState.Open)
            return;

        PeerTraffic.Generic(data.Length, TrafficType.Outgoing);
        var answer = "CVN Received echo message from you:\n"
                     + $"Size: {size}kb.\n"
                     + $"Symbols count: {Encoding.UTF8.GetCharCount(data)}\n"
                     + $"Receive time: {DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture)}\n"
                     + "Thank you and please feel free to send more! :)";
        SendTextAsync(answer, static sent =>
        {
            if (!sent)
                Logs.Error("Response did not send");
        });
    }

    /// <inheritdoc />
    protected override void OnClose(ushort code, string reason, bool wasClean)
    {
        Logs.Info($"Connection closed. Reason: [{reason}], WasClean: [{wasClean}]".ToRed());
    }

    /// <inheritdoc />
    protected override void OnError(string error)
    {
        Logs.Error(error);
        CloseAsync(WsCloseFrames.Abnormal, error);
    }
}
