namespace Corvenet.Core;

/// <summary>An open or close listener of a client socket.</summary>
public delegate void ConnectionDelegate(IClientSocket socket);
