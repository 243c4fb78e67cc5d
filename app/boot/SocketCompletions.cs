namespace Scalo.App.Boot;

/// <summary>
/// Which thread runs a process's socket completions. By default the runtime's socket thread hands every completion
/// to a pool thread. A room hears every step of a join from its master connection (the access check, then the
/// token's, the account's and the profile's answers, each awaited in turn), and each of those messages then woke
/// two sleeping threads in the room before the main thread saw it: the pool thread, and the main thread after it.
/// With inline completions the socket thread reads the message itself and hands it straight to the main thread.
/// A room's only asynchronous socket is that master connection, whose continuations parse a frame and queue it
/// (or write what was queued behind a send that had to wait); nothing there blocks the socket thread.
/// </summary>
public static class SocketCompletions
{
    /// <summary>The runtime's switch, read once, at the process's first asynchronous socket operation.</summary>
    public const string InlineVariable = "DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS";

    /// <summary>
    /// How many socket threads the runtime runs. With inline completions it would start one per core; a room has one
    /// connection, so it keeps the single thread it had without them.
    /// </summary>
    public const string ThreadCountVariable = "DOTNET_SYSTEM_NET_SOCKETS_THREAD_COUNT";

    /// <summary>
    /// Turns inline completions on for a room process, with one socket thread, unless the environment already sets
    /// the switch (an operator's choice stands, and so does a thread count they gave). Call it before the process
    /// opens any socket.
    /// </summary>
    public static void Choose(string scene, Func<string, string?> read, Action<string, string> write)
    {
        ArgumentNullException.ThrowIfNull(read);
        ArgumentNullException.ThrowIfNull(write);
        if (scene != SceneNames.Room || read(InlineVariable) is not null)
            return;
        write(InlineVariable, "1");
        if (read(ThreadCountVariable) is null)
            write(ThreadCountVariable, "1");
    }
}
