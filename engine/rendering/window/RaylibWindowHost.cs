using System.Numerics;
using Raylib_cs;
using Scalo.Engine.InputDevices;
using Scalo.Engine.UI;

namespace Scalo.Engine.Rendering;

/// <summary>
/// The client's window: opens a native window, feeds its devices to the host's input, and draws each frame the
/// cameras' views of the world (lit primitives, blob shadows, lines, particles, render targets, render scale)
/// and then the UI. Screenshots and read-backs are taken here.
/// </summary>
public sealed partial class RaylibWindowHost : IWindowHost
{
    private RaylibWindow? window;
    private EngineHost? host;
    private readonly RaylibInputDevice device = new();
    private readonly UiPainter painter = new();
    private readonly ScenePainter scene = new();
    private bool captureRequested;
    private string? screenshotPath;

    /// <inheritdoc />
    public bool IsOpen => window is { IsOpen: true };

    /// <inheritdoc />
    public bool CloseRequested => window is { CloseRequested: true };

    /// <summary>The last frame captured by <see cref="CaptureFrame"/> or <see cref="RequestScreenshot"/>.</summary>
    public ScreenCapture? LastCapture { get; private set; }

    /// <summary>Draw time of the last frame in seconds (3D and UI, without presenting).</summary>
    public double LastDrawSeconds { get; private set; }

    /// <inheritdoc />
    public void Open(EngineHost engine, WindowOptions options)
    {
        if (window is not null) throw new InvalidOperationException("this window host is already open");
        window = new RaylibWindow(options.Width, options.Height, options.Title, options.Resizable);
        host = engine;
        engine.Application.ScreenWidth = window.Width;
        engine.Application.ScreenHeight = window.Height;
        InputSystem.For(engine).UseDevice(device);
        // The built-in font's atlases are rasterised while the first frames run (a start-up screen, a fade), not in
        // the first frame that draws text. A font that cannot be read fails there, as it did before.
        try
        {
            RaylibResources.Prebake(Scalo.Engine.UI.Font.Default);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
        }
    }

    /// <inheritdoc />
    public void BeginFrame(EngineHost engine)
    {
        if (window is null) return;
        engine.Application.ScreenWidth = window.Width;
        engine.Application.ScreenHeight = window.Height;
        bool focused = window.Focused;
        if (focused != engine.Application.IsFocused) engine.Application.SetFocused(focused);
        // A minimised window is an application in the background: pause on minimising, resume on restoring.
        bool minimized = window.Minimized;
        if (minimized != wasMinimized)
        {
            wasMinimized = minimized;
            engine.Application.SetPaused(minimized);
        }
    }

    private bool wasMinimized;

    /// <summary>Changes the window's size; the screen takes it from the next frame.</summary>
    public void Resize(int width, int height)
    {
        if (window is null) throw new InvalidOperationException("the window is not open");
        window.Resize(width, height);
    }

    /// <summary>Captures the next drawn frame into <see cref="LastCapture"/>.</summary>
    public void RequestCapture() => captureRequested = true;

    /// <summary>Writes the next drawn frame to a PNG file (and keeps it in <see cref="LastCapture"/>).</summary>
    public void RequestScreenshot(string path)
    {
        screenshotPath = path;
        captureRequested = true;
    }

    /// <summary>Runs one frame of the host and returns its picture.</summary>
    public ScreenCapture CaptureFrame()
    {
        var h = host ?? throw new InvalidOperationException("the window is not open");
        RequestCapture();
        h.Tick();
        return LastCapture ?? throw new InvalidOperationException("the frame was not drawn");
    }

    /// <inheritdoc />
    public void Draw(EngineHost engine)
    {
        if (window is null || !window.IsOpen) return;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        RaylibResources.UploadBakedFonts();
        window.BeginFrame();
        try
        {
            var world = RenderWorld.For(engine);
            world.Batching.Update();
            scene.DrawTargets(world);
            scene.DrawScreen(world, window.Width, window.Height, engine.Application.RenderScale);
            painter.Paint(UiSystem.For(engine).DrawList, window.Height);
            LastDrawSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds;
            if (captureRequested)
            {
                captureRequested = false;
                LastCapture = window.Capture();
                if (screenshotPath is not null)
                {
                    LastCapture.SavePng(screenshotPath);
                    screenshotPath = null;
                }
            }
        }
        finally
        {
            window.EndFrame();
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        if (host is not null) InputSystem.For(host).UseDevice(new NullInputDevice());
        window?.Dispose();
        window = null;
        host = null;
    }
}
