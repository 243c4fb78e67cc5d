namespace Scalo.Engine.InputDevices;

/// <summary>No devices: nothing is ever pressed, the pointer rests at the origin. Scripted input still applies.</summary>
public sealed class NullInputDevice : IInputDevice
{
    /// <inheritdoc />
    public void Poll(InputFrame frame) { }

    /// <inheritdoc />
    public void SetCursor(CursorLockMode mode, bool visible) { }
}
