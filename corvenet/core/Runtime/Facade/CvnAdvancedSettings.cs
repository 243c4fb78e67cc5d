namespace Corvenet.Core;

/// <summary>The socket factories and the logging controller of the facade.</summary>
public sealed class CvnAdvancedSettings
{
    /// <summary>Makes the factories and initializes logging at level All.</summary>
    public CvnAdvancedSettings()
    {
        ClientSocketFactory = static () => new WsClientSocket();
        ServerSocketFactory = static () => new WsServerSocket();
        Logging = new CvnLogController(LogLevel.All);
    }

    /// <summary>Makes a new client socket (a WebSocket client socket by default).</summary>
    public Func<IClientSocket> ClientSocketFactory { get; set; }

    /// <summary>Makes a new server socket (a WebSocket server socket by default).</summary>
    public Func<IServerSocket> ServerSocketFactory { get; set; }

    /// <summary>The logging controller.</summary>
    public CvnLogController Logging { get; set; }
}
