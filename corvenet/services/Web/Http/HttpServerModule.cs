using System.Collections.Concurrent;
using System.Collections;
using System.Net;
using System.Security.Authentication;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Corvenet.Core;
using Scalo.Engine;

namespace Corvenet.Services.Web.Http;

/// <summary>
/// A small web server for a server host: Kestrel on <see cref="HttpAddress"/>:<see cref="HttpPort"/>, a route table
/// keyed by method and path, per-route Basic authentication against one configured account, controllers found among
/// the module's child components, the index, 401 and 404 pages, the frame's stylesheet and script, and a self-check
/// that restarts the listener when its heartbeat page stops answering. Requests are answered on the server's worker
/// threads, several at once; listening, stopping and the self-check run on the main thread.
/// </summary>
public partial class HttpServerModule : BaseServerModule
{
    /// <summary>Seconds between self-checks, kept within 2..120 ("-cvnWebServerHeartbeatCheckInterval").</summary>
    public float heartBeatCheckInterval = 5f;

    /// <summary>Whether the module listens as soon as it is initialized.</summary>
    public bool autostart = true;

    /// <summary>The address the listener binds and the self-check calls ("-cvnWebAddress").</summary>
    public string httpAddress = "127.0.0.1";

    /// <summary>The port of the web pages when "-cvnWebPort" does not name one.</summary>
    public const int DefaultPort = 5056;

    /// <summary>The listener's port ("-cvnWebPort").</summary>
    public int httpPort = DefaultPort;

    /// <summary>Serve TLS with the host's certificate settings, and form "https://" addresses.</summary>
    public bool useSecure;

    /// <summary>Extra paths that serve the index page.</summary>
    public List<string> defaultIndexPage = ["index", "home"];

    /// <summary>
    /// The one account Basic authentication accepts ("-cvnWebServerUsername", "-cvnWebServerPassword"). With either
    /// empty, every protected route answers 401.
    /// </summary>
    public string username = string.Empty;

    /// <inheritdoc cref="username"/>
    public string password = string.Empty;

    /// <summary>Path of the heartbeat page ("-cvnWebServerHeartbeatCheckPage"); a new one per process by default.</summary>
    public string checkHeartBeatUrl = "live-" + Guid.NewGuid().ToString("D");

    /// <summary>How long the self-check waits for the heartbeat page.</summary>
    public static readonly TimeSpan HeartBeatTimeout = TimeSpan.FromMilliseconds(5000);

    private readonly ConcurrentDictionary<string, OnHttpRequestDelegate> handlers = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, bool> credentials = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, IHttpController> controllers = [];
    private HttpServerHost? listener;
    private Routine? heartBeat;
    private bool warnedNoCredentials;
    private CredentialDigests? credentialDigests;
    private GuessThrottle? loginGuesses;

    /// <summary>Serve TLS and form "https://" addresses.</summary>
    public bool UseSecure { get => useSecure; set => useSecure = value; }

    /// <summary>Certificate file for TLS; the host's when empty.</summary>
    public string CertificatePath { get; set; } = string.Empty;

    /// <summary>Password of <see cref="CertificatePath"/>; the host's when the path is empty.</summary>
    public string CertificatePassword { get; set; } = string.Empty;

    /// <summary>The user name Basic authentication accepts.</summary>
    public string Username { get => username; set => username = value ?? string.Empty; }

    /// <summary>The password Basic authentication accepts.</summary>
    public string Password { get => password; set => password = value ?? string.Empty; }

    /// <summary>The listener's address.</summary>
    public string HttpAddress { get => httpAddress; set => httpAddress = value; }

    /// <summary>The listener's port.</summary>
    public int HttpPort { get => httpPort; set => httpPort = value; }

    /// <summary>Extra paths that serve the index page.</summary>
    public List<string> DefaultIndexPages => defaultIndexPage;

    /// <summary>Seconds between self-checks, kept within 2..120.</summary>
    public float HeartBeatCheckInterval
    {
        get => heartBeatCheckInterval;
        set => heartBeatCheckInterval = ClampInterval(value);
    }

    /// <summary>The controllers by type, one per type. Main thread.</summary>
    public IReadOnlyDictionary<Type, IHttpController> Controllers => controllers;

    /// <summary>The port the listener bound (the one the system chose when <see cref="HttpPort"/> is 0); 0 when down.</summary>
    public int ListeningPort => listener?.Port ?? 0;

    /// <summary>Whether the listener is up.</summary>
    public bool IsListening => listener != null;

    /// <summary>The listener, for tests that stop it behind the module's back.</summary>
    internal HttpServerHost? Listener => listener;

    /// <summary>"http://" or "https://".</summary>
    public string Scheme => useSecure ? "https://" : "http://";

