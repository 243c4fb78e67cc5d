namespace Corvenet.Core;

/// <summary>The state of one WebSocket connection as the toolkit sees it.</summary>
public enum WsReadyState
{
    /// <summary>Made, handshake not yet run.</summary>
    New = 0,

    /// <summary>The opening handshake is under way.</summary>
    Connecting = 1,

    /// <summary>Messages flow both ways.</summary>
    Open = 2,

    /// <summary>A close frame was sent or received; nothing more is sent.</summary>
    Closing = 3,

    /// <summary>The connection is gone.</summary>
    Closed = 4,
}
