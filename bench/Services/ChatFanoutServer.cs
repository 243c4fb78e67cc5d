using System.Collections.Concurrent;
using System.Globalization;
using System.Net.WebSockets;
using System.Threading.Channels;
using Corvenet.Core;
using Corvenet.Services;
using Corvenet.Services.Chat;
using Microsoft.AspNetCore.Builder;
using Scalo.Engine;
using Scalo.Bench.Net;
using Scalo.Engine.Testing;

namespace Scalo.Bench.Services;

/// <summary>
/// The server side of <see cref="ChatFanoutBenchmark"/>, run in a child process. "chat" is a master host with the
/// censor (a word list of the given size) and the chat with its rate limit lifted; "bare" is a Kestrel WebSocket
/// endpoint that sends every frame it receives to every connection, through one send queue per connection, the
/// same bytes to all. The child prints "PORT n" and serves until its input closes.
/// </summary>
internal static class ChatFanoutServer
{
    public static async Task<int> ServeAsync(string kind, int words)
    {
        Action stop;
        int port;
        if (kind == "chat")
        {
            LogManager.GlobalLogLevel = Corvenet.Core.LogLevel.Off;
            var loop = new EngineLoopThread();
            // Server peers are made on socket threads, which find their host as the process's host.
            loop.Host.MakeProcessHost();
            MasterServerBehaviour master = null!;
            loop.Invoke(() =>
            {
                var root = new GameObject("Master");
                master = root.AddComponent(new MasterServerBehaviour { serverIp = "127.0.0.1", serverPort = 0 });
                new GameObject("Censor", root.Transform).AddComponent(new CensorModule { wordsLists = { CensorList(words) } });
                new GameObject("Chat", root.Transform).AddComponent(new ChatModule { useAuthModule = false, maxMessagesPerWindow = 0 });
            });
            if (!loop.WaitUntil(() => master.IsRunning, TimeSpan.FromSeconds(30)))
                return 1;
            port = loop.Invoke(() => master.Port);
            stop = loop.Dispose;
        }
        else
        {
            var app = BareFanout();
            await app.StartAsync();
            port = WebSocketMessages.PortOf(app);
            stop = () => app.StopAsync().GetAwaiter().GetResult();
        }

        Console.WriteLine("PORT " + port.ToString(CultureInfo.InvariantCulture));
        Console.Out.Flush();
        await Console.In.ReadToEndAsync();
        stop();
        return 0;
    }

    /// <summary>
    /// <paramref name="count"/> made-up words of 5 to 10 letters from a fixed seed, comma-separated. They hold a
    /// "q" followed by an "x", so no text of the benchmark's filler holds one.
    /// </summary>
    public static string CensorList(int count)
    {
        var random = new Random(1234);
        var words = new string[count];
        for (var i = 0; i < count; i++)
        {
            var letters = new char[random.Next(5, 11)];
            for (var j = 0; j < letters.Length; j++)
                letters[j] = (char)('a' + random.Next(26));
            letters[random.Next(letters.Length - 1)] = 'q';
            letters[Array.IndexOf(letters, 'q') + 1] = 'x';
            words[i] = new string(letters);
        }
        return string.Join(", ", words);
    }

    private static WebApplication BareFanout()
    {
        var connections = new ConcurrentDictionary<int, Channel<byte[]>>();
        var nextId = 0;
        return WebSocketMessages.BareServer(async socket =>
        {
            var id = Interlocked.Increment(ref nextId);
            var queue = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
            connections[id] = queue;
            var writer = Task.Run(async () =>
            {
                await foreach (var frame in queue.Reader.ReadAllAsync())
                    await socket.SendAsync(frame, WebSocketMessageType.Binary, true, CancellationToken.None);
            });
            var buffer = new byte[64 * 1024];
            try
            {
                while (true)
                {
                    var length = await WebSocketMessages.ReceiveAsync(socket, buffer);
                    if (length < 0)
                        break;
                    // One copy of the frame, queued to every connection.
                    var frame = buffer.AsSpan(0, length).ToArray();
                    foreach (var connection in connections.Values)
                        connection.Writer.TryWrite(frame);
                }
            }
            catch (WebSocketException)
            {
            }
            connections.TryRemove(id, out _);
            queue.Writer.TryComplete();
            try
            {
                await writer;
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
            }
            catch (WebSocketException)
            {
            }
        });
    }
}