    /// <summary>A self-check interval within 2..120 seconds.</summary>
    public static float ClampInterval(float seconds) => float.IsNaN(seconds) ? 5f : Math.Clamp(seconds, 2f, 120f);

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        var args = Cvn.Args;
        username = args.AsString(args.Names.WebUsername, username);
        password = args.AsString(args.Names.WebPassword, password);
        heartBeatCheckInterval = ClampInterval(args.AsFloat(args.Names.WebServerHeartbeatCheckInterval, heartBeatCheckInterval));
        checkHeartBeatUrl = args.AsString(args.Names.WebServerHeartbeatCheckPage, checkHeartBeatUrl);
        httpPort = args.AsInt(args.Names.WebPort, httpPort);
        httpAddress = args.AsString(args.Names.WebAddress, httpAddress);
    }

    /// <inheritdoc />
    public override void Initialize(IServer server)
    {
        heartBeatCheckInterval = ClampInterval(heartBeatCheckInterval);
        StopRoutine(heartBeat);
        heartBeat = StartRoutine(HeartBeatLoop());
        if (autostart)
            Listen();
    }

    /// <summary>
    /// (Re)starts the listener: stops it, registers the built-in routes, initializes the controllers found under the
    /// module's object and binds the port. A port that cannot be bound is logged; the module then stays down until
    /// the next call. Main thread.
    /// </summary>
    public virtual void Listen()
    {
        Stop();
        logger.Info($"Starting http server: {Scheme}{httpAddress}:{httpPort}");
        if (string.IsNullOrEmpty(username) || string.IsNullOrEmpty(password))
        {
            if (!warnedNoCredentials)
                logger.Warn($"No web server credentials are set ({Cvn.Args.Names.WebUsername}, {Cvn.Args.Names.WebPassword}): every protected page answers 401");
            warnedNoCredentials = true;
        }

        RegisterBuiltInRoutes();
        foreach (var controller in GetComponentsInChildren<IHttpController>())
        {
            lock (controllers)
            {
                if (!controllers.TryAdd(controller.GetType(), controller))
                    continue;
            }
            try
            {
                controller.Initialize(this);
            }
            catch (Exception e)
            {
                logger.Error($"Controller {controller.GetType().Name} failed to initialize: {e}");
            }
        }

        var endpoints = WsServerSocket.ResolveEndpoints(httpAddress.Trim(), httpPort, logger);
        X509Certificate2? certificate = null;
        if (endpoints != null && useSecure)
            certificate = LoadCertificate();
        if (endpoints == null || (useSecure && certificate == null))
        {
            logger.Error("Http server is not started");
            return;
        }
        if (!useSecure && !AllLoopback(endpoints))
            logger.Warn($"The web server listens beyond this machine on {httpAddress} without TLS: Basic credentials travel in clear text");

        var host = new HttpServerHost(logger, logLevel);
        try
        {
            host.Start(endpoints, certificate, Server?.sslProtocols ?? SslProtocols.Tls12, HandleRequestAsync);
        }
        catch (Exception e) when (e is IOException or AuthenticationException or CryptographicException
                                      or NotSupportedException or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            logger.Error($"Http server is not started: {e.Message}");
            return;
        }
        listener = host;
        logger.Info($"Http server is started and listening: {Scheme}{httpAddress}:{host.Port}");
    }

    /// <summary>Stops the listener, disposes every controller and clears the routes and their credentials flags. Main thread.</summary>
    public virtual void Stop()
    {
        var host = listener;
        listener = null;
        host?.Stop();
        IHttpController[] stopping;
        lock (controllers)
            stopping = [.. controllers.Values];
        foreach (var controller in stopping)
        {
            if (controller is not IDisposable disposable)
                continue;
            try
            {
                disposable.Dispose();
            }
            catch (Exception e)
            {
                logger.Error($"Controller {controller.GetType().Name} failed to dispose: {e}");
            }
        }
        lock (controllers)
            controllers.Clear();
        handlers.Clear();
        credentials.Clear();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        logger.Info("Http server stopped");
        Stop();
        base.OnDestroy();
    }

    /// <summary>Adds a route; a key registered before keeps its first handler (logged). Main thread.</summary>
    /// <exception cref="ArgumentException">The path is empty.</exception>
    public void RegisterHttpRequestHandler(string path, HttpMethod httpMethod, OnHttpRequestDelegate handler, bool useCredentials)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (string.IsNullOrWhiteSpace(path))
            throw new ArgumentException("A route needs a path", nameof(path));
        var key = CreateHttpRequestHandlerKey(path, httpMethod);
        if (!handlers.TryAdd(key, handler))
        {
            logger.Error("Handler [" + key + "] already exists");
            return;
        }
        credentials[key] = useCredentials;
    }

    /// <summary>Adds a GET route.</summary>
    public void RegisterHttpGetRequestHandler(string path, OnHttpRequestDelegate handler, bool useCredentials) =>
        RegisterHttpRequestHandler(path, HttpMethod.GET, handler, useCredentials);

    /// <summary>Adds a POST route.</summary>
    public void RegisterHttpPostRequestHandler(string path, OnHttpRequestDelegate handler, bool useCredentials) =>
        RegisterHttpRequestHandler(path, HttpMethod.POST, handler, useCredentials);

    /// <summary>
    /// The route key: the method's upper-case name, "/" and the trimmed path with "//" made "/", all lower-cased.
    /// GET of "/" is "get/", GET of "info" and of "/Info" are "get/info".
    /// </summary>
    public static string CreateHttpRequestHandlerKey(string path, HttpMethod httpMethod)
    {
        ArgumentNullException.ThrowIfNull(path);
        var trimmed = path.Trim().Replace("//", "/", StringComparison.Ordinal);
        if (trimmed.StartsWith('/'))
            trimmed = trimmed[1..];
        return (httpMethod.ToString() + "/" + trimmed).ToLowerInvariant();
    }

    /// <summary>The absolute address of <paramref name="path"/> on this server, ending in "/".</summary>
    public string CreateHttpRequestPrefix(string path) => CreateHttpRequestPrefix(path, httpAddress, httpPort);

    /// <summary>The absolute address of <paramref name="path"/> on this server's port at <paramref name="address"/>.</summary>
    public string CreateHttpRequestPrefix(string path, string address) => CreateHttpRequestPrefix(path, address, httpPort);

    /// <summary>The absolute address of <paramref name="path"/> at <paramref name="address"/>:<paramref name="port"/>, ending in "/".</summary>
    /// <exception cref="ArgumentException">The path is empty.</exception>
    public string CreateHttpRequestPrefix(string path, string address, int port)
    {
        ArgumentNullException.ThrowIfNull(path);
        var trimmed = path.Trim();
        if (trimmed.Length == 0)
            throw new ArgumentException("An address needs a path", nameof(path));
        var tail = $"{address}:{port}/{trimmed}/".Replace("//", "/", StringComparison.Ordinal);
        return (Scheme + tail).ToLowerInvariant();
    }

    /// <summary>The part of <paramref name="path"/> from its last "." on; false when it has none.</summary>
    public static bool TryGetExtension(string path, out string extension)
    {
        ArgumentNullException.ThrowIfNull(path);
        var dot = path.LastIndexOf('.');
        extension = dot >= 0 ? path[dot..] : string.Empty;
        return dot >= 0;
    }

    /// <inheritdoc />
    public override CvnProperties Info()
    {
        var info = base.Info();
        info.Set("Local Ip", httpAddress);
        info.Set("Port", ListeningPort > 0 ? ListeningPort : httpPort);
        info.Set("Surface Controllers", string.Join(", ", ControllerTypes().Select(static t => t.FullName)));
        return info;
    }

    /// <inheritdoc />
    public override CvnJson JsonInfo()
    {
        var json = base.JsonInfo();
        try
        {
            json.AddField("localIp", httpAddress);
            json.AddField("port", ListeningPort > 0 ? ListeningPort : httpPort);
            json.AddField("checkHeartBeatUrl", checkHeartBeatUrl);
            var names = CvnJson.EmptyArray;
            foreach (var type in ControllerTypes())
                names.Add(type.Name);
            json.AddField("controllers", names);
            var keys = CvnJson.EmptyArray;
            foreach (var key in handlers.Keys.Order(StringComparer.Ordinal))
                keys.Add(key);
            json.AddField("requestActions", keys);
        }
        catch (Exception e)
        {
            json.AddField("error", e.ToString());
        }
        return json;
    }

    private Type[] ControllerTypes()
    {
        // Read from request threads while the main thread may rebuild the map at a restart.
        lock (controllers)
            return [.. controllers.Keys];
    }

    private X509Certificate2? LoadCertificate()
    {
        var path = CertificatePath;
        var secret = CertificatePassword;
        if (string.IsNullOrWhiteSpace(path))
        {
            var args = Cvn.Args;
            path = args.AsString("-cvnCertificatePath", Server?.certificatePath ?? string.Empty);
            secret = args.AsString("-cvnCertificatePassword", Server?.certificatePassword ?? string.Empty);
        }
        if (string.IsNullOrWhiteSpace(path))
        {
            logger.Error("The web server uses TLS, but no certificate path is set");
            return null;
        }
        return WsServerSocket.LoadCertificate(path, secret, logger);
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

    private IEnumerator HeartBeatLoop()
    {
        while (true)
        {
            yield return new WaitForSecondsRealtime(ClampInterval(heartBeatCheckInterval));
            if (listener == null)
                continue;
            var probe = ProbeAsync();
            while (!probe.IsCompleted)
                yield return null;
            var failure = probe.Result;
            if (failure != null && listener != null)
            {
                logger.Error("Web server is dead: " + failure + ". Restarting...");
                Listen();
            }
        }
    }
}
