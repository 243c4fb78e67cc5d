using System.Buffers.Binary;
using System.Globalization;
using System.Net.Sockets;
using System.Text;

namespace Scalo.Engine.Rendering;

/// <summary>
/// Opens a connection of its own to the X server on this machine that DISPLAY names, before the drawing library
/// opens its own, and keeps it while the library does: the library goes on after a display it could not open
/// and crashes the process instead of reporting it. The connection is set up as an X client does (with the
/// cookie the client would send, from the X authority file), so a server that refuses clients is told apart
/// from one that takes them. Held, it also keeps a virtual screen from starting over while the library connects:
/// such a server starts over whenever its last client leaves, as a closed window does, and drops the clients
/// that connect meanwhile. A server that is still starting, or too busy to answer in time, refuses now and then,
/// so it is asked up to three times, a little later each time. No X library call is made here, since the drawing
/// library must make the process's first one.
/// </summary>
internal static class XDisplayProbe
{
    private const int Attempts = 3;
    private const string Cookie = "MIT-MAGIC-COOKIE-1";
    private const ushort FamilyLocal = 256, FamilyWild = 65535;
    private static readonly TimeSpan AnswerTime = TimeSpan.FromSeconds(5);

    /// <summary>
    /// A set-up connection to the display for the caller to keep while the drawing library opens its own, or null
    /// with <paramref name="problem"/> null when the display cannot be asked this way (no DISPLAY, a display on
    /// another host, not Linux): the library then decides on its own. Null with a <paramref name="problem"/> when
    /// the server does not answer or refuses clients.
    /// </summary>
    public static IDisposable? Hold(out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux() || LocalDisplayNumber(Environment.GetEnvironmentVariable("DISPLAY")) is not { } number)
            return null;
        string path = "/tmp/.X11-unix/X" + number.ToString(CultureInfo.InvariantCulture);
        var auth = AuthorityFor(number, AuthorityFile());
        for (int attempt = 1; ; attempt++)
        {
            // The server listens on the same name in the abstract namespace and on the socket file; the X library
            // tries them in that order.
            var held = Open("\0" + path, auth, out problem) ?? (problem is null ? Open(path, auth, out problem) : null);
            if (held is not null || problem is not null || attempt == Attempts)
            {
                if (held is null && problem is null)
                    problem = "it does not answer";
                return held;
            }
            Thread.Sleep(400 * attempt);
        }
    }

    /// <summary>
    /// Connects to the server socket at <paramref name="path"/> and sets the connection up with
    /// <paramref name="auth"/> (name and data, or null for none): the open socket once the server took it; null
    /// with <paramref name="problem"/> null when nothing answered (nothing listens, or the connection closed before
    /// a reply); null with the server's reason when it refused.
    /// </summary>
    internal static Socket? Open(string path, (string Name, byte[] Data)? auth, out string? problem)
    {
        problem = null;
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.ReceiveTimeout = socket.SendTimeout = (int)AnswerTime.TotalMilliseconds;
            socket.Connect(new UnixDomainSocketEndPoint(path));
            socket.Send(SetupRequest(auth));
            var head = new byte[8];
            if (!ReadFully(socket, head))
            {
                socket.Dispose();
                return null;
            }
            int status = head[0], reasonLength = head[1];
            var rest = new byte[BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(6)) * 4];
            if (!ReadFully(socket, rest))
            {
                socket.Dispose();
                return null;
            }
            if (status == 1)
                return socket;
            socket.Dispose();
            // A refusal carries its reason; a request for more authentication carries only text.
            string reason = Encoding.Latin1.GetString(rest, 0, status == 0 ? Math.Min(reasonLength, rest.Length) : rest.Length).TrimEnd('\0', '\n', ' ');
            problem = "the X server refused the connection" + (reason.Length > 0 ? ": " + reason : "");
            return null;
        }
        catch (SocketException)
        {
            socket.Dispose();
            return null;
        }
    }

    // The connection set-up request, little-endian, protocol 11.0.
    private static byte[] SetupRequest((string Name, byte[] Data)? auth)
    {
        byte[] name = auth is { } a ? Encoding.ASCII.GetBytes(a.Name) : [];
        byte[] data = auth?.Data ?? [];
        var request = new byte[12 + Pad(name.Length) + Pad(data.Length)];
        request[0] = (byte)'l';
        BinaryPrimitives.WriteUInt16LittleEndian(request.AsSpan(2), 11);
        BinaryPrimitives.WriteUInt16LittleEndian(request.AsSpan(6), (ushort)name.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(request.AsSpan(8), (ushort)data.Length);
        name.CopyTo(request, 12);
        data.CopyTo(request, 12 + Pad(name.Length));
        return request;
    }

    private static int Pad(int n) => (n + 3) & ~3;

    private static bool ReadFully(Socket socket, byte[] buffer)
    {
        for (int got = 0; got < buffer.Length;)
        {
            int n = socket.Receive(buffer, got, buffer.Length - got, SocketFlags.None);
            if (n <= 0)
                return false;
            got += n;
        }
        return true;
    }

    private static string? AuthorityFile()
    {
        string? set = Environment.GetEnvironmentVariable("XAUTHORITY");
        if (!string.IsNullOrEmpty(set))
            return set;
        string? home = Environment.GetEnvironmentVariable("HOME");
        return string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".Xauthority");
    }

    /// <summary>
    /// The cookie the X library sends to display <paramref name="number"/> on this machine: the first entry of the
    /// authority file <paramref name="file"/> for this host (or any host) and this display (or any display) of
    /// the kind it knows; null when there is none or the file cannot be read.
    /// </summary>
    internal static (string Name, byte[] Data)? AuthorityFor(int number, string? file, string? host = null)
    {
        if (file is null)
            return null;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        host ??= System.Net.Dns.GetHostName();
        string display = number.ToString(CultureInfo.InvariantCulture);
        int at = 0;
        // Each entry: family (2 bytes), then address, display number, name and data, each with its length (2 bytes)
        // ahead of it; all big-endian.
        while (at + 2 <= bytes.Length)
        {
            ushort family = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(at));
            at += 2;
            if (Field(bytes, ref at) is not { } address || Field(bytes, ref at) is not { } entryDisplay
                || Field(bytes, ref at) is not { } name || Field(bytes, ref at) is not { } data)
                return null;
            bool hostMatches = family == FamilyWild || (family == FamilyLocal && Encoding.Latin1.GetString(address) == host);
            bool displayMatches = entryDisplay.Length == 0 || Encoding.Latin1.GetString(entryDisplay) == display;
            if (hostMatches && displayMatches && Encoding.Latin1.GetString(name) == Cookie)
                return (Cookie, data);
        }
        return null;
    }

    private static byte[]? Field(byte[] bytes, ref int at)
    {
        if (at + 2 > bytes.Length)
            return null;
        int length = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(at));
        at += 2;
        if (at + length > bytes.Length)
            return null;
        var field = bytes.AsSpan(at, length).ToArray();
        at += length;
        return field;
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
}
