namespace Corvenet.Core;

/// <summary>A listener of a client socket's status changes, given the new status.</summary>
public delegate void ConnectionStatusDelegate(ConnectionStatus status);
