/*
 * Checks which ASP.NET Core log lines get through to a toolkit logger. The theory applies
 * WsServerHost.ConfigureLibraryLogging to a bare logger factory and sends one probe line per
 * category and level. The fact opens and closes a real connection against a server and looks for
 * request lines in the logger named WsServerSocket.
 */
using System.Collections.Concurrent;
using System.Net.WebSockets;
using Corvenet.Core;
using Corvenet.Net.Tests.Support;
using Microsoft.Extensions.Logging;
using MsLogLevel = Microsoft.Extensions.Logging.LogLevel;
using ToolkitLevel = Corvenet.Core.LogLevel;

namespace Corvenet.Net.Tests.Transport;

/// <summary>The server library's own log lines: its per-request chatter stays out of a server's Info log, its warnings do not.</summary>
public sealed class LibraryLoggingTests
{
    /// <summary>
    /// At Info the hosting and routing categories need Warning or above, while Kestrel's
    /// Information lines pass. The server's own level still applies on top: at Error a hosting
    /// Warning is dropped too. At Debug the hosting category's Information lines come through.
    /// </summary>
    [Theory]
    [InlineData(ToolkitLevel.Info, "Microsoft.AspNetCore.Hosting.Diagnostics", MsLogLevel.Information, false)]
    [InlineData(ToolkitLevel.Info, "Microsoft.AspNetCore.Hosting.Diagnostics", MsLogLevel.Warning, true)]
    [InlineData(ToolkitLevel.Info, "Microsoft.AspNetCore.Routing.EndpointMiddleware", MsLogLevel.Information, false)]
    [InlineData(ToolkitLevel.Info, "Microsoft.AspNetCore.Routing.EndpointMiddleware", MsLogLevel.Error, true)]
    [InlineData(ToolkitLevel.Info, "Microsoft.AspNetCore.Server.Kestrel", MsLogLevel.Information, true)]
    [InlineData(ToolkitLevel.Info, "Microsoft.AspNetCore.Server.Kestrel", MsLogLevel.Warning, true)]
    [InlineData(ToolkitLevel.Error, "Microsoft.AspNetCore.Hosting.Diagnostics", MsLogLevel.Warning, false)]
    [InlineData(ToolkitLevel.Error, "Microsoft.AspNetCore.Hosting.Diagnostics", MsLogLevel.Error, true)]
    [InlineData(ToolkitLevel.Debug, "Microsoft.AspNetCore.Hosting.Diagnostics", MsLogLevel.Information, true)]
    public void Per_request_categories_are_kept_at_warning_and_above_unless_debugging(
        ToolkitLevel serverLevel, string category, MsLogLevel level, bool expected)
    {
        var target = new Logger("library") { LogLevel = serverLevel };
        var lines = new List<string>();
        target.OnLogEvent += (_, _, message) => lines.Add(message?.ToString() ?? string.Empty);
        using var factory = LoggerFactory.Create(logging => WsServerHost.ConfigureLibraryLogging(logging, target, serverLevel));

        factory.CreateLogger(category).Log(level, "probe");

        // Looks for the exact probe text, so other lines the factory might write do not affect the
        // result.
        Assert.Equal(expected, lines.Contains("probe"));
    }

    [Fact]
    public async Task A_connection_to_a_server_at_Info_writes_no_request_lines()
    {
        // A concurrent queue, because the server logs from its own threads while the test runs.
        var lines = new ConcurrentQueue<string>();
        // Held in a variable so that the finally block removes the same handler; the logger is
        // looked up by name and outlives this test.
        LogHandler capture = (_, _, message) => lines.Enqueue(message?.ToString() ?? string.Empty);
        var library = LogManager.GetLogger("WsServerSocket");
        // Subscribed before the server is made, so lines from its start are captured as well.
        library.OnLogEvent += capture;
        try
        {
            using var server = new ServerFixture();
            using (var client = await RawClient.ConnectAsync(server.Url()))
            {
                // Waits until the server has reported the peer, so the close below ends a
                // connection that was really accepted.
                await server.NextPeerAsync(0);
                await client.Socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "bye", CancellationToken.None).WaitAsync(RawClient.Wait);
            }
            // The close must have reached the server side before the log is judged.
            await ServerFixture.Until(() => server.Disconnected.Count == 1);
            await Task.Delay(200); // the request's "finished" line is written after the connection ends
        }
        finally
        {
            library.OnLogEvent -= capture;
        }

        Assert.DoesNotContain(lines, l => l.Contains("Request starting", StringComparison.Ordinal) || l.Contains("Request finished", StringComparison.Ordinal));
    }
}
