using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Corvenet.Core;

/// <summary>
/// The server end of the toolkit's connections: listens on an address and port, mounts the toolkit's service at
/// "/" + <see cref="Service"/> (one <see cref="WsServerPeer"/> per connection) and the diagnostic echo service at
/// "/echo", and raises <see cref="OnPeerConnectedEvent"/> and <see cref="OnPeerDisconnectedEvent"/>. It keeps no
/// list of peers: whoever handles the events owns them and disposes them after the disconnect.
/// </summary>
public class WsServerSocket : IServerSocket
{
    private readonly Logger logger;
    private WsServerHost? server;
    private LogLevel logLevel = LogLevel.Info;

    /// <summary>How long a message may take from its first bytes to its end by default.</summary>
    public static readonly TimeSpan DefaultMessageCompletionTimeout = TimeSpan.FromSeconds(10);

    /// <summary>The bytes all unfinished messages of a server may hold by default (64 MiB).</summary>
    public const long DefaultUnfinishedMessagesBudget = 64L * 1024 * 1024;

    /// <summary>Switch: seconds a message may take to arrive whole.</summary>
    public const string MessageCompletionTimeoutSwitch = "-cvnMessageCompletionTimeout";

    /// <summary>Switch: mebibytes all unfinished messages may hold together.</summary>
    public const string UnfinishedMessagesBudgetSwitch = "-cvnUnfinishedMessagesBudget";

    /// <summary>Makes an idle socket.</summary>
    public WsServerSocket()
    {
        logger = LogManager.GetLogger("WsServerSocket");
        logger.LogLevel = LogLevel.Info;
    }

    /// <summary>
    /// How long a message may take from its first bytes to its end; a connection whose message takes longer is
    /// closed (1008, "Message not completed in time"). Read at <see cref="Listen"/>; a server host sets it from
    /// <see cref="MessageCompletionTimeoutSwitch"/>.
    /// </summary>
    public TimeSpan MessageCompletionTimeout { get; set; } = DefaultMessageCompletionTimeout;

    /// <summary>
    /// The bytes all unfinished messages of the server may hold together; the connection whose message would pass
    /// it is closed (1008). Read at <see cref="Listen"/>; a server host sets it from
    /// <see cref="UnfinishedMessagesBudgetSwitch"/>.
    /// </summary>
    public long UnfinishedMessagesBudget { get; set; } = DefaultUnfinishedMessagesBudget;

    /// <summary>Bytes the server's unfinished messages hold right now (0 when not listening).</summary>
    public long UnfinishedBytesHeld => server?.Unfinished.Held ?? 0;

    /// <inheritdoc />
    public virtual bool UseSecure { get; set; }

    /// <inheritdoc />
    public virtual string CertificatePath { get; set; } = string.Empty;

    /// <inheritdoc />
    public virtual string CertificatePassword { get; set; } = string.Empty;

    /// <inheritdoc />
    public virtual string Service { get; set; } = "cvn";

    /// <inheritdoc />
    public virtual SslProtocols SslProtocols { get; set; } = SslProtocols.Tls12;

    /// <inheritdoc />
    public virtual LogLevel LogLevel
    {
        set => logLevel = value;
    }

    /// <summary>Runs just before the server starts; nothing in the toolkit sets it.</summary>
    public Action<WsServerSocket>? OnBeforeServerStart { get; set; }

    /// <inheritdoc />
    public virtual event PeerActionHandler? OnPeerConnectedEvent;

    /// <inheritdoc />
    public virtual event PeerActionHandler? OnPeerDisconnectedEvent;

    /// <inheritdoc />
    public int Port => server?.Port ?? 0;

    /// <inheritdoc />
    public bool IsListening => server != null;

    /// <inheritdoc />
    public virtual bool Listen(string ip, int port)
    {
        ArgumentNullException.ThrowIfNull(ip);
        Stop();

        if (Scalo.Engine.EngineHost.Current == null)
        {
            // Peers count their deadlines in the ticks of the engine host they run on.
            logger.Error("A server socket listens from an engine host's flow: make the host (or make it the process's host) first.");
            return false;
        }

        var endpoints = ResolveEndpoints(ip.Trim(), port, logger);
        if (endpoints == null)
            return false;

        X509Certificate2? certificate = null;
        if (UseSecure)
        {
            if (string.IsNullOrWhiteSpace(CertificatePath))
            {
                logger.Error("You are using secure connection, but no path to certificate defined. Stop connection process.");
                return false;
            }
            certificate = LoadCertificate(CertificatePath, CertificatePassword, logger);
            if (certificate == null)
                return false;
        }

        var host = new WsServerHost(logger, logLevel)
        {
            Unfinished = new UnfinishedMessages(MessageCompletionTimeout, UnfinishedMessagesBudget),
        };
        host.Map("/" + Service, CreateServiceForPeer);
        host.Map("/echo", static () => new EchoService());
        OnBeforeServerStart?.Invoke(this);

        try
        {
            host.Start(endpoints, certificate, SslProtocols);
        }
        catch (Exception e) when (e is IOException or AuthenticationException or CryptographicException
                                      or NotSupportedException or InvalidOperationException or SocketException)
        {
            logger.Error($"Failed to listen on {ip}:{port}: {e.Message}");
            return false;
        }

        server = host;
        return true;
    }

