using System.Runtime.InteropServices;

namespace Scalo.Engine.Rendering;

/// <summary>
/// Asks the X server named by DISPLAY whether it takes a connection, before the drawing library tries: the library
/// goes on after a display it could not open and crashes the process instead of reporting it. A server that is
/// still starting, or too busy to answer in time, refuses now and then, so it is asked up to three times, a little
/// later each time.
/// </summary>
internal static partial class XDisplayProbe
{
    private const int Attempts = 3;

    /// <summary>
    /// True when the display answers, or when it cannot be asked here (no DISPLAY, a Wayland session, no X
    /// library): the drawing library then decides on its own.
    /// </summary>
    public static bool Answers()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return true;
        try
        {
            for (int attempt = 1; ; attempt++)
            {
                IntPtr display = XOpenDisplay(IntPtr.Zero);
                if (display != IntPtr.Zero)
                {
                    XCloseDisplay(display);
                    return true;
                }
                if (attempt == Attempts)
                    return false;
                Thread.Sleep(400 * attempt);
            }
        }
        catch (DllNotFoundException)
        {
            return true;
        }
        catch (EntryPointNotFoundException)
        {
            return true;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
