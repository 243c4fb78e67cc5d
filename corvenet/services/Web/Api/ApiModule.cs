using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Corvenet.Core;

namespace Corvenet.Services.Web.Api;

/// <summary>
/// The admin API: a WebSocket server of its own on <see cref="address"/>:<see cref="port"/> whose service "/api"
/// exchanges JSON objects. A client logs in with the configured user name and password, gets a token valid on its
/// connection only, and sends it with each later request. Ops: "echo", "login", "getServerInfo".
/// Without a user name and a password the module opens no port. It listens beyond this machine only over TLS,
/// with the host's certificate settings.
/// </summary>
public class ApiModule : BaseServerModule
{
    /// <summary>The largest request a connection accepts; a larger one closes it (1009).</summary>
    public const int MaxMessageSize = 64 * 1024;

    /// <summary>The service's path.</summary>
    public const string ServicePath = "/api";

    /// <summary>The address to listen on ("-cvnApiAddress"); "localhost" is loopback.</summary>
    public string address = "127.0.0.1";

    /// <summary>The port ("-cvnApiPort"); 0 picks a free one.</summary>
    public int port = 5555;

    /// <summary>The user name an administrator logs in with ("-cvnApiUsername"); none is built in.</summary>
    public string username = string.Empty;

    /// <summary>The password ("-cvnApiPassword"); none is built in.</summary>
    public string password = string.Empty;

    private readonly ConcurrentDictionary<string, ApiMessageHandler> handlers = new(StringComparer.Ordinal);
    private WsServerHost? server;
    private GuessThrottle? loginGuesses;

    /// <summary>The port actually bound; 0 when not listening.</summary>
    public int BoundPort => server?.Port ?? 0;

    // The connection's own count closes it at the fifth wrong login; the throttle's is the same, so only the
    // address's part ever holds a login off.
    internal GuessThrottle LoginGuesses => LazyInitializer.EnsureInitialized(ref loginGuesses,
        () => GuessThrottle.FromArgs("admin API logins", Cvn.Args, logger, connectionFreeFailures: ApiService.MaxFailedLogins));

