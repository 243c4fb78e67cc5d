using System.Security.Authentication;

namespace Corvenet.Core;

/// <summary>A listening socket that makes a peer for every client connection and says when one came and went.</summary>
public interface IServerSocket
{
    /// <summary>Listen with TLS, using the certificate at <see cref="CertificatePath"/>.</summary>
    bool UseSecure { get; set; }

    /// <summary>The server certificate file (PKCS #12, or PEM holding the certificate and its key).</summary>
    string CertificatePath { get; set; }

    /// <summary>The certificate file's password; empty for none.</summary>
    string CertificatePassword { set; }

    /// <summary>The service name: connections are accepted at "/" followed by it.</summary>
    string Service { get; set; }

    /// <summary>The TLS versions allowed for secure connections.</summary>
    SslProtocols SslProtocols { set; }

    /// <summary>The level handed to the peers made afterwards.</summary>
    LogLevel LogLevel { set; }

    /// <summary>Raised, on the server's threads, when a peer's connection opened.</summary>
    event PeerActionHandler? OnPeerConnectedEvent;

    /// <summary>Raised, on the server's threads, once per peer when its connection closed or failed.</summary>
    event PeerActionHandler? OnPeerDisconnectedEvent;

    /// <summary>The port actually listened on (the chosen one when 0 was asked); 0 when not listening.</summary>
    int Port { get; }

    /// <summary>Whether the socket is listening.</summary>
    bool IsListening { get; }

    /// <summary>
    /// Starts listening (after stopping an earlier listen). Returns false, with the cause logged at Error, when
    /// nothing listens: a port in use, an address not on this machine, a certificate that cannot be loaded,
    /// secure mode without a certificate path, or no engine host on the calling flow. Every connection runs on
    /// the engine host of the caller, whose ticks time its peers' requests out.
    /// </summary>
    bool Listen(string ip, int port);

    /// <summary>Stops listening and closes every connection.</summary>
    void Stop();
}
