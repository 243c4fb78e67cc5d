using System.Runtime.InteropServices;
using Raylib_cs;

namespace Scalo.Engine.Rendering;

/// <summary>
/// Copies a render target onto the window's picture with the graphics library's framebuffer blit, pixel for pixel
/// enlarged by a whole number. Under a software rasteriser the textured full-screen quad that copies the scene
/// otherwise filters every pixel of the window: in the Course at render scale 0.5 it took more of the frame than the
/// scene it showed, and the blit takes a fraction of that. A filtered blit is no cheaper than the quad there (measured
/// at 0.7), so fractional enlargements keep the quad. The drawing library's own binding of the blit takes no
/// arguments, so the entry point is looked up in the system's GL library; where it cannot be found (another windowing
/// system), <see cref="Available"/> is false and the caller draws the quad.
/// </summary>
internal static unsafe class FramebufferBlit
{
    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, ColorBufferBit = 0x4000;
    private const int Nearest = 0x2600;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, int, void> blit;
    private static bool looked;

    /// <summary>Whether the blit was found (looked up once, on the drawing thread with the window open).</summary>
    public static bool Available
    {
        get
        {
            if (!looked)
            {
                looked = true;
                blit = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, int, void>)Lookup("glBlitFramebuffer");
            }
            return blit != null;
        }
    }

    /// <summary>
    /// Copies the colour of framebuffer <paramref name="from"/> (<paramref name="w"/> × <paramref name="h"/>) over the
    /// whole window (<paramref name="width"/> × <paramref name="height"/>), each pixel a block of equal pixels: only for
    /// a <see cref="WholeEnlargement"/>, where no row or column doubles unevenly.
    /// </summary>
    public static void Copy(uint from, int w, int h, int width, int height)
    {
        Rlgl.BindFramebuffer(ReadFramebuffer, from);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        blit(0, 0, w, h, 0, 0, width, height, ColorBufferBit, Nearest);
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
    }

    /// <summary>Whether the window is the source enlarged by one whole number in both directions.</summary>
    internal static bool WholeEnlargement(int w, int h, int width, int height) =>
        w > 0 && h > 0 && width % w == 0 && height % h == 0 && width / w == height / h;

    private static IntPtr Lookup(string name)
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libGL.so.1", out var gl)
            || !NativeLibrary.TryGetExport(gl, "glXGetProcAddress", out var getProc))
            return IntPtr.Zero;
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes)
            return ((delegate* unmanaged<byte*, IntPtr>)getProc)(p);
    }
}
