using System.Net.WebSockets;

namespace Scalo.TestSupport;

/// <summary>Receives whole WebSocket messages for raw wire clients of tests and benchmarks.</summary>
public static class WholeMessages
{
    /// <summary>
    /// Hands every whole message to <paramref name="onMessage"/> (its bytes are the buffer's first <c>length</c>,
    /// valid only during the call) until the other side closes or the connection fails. Runs on the caller's task.
    /// </summary>
    public static async Task ReceiveUntilClosedAsync(WebSocket socket, Action<byte[], int> onMessage)
    {
        var buffer = new byte[64 * 1024];
        try
        {
            while (socket.State == WebSocketState.Open)
            {
                var length = 0;
                ValueWebSocketReceiveResult result;
                do
                {
                    if (length == buffer.Length)
                        Array.Resize(ref buffer, buffer.Length * 2);
                    result = await socket.ReceiveAsync(buffer.AsMemory(length), CancellationToken.None);
                    length += result.Count;
                } while (!result.EndOfMessage);
                if (result.MessageType == WebSocketMessageType.Close)
                    break;
                onMessage(buffer, length);
            }
        }
        catch (WebSocketException)
        {
        }
        catch (OperationCanceledException)
        {
        }
    }
}
