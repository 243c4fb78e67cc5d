using System.Collections.Concurrent;
using System.Net;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using MsLogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Corvenet.Core;

/// <summary>
/// The WebSocket server under the toolkit's server socket: Kestrel with its WebSocket middleware, a table of
/// exact paths to per-connection session factories, optional TLS, a count of open connections per path, keep-alive
/// pings that drop dead connections, and a stop that closes every connection.
/// </summary>
internal sealed class WsServerHost
{
    /// <summary>The message cap of a connection nobody raised: large enough for any toolkit message.</summary>
    public const int DefaultMaxMessageSize = 1024 * 1024;

    /// <summary>How often an idle connection is pinged, and how long a ping may stay unanswered.</summary>
    public static readonly TimeSpan KeepAlive = TimeSpan.FromSeconds(15);

    private static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(3);

    // Library categories that write lines for every request or connection below Warning: the hosting layer's
    // "Request starting"/"Request finished" pair for each WebSocket upgrade, among others. At a server's Info
    // level that is two console lines per client, which costs a master more CPU than the whole access check.
    // Their warnings and errors still come through; at Debug and Trace everything is passed on.
    private static readonly string[] PerRequestCategories =
    {
        "Microsoft.AspNetCore.Hosting",
        "Microsoft.AspNetCore.Routing",
        "Microsoft.AspNetCore.Http",
        "Microsoft.AspNetCore.WebSockets",
        "Microsoft.AspNetCore.Server.Kestrel.Connections",
        "Microsoft.AspNetCore.Server.Kestrel.BadRequests",
    };

    private readonly Dictionary<string, Func<WebSocketSession>> _paths = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<WebSocketSession, byte> _open = new();
    private readonly ConcurrentDictionary<string, int> _counts = new(StringComparer.Ordinal);
    private readonly Logger _logger;
    private readonly LogLevel _libraryLevel;
    private WebApplication? _app;
    private CancellationTokenSource? _stopping;
    private Scalo.Engine.EngineHost? _engine;

    public WsServerHost(Logger logger, LogLevel libraryLevel)
    {
        _logger = logger;
        _libraryLevel = libraryLevel;
    }

    /// <summary>The limits on messages that began to arrive but did not end, shared by every connection.</summary>
    internal UnfinishedMessages Unfinished { get; set; } =
        new(WsServerSocket.DefaultMessageCompletionTimeout, WsServerSocket.DefaultUnfinishedMessagesBudget);

    /// <summary>The port actually bound (the chosen one when asked for port 0); 0 when not listening.</summary>
    public int Port { get; private set; }

    /// <summary>Mounts a path; each connection there gets a session from <paramref name="factory"/>.</summary>
    public void Map(string path, Func<WebSocketSession> factory)
    {
        if (_app != null)
            throw new InvalidOperationException("Paths are mounted before the server starts.");
        _paths[path] = factory;
    }

    /// <summary>Connections open at <paramref name="path"/> right now.</summary>
    public int CountAt(string path) => _counts.TryGetValue(path, out var n) ? n : 0;

