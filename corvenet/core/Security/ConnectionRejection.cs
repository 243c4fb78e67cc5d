namespace Corvenet.Core;

/// <summary>A connection whose access check the server refused, with the server's reason.</summary>
public delegate void ConnectionRejectedHandler(IClientSocket connection, string error);
