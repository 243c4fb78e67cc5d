using Scalo.Engine.InputDevices;

namespace Scalo.Engine;

/// <summary>
/// The seam between the frame loop and input. Called first in every frame so that "down" and "up" are true in
/// exactly one frame.
/// </summary>
public interface IInputBackend
{
    /// <summary>Start of a frame: read the devices and latch this frame's transitions.</summary>
    void BeginFrame(EngineHost host);
}

/// <summary>
/// Reads the host's <see cref="InputSystem"/> every frame: with no window its devices report nothing, and scripted
/// input for tests still plays in; the window host swaps real devices into the same input system.
/// </summary>
public sealed class HeadlessInputBackend : IInputBackend
{
    /// <summary>A shared instance; it holds no state.</summary>
    public static readonly HeadlessInputBackend Instance = new();

    /// <inheritdoc />
    public void BeginFrame(EngineHost host) => InputSystem.For(host).Update(host.Time.UnscaledDeltaTime);
}
