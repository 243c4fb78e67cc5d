using Scalo.Engine.Rendering;
using Scalo.Engine.Testing;

namespace Scalo.Engine.Window.Tests.Window;

/// <summary>
/// A test bed whose host draws into a real 1280×720 window on the virtual display; screenshots go to the test
/// output's "screenshots" folder. Shared by the window tests of several projects (linked into them).
/// </summary>
public sealed class WindowedBed : IDisposable
{
    /// <summary>A bed built with <paramref name="configure"/>, drawing into a new window.</summary>
    /// <exception cref="InvalidOperationException">There is no display to open a window on.</exception>
    public WindowedBed(Action<EngineOptions>? configure = null)
    {
        if (VirtualDisplay.Problem is { } missing) throw new InvalidOperationException("window test without a display: " + missing);
        Bed = new EngineTestBed(configure);
        Window = new RaylibWindowHost();
        Bed.Host.UseWindow(Window, new WindowOptions("Scalo", 1280, 720));
    }

    /// <summary>The bed on the manual clock.</summary>
    public EngineTestBed Bed { get; }

    /// <summary>The window the host draws into.</summary>
    public RaylibWindowHost Window { get; }

    /// <summary>The path of screenshot <paramref name="name"/> in the test output's "screenshots" folder.</summary>
    public static string Shot(string name)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name);
    }

    /// <summary>Saves the window's current frame as screenshot <paramref name="name"/>.</summary>
    public void Save(string name) => Window.CaptureFrame().SavePng(Shot(name));

    /// <summary>Steps frames until <paramref name="condition"/> holds, at most <paramref name="frames"/>; whether it holds.</summary>
    public bool StepUntil(Func<bool> condition, int frames)
    {
        for (int i = 0; i < frames && !condition(); i++)
            Bed.Step();
        return condition();
    }

    public void Dispose()
    {
        Bed.Dispose();
        Window.Dispose();
    }
}
