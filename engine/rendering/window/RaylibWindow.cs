using Raylib_cs;

namespace Scalo.Engine.Rendering;

/// <summary>
/// The native desktop window: opening, frame begin and end, read-back of the drawn picture, closing. Only this
/// and the other window back-end types call the drawing library, so a process that never opens a window never
/// loads its native code.
/// </summary>
/// <remarks>One window per process (the drawing library keeps one global context); main thread only.</remarks>
public sealed class RaylibWindow : IDisposable
{
    private static RaylibWindow? open;
    private bool inFrame;

    /// <summary>True when an X or Wayland display is named in the environment (a window can be tried).</summary>
    public static bool DisplayAvailable =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>The window now open, or null.</summary>
    public static RaylibWindow? Current => open;

    /// <summary>Whether the window is still open.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>Opens the window.</summary>
    /// <exception cref="InvalidOperationException">A window is already open, or none could be opened (no display).</exception>
    public RaylibWindow(int width, int height, string title, bool resizable = true)
    {
        if (open is not null) throw new InvalidOperationException("a window is already open in this process; close it first");
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "window size must be positive");
        if (!DisplayAvailable)
            throw new InvalidOperationException("cannot open a window: no display (set DISPLAY, e.g. run under xvfb-run)");
        // The probe's own connection stays open until the library has made its own.
        using (var held = XDisplayProbe.Hold(out string? problem))
        {
            if (problem is not null)
                throw new InvalidOperationException($"cannot open a window on display '{Environment.GetEnvironmentVariable("DISPLAY")}': {problem}");
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            // No multisampling: where the drawing is rasterised in software (a virtual screen, a machine without a
            // graphics driver) a 4x multisampled window costs every pixel four times and a resolve at each present,
            // and took half the frame in the Course; the scene drawn at a lower render scale gains nothing from it.
            var flags = resizable ? ConfigFlags.ResizableWindow : 0;
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(width, height, title);
        }
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException($"cannot open a window on display '{Environment.GetEnvironmentVariable("DISPLAY")}'");
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game (pause, cursor), not to closing
        GraphicsLibraryPin.Hold();
        IsOpen = true;
        open = this;
    }

    /// <summary>Width of the drawing area in pixels.</summary>
    public int Width => IsOpen ? Raylib.GetScreenWidth() : 0;
    /// <summary>Height of the drawing area in pixels.</summary>
    public int Height => IsOpen ? Raylib.GetScreenHeight() : 0;
    /// <summary>True once the user asked to close the window (its close button).</summary>
    public bool CloseRequested => IsOpen && Raylib.WindowShouldClose();
    /// <summary>Whether the window has the keyboard focus.</summary>
    public bool Focused => IsOpen && Raylib.IsWindowFocused();

    /// <summary>Whether the window is minimised (iconified).</summary>
    public bool Minimized => IsOpen && Raylib.IsWindowMinimized();

    /// <summary>Changes the window's title.</summary>
    public void SetTitle(string title)
    {
        Check();
        Raylib.SetWindowTitle(title);
    }

    /// <summary>Changes the size of the drawing area, as a player dragging the window's edge would.</summary>
    public void Resize(int width, int height)
    {
        Check();
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "window size must be positive");
        Raylib.SetWindowSize(width, height);
    }

    /// <summary>Starts drawing a frame.</summary>
    public void BeginFrame()
    {
        Check();
        if (inFrame) throw new InvalidOperationException("BeginFrame called twice without EndFrame");
        Raylib.BeginDrawing();
        inFrame = true;
    }

    /// <summary>Shows the drawn frame (and reads the devices for the next one).</summary>
    public void EndFrame()
    {
        Check();
        if (!inFrame) throw new InvalidOperationException("EndFrame called without BeginFrame");
        Raylib.EndDrawing();
        inFrame = false;
    }

    /// <summary>Reads back what has been drawn in this frame so far (call before <see cref="EndFrame"/>).</summary>
    public unsafe ScreenCapture Capture()
    {
        Check();
        if (!inFrame) throw new InvalidOperationException("capture the picture while a frame is being drawn, before EndFrame");
        Rlgl.DrawRenderBatchActive(); // flush what is queued, or the last shapes would be missing
        var image = Raylib.LoadImageFromScreen();
        try
        {
            int w = image.Width, h = image.Height;
            var pixels = new byte[w * h * 4];
            var colors = Raylib.LoadImageColors(image);
            try
            {
                new ReadOnlySpan<byte>(colors, pixels.Length).CopyTo(pixels);
            }
            finally
            {
                Raylib.UnloadImageColors(colors);
            }
            return new ScreenCapture(w, h, pixels);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Closes the window; safe to call twice.</summary>
    public void Dispose()
    {
        if (!IsOpen) return;
        if (inFrame)
        {
            Raylib.EndDrawing();
            inFrame = false;
        }
        RaylibResources.UnloadAll();
        Raylib.CloseWindow();
        IsOpen = false;
        open = null;
    }

    private void Check()
    {
        if (!IsOpen) throw new InvalidOperationException("the window is closed");
    }
}
