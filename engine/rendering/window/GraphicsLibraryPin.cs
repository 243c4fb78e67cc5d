using System.Runtime.InteropServices;

namespace Scalo.Engine.Rendering;

/// <summary>
/// Keeps the system's OpenGL libraries loaded for the rest of the process once a window has opened. Closing the
/// window ends the windowing library, which unloads the GL dispatch, vendor and driver libraries it loaded; the next
/// window loads them again, often at other addresses, and the driver stack does not always come back whole from
/// that (a process that opened and closed many windows, as the window tests do, now and then crashed inside the
/// second window's set-up). Holding one more reference on each of them makes every later window find the libraries
/// the first one loaded. Linux only; nothing is held where the libraries cannot be listed.
/// </summary>
internal static class GraphicsLibraryPin
{
    private static bool held;

    /// <summary>Takes a reference on every GL library now mapped into the process (once; main thread).</summary>
    public static void Hold()
    {
        if (held || !OperatingSystem.IsLinux())
            return;
        held = true;
        string[] lines;
        try
        {
            lines = File.ReadAllLines("/proc/self/maps");
        }
        catch (IOException)
        {
            return;
        }
        catch (UnauthorizedAccessException)
        {
            return;
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var line in lines)
        {
            int slash = line.IndexOf('/');
            if (slash < 0)
                continue;
            var path = line[slash..].Trim();
            if (IsGraphicsLibrary(Path.GetFileName(path)) && seen.Add(path))
                NativeLibrary.TryLoad(path, out _); // never freed: the reference is the point
        }
    }

    /// <summary>Whether <paramref name="file"/> is part of the GL stack: dispatch, vendor, driver or its kernel interface.</summary>
    internal static bool IsGraphicsLibrary(string file) =>
        file.StartsWith("libGL", StringComparison.Ordinal)
        || file.StartsWith("libEGL", StringComparison.Ordinal)
        || file.StartsWith("libglapi", StringComparison.Ordinal)
        || file.StartsWith("libgallium", StringComparison.Ordinal)
        || file.StartsWith("libdrm", StringComparison.Ordinal)
        || file.StartsWith("libxcb-glx", StringComparison.Ordinal)
        || file.StartsWith("libxcb-dri", StringComparison.Ordinal)
        || file.EndsWith("_dri.so", StringComparison.Ordinal);
}
