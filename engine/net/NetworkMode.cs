namespace Scalo.Engine.Net;

/// <summary>What a network manager runs.</summary>
public enum NetworkMode
{
    /// <summary>Nothing.</summary>
    Offline,

    /// <summary>A server with no client in the process (a dedicated room server).</summary>
    ServerOnly,

    /// <summary>A client connected to a remote server.</summary>
    ClientOnly,

    /// <summary>A server with the process's own client on a local connection.</summary>
    Host,
}

/// <summary>What a manager starts by itself in a process without a window.</summary>
public enum HeadlessStartMode
{
    /// <summary>Nothing: the application starts the server or client.</summary>
    DoNothing,

    /// <summary>A server, when the manager starts.</summary>
    AutoStartServer,

    /// <summary>A client, when the manager starts.</summary>
    AutoStartClient,
}