    /// <summary>Whether the WebSocket server runs.</summary>
    public bool IsListening => server != null;

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        var args = Cvn.Args;
        address = args.AsString(args.Names.ApiAddress, address);
        port = args.AsInt(args.Names.ApiPort, port);
        username = args.AsString(args.Names.ApiUsername, username);
        password = args.AsString(args.Names.ApiPassword, password);
    }

    /// <inheritdoc />
    public override void Initialize(IServer server)
    {
        RegisterHandler("echo", Echo);
        RegisterHandler("login", Login);
        RegisterHandler("getServerInfo", GetServerInfo);
        OpenPort();
    }

    /// <summary>
    /// Listens on the configured address and port, unless the user name or the password is empty: then it stops any
    /// server, logs why and opens nothing. Main thread.
    /// </summary>
    public void OpenPort()
    {
        if (string.IsNullOrEmpty(username) || string.IsNullOrEmpty(password))
        {
            Stop();
            logger.Error($"The admin API has no user name or password ({Cvn.Args.Names.ApiUsername}, {Cvn.Args.Names.ApiPassword}); it opens no port");
            return;
        }
        Listen(address, port);
    }

    /// <summary>Adds a handler; an op code taken already keeps its first handler (logged).</summary>
    public void RegisterHandler(string opCode, ApiMessageHandler handler)
    {
        ArgumentNullException.ThrowIfNull(opCode);
        ArgumentNullException.ThrowIfNull(handler);
        if (!handlers.TryAdd(opCode, handler))
            logger.Error("Handler with id " + opCode + " already registered");
    }

    /// <summary>
    /// (Re)starts the WebSocket server on <paramref name="listenAddress"/>:<paramref name="listenPort"/>. A failure is
    /// logged and leaves the module without a server; it does not retry.
    /// </summary>
    public void Listen(string listenAddress, int listenPort)
    {
        Stop();
        try
        {
            var endpoints = ResolveEndpoints(listenAddress, listenPort);
            if (endpoints == null)
                return;
            var secure = Cvn.Args.AsBool("-cvnUseSecure", Server?.useSecure ?? false);
            var certificate = secure ? LoadCertificate() : null;
            if (secure && certificate == null)
                return;
            if (certificate == null && !AllLoopback(endpoints))
            {
                logger.Error($"The admin API does not listen beyond this machine ({listenAddress}) without TLS: set the host's certificate (-cvnUseSecure, -cvnCertificatePath)");
                return;
            }
            var host = new WsServerHost(logger, logLevel);
            host.Map(ServicePath, CreateService);
            logger.Info(string.Format("Starting service at {0}:{1}", listenAddress, listenPort));
            host.Start(endpoints, certificate, Server?.sslProtocols ?? System.Security.Authentication.SslProtocols.Tls12);
            server = host;
        }
        catch (Exception e)
        {
            logger.Error(e.ToString());
        }
    }

    /// <summary>Stops the WebSocket server, closing every connection.</summary>
    public void Stop()
    {
        var running = server;
        server = null;
        running?.Stop();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        Stop();
        base.OnDestroy();
    }

    /// <inheritdoc />
    public override CvnProperties Info()
    {
        var info = base.Info();
        info.Set("Address", address);
        info.Set("Port", BoundPort);
        info.Set("Listening", IsListening);
        return info;
    }

    private ApiService CreateService()
    {
        var service = new ApiService(logger) { MaxMessageSize = MaxMessageSize };
        service.OnOpenEvent += s => logger.Debug("New client [" + s.Id + "] connected to api server");
        service.OnCloseEvent += (_, code, reason) => logger.Debug(string.Format("Client disconnected from api server. Code [{0}]. Reason: {1}", code, reason));
        service.OnErrorEvent += (_, error) => logger.Error("Client has error. " + error);
        service.OnMessageEvent += Dispatch;
        return service;
    }

    private void Dispatch(ApiMessage message)
    {
        if (handlers.TryGetValue(message.OpCode, out var handler))
        {
            handler(message);
            return;
        }
        var error = "Api server does not contain handler with op code " + message.OpCode;
        logger.Error(error);
        message.Peer?.SendMessage(message.ResponseError(error));
    }

    private static void Echo(ApiMessage message)
    {
        message.Peer?.SendMessage(message.IsAuthorized() ? message.ResponseOk("Hello from CVN API") : message.ResponseUnauthorized());
    }

    private void Login(ApiMessage message)
    {
        var data = message.Data;
        var givenName = data?.GetField("username")?.StringValue ?? throw new FormatException("Field username not found");
        var givenPassword = data.GetField("password")?.StringValue ?? throw new FormatException("Field password not found");
        // The connection closes after five wrong logins; the address is held off as well, or a client could try five
        // a connection for ever. A held-off login is not checked at all.
        var peer = message.Peer;
        var connection = peer?.Id ?? string.Empty;
        if (!LoginGuesses.MayGuess(connection, peer?.RemoteAddress, out var wait))
        {
            peer?.SendMessage(message.ResponseError("Too many failed logins: " + GuessThrottle.WaitText(wait)));
            return;
        }
        // Both compared in full, in constant time, so neither the time nor the order tells which one was wrong.
        var nameMatches = SameText(givenName, username);
        var passwordMatches = SameText(givenPassword, password);
        if (!(nameMatches & passwordMatches) || username.Length == 0 || password.Length == 0)
        {
            LoginGuesses.Failed(connection, peer?.RemoteAddress);
            peer?.SendMessage(message.ResponseError("Invalid username or password"));
            peer?.CountFailedLogin();
            return;
        }
        message.Authorize();
        message.Peer?.SendMessage(message.ResponseOk());
    }

    private void GetServerInfo(ApiMessage message)
    {
        if (!message.IsAuthorized())
        {
            message.Peer?.SendMessage(message.ResponseUnauthorized());
            return;
        }
        message.Peer?.SendMessage(message.ResponseOk(Server?.JsonInfo() ?? CvnJson.EmptyObject));
    }

    private static bool SameText(string given, string expected) =>
        CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given)), SHA256.HashData(Encoding.UTF8.GetBytes(expected)));

    // "localhost" means this machine only (both loopbacks), not every interface.
    private IReadOnlyList<IPEndPoint>? ResolveEndpoints(string listenAddress, int listenPort)
    {
        var trimmed = listenAddress.Trim();
        if (trimmed.Equals("localhost", StringComparison.OrdinalIgnoreCase))
        {
            if (listenPort is < IPEndPoint.MinPort or > IPEndPoint.MaxPort)
            {
                logger.Error($"Failed to listen: {listenPort} is not a port number");
                return null;
            }
            return Socket.OSSupportsIPv6
                ? [new IPEndPoint(IPAddress.Loopback, listenPort), new IPEndPoint(IPAddress.IPv6Loopback, listenPort)]
                : [new IPEndPoint(IPAddress.Loopback, listenPort)];
        }
        return WsServerSocket.ResolveEndpoints(trimmed, listenPort, logger);
    }

    private X509Certificate2? LoadCertificate()
    {
        var args = Cvn.Args;
        var host = Server;
        var path = args.AsString("-cvnCertificatePath", host?.certificatePath ?? string.Empty);
        if (string.IsNullOrWhiteSpace(path))
        {
            logger.Error("The admin API uses TLS, but no certificate path is set");
            return null;
        }
        return WsServerSocket.LoadCertificate(path, args.AsString("-cvnCertificatePassword", host?.certificatePassword ?? string.Empty), logger);
    }

    private static bool AllLoopback(IReadOnlyList<IPEndPoint> endpoints)
    {
        foreach (var endpoint in endpoints)
        {
            if (!IPAddress.IsLoopback(endpoint.Address))
                return false;
        }
        return true;
    }
}
