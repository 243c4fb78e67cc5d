namespace Scalo.Engine;

/// <summary>
/// The seam input devices plug into: the current state of keys, pointer and text input. The headless back end
/// reports nothing pressed; scripted input for tests and the window's devices are other implementations.
/// </summary>
public interface IInputBackend
{
    /// <summary>Start of a frame: latch this frame's down and up transitions.</summary>
    void BeginFrame(EngineHost host);
}

/// <summary>No devices: nothing is ever pressed.</summary>
public sealed class HeadlessInputBackend : IInputBackend
{
    /// <summary>A shared instance; it holds no state.</summary>
    public static readonly HeadlessInputBackend Instance = new();

    /// <inheritdoc />
    public void BeginFrame(EngineHost host) { }
}
