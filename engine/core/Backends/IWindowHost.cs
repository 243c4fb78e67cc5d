namespace Scalo.Engine;

/// <summary>
/// The seam a native window plugs into. The client role asks for one at start-up; servers and most tests never
/// do and keep the headless host. The loop calls <see cref="BeginFrame"/> first in each frame (poll the window's
/// events and input) and <see cref="Draw"/> last.
/// </summary>
public interface IWindowHost : IDisposable
{
    /// <summary>True while a real window is open.</summary>
    bool IsOpen { get; }

    /// <summary>True once the user asked to close the window (the host then quits).</summary>
    bool CloseRequested { get; }

    /// <summary>Opens the window for <paramref name="host"/>.</summary>
    void Open(EngineHost host, WindowOptions options);

    /// <summary>Start of a frame: poll events and input.</summary>
    void BeginFrame(EngineHost host);

    /// <summary>End of a frame: draw the loaded scenes and the UI, then present.</summary>
    void Draw(EngineHost host);
}

/// <summary>What the client asks of its window.</summary>
public sealed record WindowOptions(string Title, int Width = 1280, int Height = 720, bool Resizable = true);

/// <summary>The host with no window: nothing to poll, nothing to draw.</summary>
public sealed class HeadlessWindowHost : IWindowHost
{
    /// <summary>A shared instance; it holds no state.</summary>
    public static readonly HeadlessWindowHost Instance = new();

    /// <inheritdoc />
    public bool IsOpen => false;

    /// <inheritdoc />
    public bool CloseRequested => false;

    /// <inheritdoc />
    public void Open(EngineHost host, WindowOptions options) { }

    /// <inheritdoc />
    public void BeginFrame(EngineHost host) { }

    /// <inheritdoc />
    public void Draw(EngineHost host) { }

    /// <inheritdoc />
    public void Dispose() { }
}
