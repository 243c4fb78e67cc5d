using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Engine.Testing;
using Scalo.Engine.Window.Tests.Window;

namespace Scalo.Game.Shell.Tests.Panels;

/// <summary>A test bed with a real 1280 × 720 window over the scenes a class registers, and where its screenshots go.</summary>
public abstract class WindowTestBase : IDisposable
{
    protected readonly EngineTestBed bed;
    protected readonly RaylibWindowHost window = new();

    protected WindowTestBase(Action<SceneBuildList> register)
    {
        if (VirtualDisplay.Problem is { } missing) throw new InvalidOperationException("window test without a display: " + missing);
        bed = new EngineTestBed(o => register(o.BuildList));
        bed.Host.MakeCurrent();
        bed.Host.UseWindow(window, new WindowOptions("Scalo", 1280, 720));
    }

    public void Dispose()
    {
        bed.Dispose();
        window.Dispose();
    }

    /// <summary>The path of screenshot <paramref name="name"/> in the test's screenshots folder.</summary>
    protected static string ShotPath(string name)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name);
    }
}
