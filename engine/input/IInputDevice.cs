namespace Scalo.Engine.InputDevices;

/// <summary>The seam to real input devices: the window back end implements it, headless roles use <see cref="NullInputDevice"/>.</summary>
public interface IInputDevice
{
    /// <summary>Fills <paramref name="frame"/> with the state of the devices now (frame's per-frame parts are cleared).</summary>
    void Poll(InputFrame frame);

    /// <summary>Applies the cursor's lock mode and visibility.</summary>
    void SetCursor(CursorLockMode mode, bool visible);
}
