namespace Corvenet.Core;

/// <summary>
/// What a <see cref="WsChannel"/> reports, on the thread of its receive loop. Per connection the calls come one
/// at a time and in order; <see cref="OnClosed"/> comes exactly once and last.
/// </summary>
internal interface IWsChannelListener
{
    /// <summary>
    /// A whole message arrived. <paramref name="data"/> is the channel's receive buffer: valid during the call only,
    /// so a listener that keeps the message copies it.
    /// </summary>
    void OnMessage(ReadOnlySpan<byte> data, bool isText);

    /// <summary>The connection failed; <see cref="OnClosed"/> with 1006 follows.</summary>
    void OnError(string error);

    /// <summary>The connection is closed: by a close handshake (<paramref name="wasClean"/>) or by a failure.</summary>
    void OnClosed(ushort code, string reason, bool wasClean);
}
