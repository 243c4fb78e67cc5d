namespace Corvenet.Core;

/// <summary>
/// Receives a response's status and message: the response itself, the shared timeout message, or null when the
/// peer was not connected.
/// </summary>
public delegate void ResponseCallback(ResponseStatus status, IIncomingMessage? response);

/// <summary>Handles one incoming message.</summary>
public delegate void IncommingMessageHandler(IIncomingMessage message);

/// <summary>A connection event of a peer.</summary>
public delegate void PeerActionHandler(IPeer peer);
