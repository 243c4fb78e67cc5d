using System.Net;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;
using Corvenet.Core;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Corvenet.Services.Web.Http;

/// <summary>
/// The web module's listener: Kestrel on the given endpoints, optionally with TLS, every request going to one
/// delegate. Requests run on Kestrel's worker threads, several at once.
/// </summary>
internal sealed class HttpServerHost
{
    private static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(3);

    private readonly Logger _logger;
    private readonly LogLevel _libraryLevel;

    public HttpServerHost(Logger logger, LogLevel libraryLevel)
    {
        _logger = logger;
        _libraryLevel = libraryLevel;
    }

    /// <summary>The running server; null before <see cref="Start"/> and after <see cref="Stop"/>.</summary>
    internal WebApplication? App { get; private set; }

    /// <summary>The port actually bound (the chosen one when asked for port 0).</summary>
    public int Port { get; private set; }

    /// <summary>
    /// Binds every endpoint and starts serving <paramref name="handle"/>. Throws when an endpoint cannot be bound or TLS
    /// cannot be set up; nothing listens then.
    /// </summary>
    public void Start(IReadOnlyList<IPEndPoint> endpoints, X509Certificate2? certificate, SslProtocols sslProtocols,
        RequestDelegate handle)
    {
        if (App != null)
            throw new InvalidOperationException("The server is already started.");
        var builder = WsServerHost.CreateBuilder(endpoints, certificate, sslProtocols, _logger, _libraryLevel);
        var app = builder.Build();
        app.Run(handle);
        try
        {
            app.StartAsync().GetAwaiter().GetResult();
        }
        catch
        {
            WsServerHost.DisposeQuietly(app);
            throw;
        }
        App = app;
        Port = WsServerHost.BoundPort(app);
    }

    /// <summary>Stops serving and releases the port; requests still running get a few seconds to end.</summary>
    public void Stop()
    {
        var app = App;
        if (app == null)
            return;
        App = null;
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
        WsServerHost.DisposeQuietly(app);
    }
}