    /// <summary>
    /// Binds every endpoint and starts accepting. Throws when an endpoint cannot be bound (port in use, address
    /// not on this machine) or TLS cannot be set up; nothing listens then.
    /// </summary>
    public void Start(IReadOnlyList<IPEndPoint> endpoints, X509Certificate2? certificate, SslProtocols sslProtocols)
    {
        if (_app != null)
            throw new InvalidOperationException("The server is already started.");

        var builder = CreateBuilder(endpoints, certificate, sslProtocols, _logger, _libraryLevel);
        // A message runs from the socket to its handler, and an answer from the handler to the socket, on one thread
        // rather than through Kestrel's I/O queues and the pool: each hop woke another thread (together 0.04-0.05 ms
        // for every message from the master to a room on a busy machine), and a player's join waits for several such
        // messages in turn (the access check, then the token, account and profile answers). It is safe here because a connection's messages are handled one at
        // a time anyway (the receive loop waits for each handler) and its sends are queued (WsChannel): a handler
        // that takes long holds up only its own connection.
        builder.WebHost.UseSockets(sockets => sockets.UnsafePreferInlineScheduling = true);

        // The server's threads do not inherit the caller's flow; each connection takes the engine host of the
        // thread that started the server, so its peers tick with that host's timer.
        _engine = Scalo.Engine.EngineHost.Current;
        var app = builder.Build();
        // The WebSocket gets the upgraded stream through a batching layer: the frames a connection's send loop
        // writes in one go leave in one write to the socket (see WsChannel).
        app.Use((context, next) =>
        {
            if (context.Features.Get<IHttpUpgradeFeature>() is { } upgrade)
                context.Features.Set<IHttpUpgradeFeature>(new BatchedWriteStream.Upgrade(upgrade));
            return next(context);
        });
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = KeepAlive, KeepAliveTimeout = KeepAlive });
        var stopping = new CancellationTokenSource();
        app.Run(context => HandleAsync(context, stopping.Token));

        try
        {
            app.StartAsync().GetAwaiter().GetResult();
        }
        catch
        {
            stopping.Dispose();
            DisposeQuietly(app);
            throw;
        }

        _app = app;
        _stopping = stopping;
        Port = BoundPort(app);
    }

    /// <summary>Closes every open connection (1001), stops accepting and releases the port.</summary>
    public void Stop()
    {
        var app = _app;
        if (app == null)
            return;
        _app = null;
        Port = 0;

        foreach (var session in _open.Keys)
            session.CloseAsync(WsCloseFrames.GoingAway, "Server stopped");

        using (var timeout = new CancellationTokenSource(StopTimeout))
        {
            try
            {
                app.StopAsync(timeout.Token).GetAwaiter().GetResult();
            }
            catch (OperationCanceledException)
            {
            }
        }

        // Whatever did not finish its close handshake in time is cut.
        _stopping?.Cancel();
        _stopping?.Dispose();
        _stopping = null;
        DisposeQuietly(app);
    }

    /// <summary>
    /// A Kestrel application builder on <paramref name="endpoints"/> (HTTP/1.1, TLS with <paramref name="certificate"/>
    /// when given, no server header) whose library logs go to <paramref name="logger"/>. Shared with the web module's
    /// listener.
    /// </summary>
    internal static WebApplicationBuilder CreateBuilder(IReadOnlyList<IPEndPoint> endpoints, X509Certificate2? certificate,
        SslProtocols sslProtocols, Logger logger, LogLevel libraryLevel)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        ConfigureLibraryLogging(builder.Logging, logger, libraryLevel);
        builder.WebHost.UseKestrelCore();
        builder.WebHost.ConfigureKestrel(options =>
        {
            options.AddServerHeader = false;
            foreach (var endpoint in endpoints)
            {
                options.Listen(endpoint, listen =>
                {
                    listen.Protocols = HttpProtocols.Http1;
                    if (certificate != null)
                        listen.UseHttps(certificate, https => https.SslProtocols = sslProtocols);
                });
            }
        });
        return builder;
    }

    /// <summary>
    /// Routes the library's log output to <paramref name="target"/> at <paramref name="level"/>, keeping its
    /// per-request categories at Warning and above unless the level is Debug or Trace.
    /// </summary>
    internal static void ConfigureLibraryLogging(ILoggingBuilder logging, Logger target, LogLevel level)
    {
        var least = LibraryLogProvider.ToLibraryLevel(level);
        logging.ClearProviders();
        logging.SetMinimumLevel(least);
        if (least >= MsLogLevel.Information)
        {
            var requests = least > MsLogLevel.Warning ? least : MsLogLevel.Warning;
            foreach (var category in PerRequestCategories)
                logging.AddFilter(category, requests);
        }
        logging.AddProvider(new LibraryLogProvider(target));
    }

    private async Task HandleAsync(HttpContext context, CancellationToken stopping)
    {
        _engine?.MakeCurrent();
        var path = context.Request.Path.Value ?? string.Empty;
        if (!_paths.TryGetValue(path, out var factory))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }

        var session = factory();
        session.Attach(this, path, context.Connection.RemoteIpAddress);

        System.Net.WebSockets.WebSocket socket;
        try
        {
            socket = await context.WebSockets.AcceptWebSocketAsync(new WebSocketAcceptContext
            {
                DangerousEnableCompression = false,
            }).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            session.FailBeforeOpen(e.Message);
            return;
        }

        _open.TryAdd(session, 0);
        _counts.AddOrUpdate(path, 1, static (_, n) => n + 1);
        using var both = CancellationTokenSource.CreateLinkedTokenSource(stopping, context.RequestAborted);
        try
        {
            var batch = (context.Features.Get<IHttpUpgradeFeature>() as BatchedWriteStream.Upgrade)?.Stream;
            await session.RunAsync(socket, both.Token, batch).ConfigureAwait(false);
        }
        finally
        {
            _counts.AddOrUpdate(path, 0, static (_, n) => n - 1);
            _open.TryRemove(session, out _);
            socket.Dispose();
        }
    }

    internal static int BoundPort(WebApplication app)
    {
        var addresses = app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        if (addresses != null)
        {
            foreach (var address in addresses)
            {
                if (Uri.TryCreate(address, UriKind.Absolute, out var uri))
                    return uri.Port;
            }
        }
        return 0;
    }

    internal static void DisposeQuietly(WebApplication app)
    {
        try
        {
            app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        catch (Exception)
        {
            // A half-started server may fail to dispose; its port is released either way.
        }
    }
}
