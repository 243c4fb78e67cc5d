using System.Net;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Scalo.Bench.Net;

/// <summary>What the load benchmarks' bare servers and raw clients share: whole-message receives, a close that does not hang, a bare Kestrel WebSocket server.</summary>
internal static class WebSocketMessages
{
    /// <summary>Reads one whole message into <paramref name="buffer"/>: its length, or -1 when the other side closed.</summary>
    public static async ValueTask<int> ReceiveAsync(WebSocket socket, byte[] buffer)
    {
        var total = 0;
        ValueWebSocketReceiveResult result;
        do
        {
            result = await socket.ReceiveAsync(buffer.AsMemory(total), CancellationToken.None);
            total += result.Count;
        } while (!result.EndOfMessage && result.MessageType != WebSocketMessageType.Close);
        return result.MessageType == WebSocketMessageType.Close ? -1 : total;
    }

    /// <summary>Closes the client socket normally, or aborts it when that takes more than two seconds; then disposes it.</summary>
    public static async Task CloseAsync(ClientWebSocket socket, Task? receiving = null)
    {
        try
        {
            await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "done", CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(2));
            if (receiving != null)
                await receiving.WaitAsync(TimeSpan.FromSeconds(2));
        }
        catch (Exception)
        {
            socket.Abort();
        }
        socket.Dispose();
    }

    /// <summary>A Kestrel server on a free loopback port without logging that hands every WebSocket to <paramref name="serve"/>.</summary>
    public static WebApplication BareServer(Func<WebSocket, Task> serve)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrelCore();
        builder.WebHost.ConfigureKestrel(o => o.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        app.UseWebSockets();
        app.Run(async context =>
        {
            if (!context.WebSockets.IsWebSocketRequest)
            {
                context.Response.StatusCode = 400;
                return;
            }
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            await serve(socket);
        });
        return app;
    }

    /// <summary>The port a started <see cref="BareServer"/> listens on.</summary>
    public static int PortOf(WebApplication app) =>
        new Uri(app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First()).Port;
}
