/*
 * Maps each bound port to its server, so a client can reach one by number alone. A server binds in
 * Start and unbinds in Stop, and one lock guards every access.
 */
namespace Scalo.Engine.Net;

/// <summary>The loopback servers of this process by port (the one process-wide table of the loopback transport).</summary>
internal static class LoopbackRegistry
{
    private static readonly object Gate = new();
    private static readonly Dictionary<int, LoopbackServer> Servers = new();

    public static bool TryBind(int port, LoopbackServer server)
    {
        lock (Gate)
        {
            if (Servers.ContainsKey(port))
                return false;
            Servers[port] = server;
            return true;
        }
    }

    public static void Unbind(int port, LoopbackServer server)
    {
        lock (Gate)
        {
            // Only the server that holds the port frees it, so a call from another leaves the
            // entry alone.
            if (Servers.TryGetValue(port, out var s) && s == server)
                Servers.Remove(port);
        }
    }

    public static LoopbackServer? Find(int port)
    {
        lock (Gate)
            return Servers.TryGetValue(port, out var s) ? s : null;
    }
}
