using Scalo.Engine;
using Scalo.Engine.UI;

namespace Scalo.Game.Player.Look;

/// <summary>
/// On a HUD control (a button): a drag that starts on it also turns the camera through <see cref="touchDelta"/>,
/// with the control's own axis blocking.
/// </summary>
public sealed class TouchDeltaEmulator : Component, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>No horizontal turning while dragging from this control.</summary>
    public bool blockXdelta;

    /// <summary>No vertical turning (horizontal at half rate) while dragging from this control.</summary>
    public bool blockYdelta;

    /// <summary>The drag area to feed.</summary>
    public TouchDeltaInput? touchDelta;

    /// <inheritdoc />
    public void OnPointerDown(PointerEventData e) => Press(e.PointerId, e.Position);

    /// <inheritdoc />
    public void OnPointerUp(PointerEventData e) => Release();

    /// <summary>A pointer went down on the control at <paramref name="position"/>.</summary>
    public void Press(int pointerId, System.Numerics.Vector2 position)
    {
        if (touchDelta is null)
            return;
        touchDelta.Press(pointerId, position);
        touchDelta.blockXdelta = blockXdelta;
        touchDelta.blockYdelta = blockYdelta;
    }

    /// <summary>The pointer went up: the drag area stops and forgets the blocking.</summary>
    public void Release()
    {
        if (touchDelta is null)
            return;
        touchDelta.Release();
        touchDelta.blockXdelta = false;
        touchDelta.blockYdelta = false;
    }
}
