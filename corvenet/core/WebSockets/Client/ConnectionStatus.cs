namespace Corvenet.Core;

/// <summary>The state of a client socket. A new socket is Disconnected; None is never entered.</summary>
public enum ConnectionStatus
{
    None = 0,
    Connecting = 1,
    Connected = 2,
    Disconnected = 3,
}
