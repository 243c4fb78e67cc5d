using System.Globalization;
using System.Net.Sockets;

namespace Scalo.Engine.Rendering;

/// <summary>
/// Asks the X server on this machine that DISPLAY names whether it takes a connection, before the drawing library
/// tries: the library goes on after a display it could not open and crashes the process instead of reporting it.
/// A server that is still starting, or too busy to answer in time, refuses now and then, so it is asked up to three
/// times, a little later each time. Only the server's socket is tried: no X library call is made here, since the
/// drawing library must make the process's first one.
/// </summary>
internal static class XDisplayProbe
{
    private const int Attempts = 3;

    /// <summary>
    /// True when the display takes a connection, or when it cannot be asked this way (no DISPLAY, a display on
    /// another host, not Linux): the drawing library then decides on its own.
    /// </summary>
    public static bool Answers()
    {
        if (!OperatingSystem.IsLinux() || LocalDisplayNumber(Environment.GetEnvironmentVariable("DISPLAY")) is not { } number)
            return true;
        string path = "/tmp/.X11-unix/X" + number.ToString(CultureInfo.InvariantCulture);
        for (int attempt = 1; ; attempt++)
        {
            // The server listens on the socket file and on the same name in the abstract namespace.
            if (Connects(path) || Connects("\0" + path))
                return true;
            if (attempt == Attempts)
                return false;
            Thread.Sleep(400 * attempt);
        }
    }

    /// <summary>The number of a display on this machine (":1", ":1.0", "unix:1"), or null for any other form.</summary>
    internal static int? LocalDisplayNumber(string? display)
    {
        if (string.IsNullOrEmpty(display))
            return null;
        int colon = display.LastIndexOf(':');
        if (colon < 0 || (colon > 0 && display[..colon] != "unix"))
            return null;
        string rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        if (dot >= 0)
            rest = rest[..dot];
        return int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : null;
    }

    private static bool Connects(string path)
    {
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
