using System.Runtime.InteropServices;

namespace Scalo.App.Tests;

/// <summary>
/// Asks a window to close as a window manager does when its close button is pressed: a WM_DELETE_WINDOW client
/// message. (xdotool's windowclose destroys the window under the program instead, which no user can do.)
/// </summary>
internal static partial class XWindowClose
{
    private const int ClientMessage = 33;

    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct XClientMessageEvent
    {
        [FieldOffset(0)] public int type;
        [FieldOffset(8)] public nuint serial;
        [FieldOffset(16)] public int send_event;
        [FieldOffset(24)] public nint display;
        [FieldOffset(32)] public nuint window;
        [FieldOffset(40)] public nuint message_type;
        [FieldOffset(48)] public int format;
        [FieldOffset(56)] public nint l0;
        [FieldOffset(64)] public nint l1;
    }

    /// <summary>Sends the close request to the window with the X id <paramref name="windowId"/> (decimal, as xdotool prints it).</summary>
    public static void Send(string windowId)
    {
        nuint window = nuint.Parse(windowId.Trim(), System.Globalization.CultureInfo.InvariantCulture);
        nint display = XOpenDisplay(null);
        Assert.True(display != 0, "cannot open the X display " + Environment.GetEnvironmentVariable("DISPLAY"));
        try
        {
            var ev = new XClientMessageEvent
            {
                type = ClientMessage,
                display = display,
                window = window,
                message_type = XInternAtom(display, "WM_PROTOCOLS", 0),
                format = 32,
                l0 = (nint)XInternAtom(display, "WM_DELETE_WINDOW", 0),
                l1 = 0, // CurrentTime
            };
            Assert.True(XSendEvent(display, window, 0, 0, ref ev) != 0, "XSendEvent failed");
            XFlush(display);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XSendEvent(nint display, nuint window, int propagate, nint eventMask, ref XClientMessageEvent ev);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
