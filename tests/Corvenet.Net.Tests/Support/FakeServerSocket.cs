using System.Security.Authentication;
using Corvenet.Core;

namespace Corvenet.Net.Tests.Support;

/// <summary>
/// A server socket whose peers the test hands in, for states a real connection cannot be put in on demand
/// (a connection that is gone without its close ever arriving).
/// </summary>
internal sealed class FakeServerSocket : IServerSocket
{
    public bool UseSecure { get; set; }
    public string CertificatePath { get; set; } = string.Empty;
    public string CertificatePassword { set { } }
    public string Service { get; set; } = "cvn";
    public SslProtocols SslProtocols { set { } }
    public Corvenet.Core.LogLevel LogLevel { set { } }
    public int Port { get; private set; }
    public bool IsListening { get; private set; }

    public event PeerActionHandler? OnPeerConnectedEvent;
    public event PeerActionHandler? OnPeerDisconnectedEvent;

    public bool Listen(string ip, int port)
    {
        Port = port == 0 ? 1 : port;
        IsListening = true;
        return true;
    }

    public void Stop() => IsListening = false;

    public void Open(IPeer peer) => OnPeerConnectedEvent?.Invoke(peer);

    public void Close(IPeer peer) => OnPeerDisconnectedEvent?.Invoke(peer);

    /// <summary>Swaps the facade's server-socket factory for one that hands out <paramref name="socket"/>.</summary>
    public static IDisposable Install(FakeServerSocket socket)
    {
        var previous = Cvn.Settings.ServerSocketFactory;
        Cvn.Settings.ServerSocketFactory = () => socket;
        return new Restore(() => Cvn.Settings.ServerSocketFactory = previous);
    }

    private sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}