    /// <inheritdoc />
    public virtual void Stop()
    {
        var host = server;
        server = null;
        host?.Stop();
    }

    private WsService CreateServiceForPeer()
    {
        var service = new WsService();
        var peer = new WsServerPeer(service) { LogLevel = logLevel };
        peer.OnConnectionOpenEvent += RaisePeerConnected;
        peer.OnConnectionCloseEvent += RaisePeerDisconnected;
        return service;
    }

    private void RaisePeerConnected(IPeer peer) => OnPeerConnectedEvent?.Invoke(peer);

    private void RaisePeerDisconnected(IPeer peer) => OnPeerDisconnectedEvent?.Invoke(peer);

    /// <summary>
    /// "localhost" listens on the IPv4 loopback alone (an operator who names this machine means this machine); an IP
    /// address on that address alone, so only an explicit any-address ("0.0.0.0") opens every interface; any other
    /// name on the addresses it resolves to, which must belong to this machine.
    /// </summary>
    /// <remarks>Failures are logged on <paramref name="logger"/> and give null. Shared with the web module's listener.</remarks>
    internal static IReadOnlyList<IPEndPoint>? ResolveEndpoints(string address, int port, Logger logger)
    {
        if (port is < IPEndPoint.MinPort or > IPEndPoint.MaxPort)
        {
            logger.Error($"Failed to listen: {port} is not a port number");
            return null;
        }
        if (address.Equals("localhost", StringComparison.OrdinalIgnoreCase))
            return new[] { new IPEndPoint(IPAddress.Loopback, port) };
        if (IPAddress.TryParse(address, out var ip))
            return new[] { new IPEndPoint(ip, port) };

        IPAddress[] resolved;
        try
        {
            resolved = Dns.GetHostAddresses(address);
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            logger.Error($"Failed to listen on {address}:{port}: {e.Message}");
            return null;
        }

        var local = new List<IPEndPoint>();
        foreach (var candidate in resolved)
        {
            if (IsLocal(candidate))
                local.Add(new IPEndPoint(candidate, port));
        }
        if (local.Count == 0)
        {
            logger.Error($"Failed to listen on {address}:{port}: the address is not one of this machine");
            return null;
        }
        return local;
    }

    private static bool IsLocal(IPAddress address)
    {
        if (IPAddress.IsLoopback(address))
            return true;
        foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
        {
            foreach (var unicast in nic.GetIPProperties().UnicastAddresses)
            {
                if (unicast.Address.Equals(address))
                    return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The certificate with its private key from a PKCS#12 file or a PEM file (encrypted when a password is given);
    /// null, with the reason logged, when it cannot be read. Shared with the web module's listener.
    /// </summary>
    internal static X509Certificate2? LoadCertificate(string certificatePath, string certificatePassword, Logger logger)
    {
        var password = string.IsNullOrWhiteSpace(certificatePassword) ? null : certificatePassword;
        try
        {
            X509Certificate2 certificate;
            var contentType = X509Certificate2.GetCertContentType(certificatePath);
            if (contentType == X509ContentType.Pfx)
            {
                certificate = X509CertificateLoader.LoadPkcs12FromFile(certificatePath, password);
            }
            else
            {
                // A PEM file holding the certificate and its private key (encrypted when a password is set).
                certificate = password == null
                    ? X509Certificate2.CreateFromPemFile(certificatePath)
                    : X509Certificate2.CreateFromEncryptedPemFile(certificatePath, password);
            }

            if (!certificate.HasPrivateKey)
            {
                logger.Error($"The certificate {certificatePath} holds no private key");
                certificate.Dispose();
                return null;
            }
            return certificate;
        }
        catch (Exception e) when (e is CryptographicException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            logger.Error(e.Message);
            return null;
        }
    }
}
