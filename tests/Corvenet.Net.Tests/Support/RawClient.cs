/*
 * Talks to a server through the platform's ClientWebSocket, so a test picks the exact bytes sent
 * and sees the raw reply. Instances come from ConnectAsync, which hands over a socket that is
 * already open. Connecting and receiving fail with a timeout after Wait instead of hanging the
 * test.
 */
using System.Net.WebSockets;
using Corvenet.Core;

namespace Corvenet.Net.Tests.Support;

/// <summary>A platform WebSocket client for poking a server with exact bytes.</summary>
internal sealed class RawClient : IDisposable
{
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    private RawClient(ClientWebSocket socket) => Socket = socket;

    public ClientWebSocket Socket { get; }

    public static async Task<RawClient> ConnectAsync(string url)
    {
        var socket = new ClientWebSocket();
        await socket.ConnectAsync(new Uri(url), CancellationToken.None).WaitAsync(Wait);
        return new RawClient(socket);
    }

    public Task SendAsync(byte[] frame) => Socket.SendAsync(frame, WebSocketMessageType.Binary, true, CancellationToken.None);

    public Task SendAsync(IOutgoingMessage message) => SendAsync(message.ToBytes());

    public async Task<(WebSocketMessageType Type, byte[] Data)> ReceiveAsync()
    {
        var buffer = new byte[256 * 1024];
        var total = 0;
        while (true)
        {
            // Each fragment lands behind the earlier ones: after 100 bytes and then 50, total is
            // 150 and the first 150 bytes are returned.
            var result = await Socket.ReceiveAsync(buffer.AsMemory(total), CancellationToken.None).AsTask().WaitAsync(Wait);
            total += result.Count;
            if (result.EndOfMessage || result.MessageType == WebSocketMessageType.Close)
                return (result.MessageType, buffer[..total]);
        }
    }

    public void Dispose()
    {
        // Aborting drops the connection without a close handshake; a test that wants a clean close
        // makes it before disposing.
        Socket.Abort();
        Socket.Dispose();
    }
}
