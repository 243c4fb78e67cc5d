namespace Corvenet.Core;

public partial class WsClientSocket
{
    /// <summary>
    /// The access check run when a connection's WebSocket opens; it answers through the callback, on the main
    /// thread. Until the toolkit's security holder is wired in, the step passes at once.
    /// </summary>
    internal static Action<IClientSocket, SuccessCallback> SecurityStep { get; set; } = static (_, callback) => callback(true, string.Empty);
}
