using System.Numerics;
using Scalo.Engine.InputDevices;

namespace Scalo.Engine.UI;

/// <summary>
/// An area that turns a press-and-drag into a per-frame pointer delta (in screen pixels), for looking around: the
/// delta is the pointer's motion since the last frame while a press that began on the area is held, else zero.
/// </summary>
public sealed class DragArea : Component, IPointerDownHandler, IPointerUpHandler
{
    private Vector2 last;

    /// <summary>Whether a press that began on the area is held.</summary>
    public bool IsPressed { get; private set; }
    /// <summary>Pointer motion this frame while pressed.</summary>
    public Vector2 Delta { get; private set; }

    /// <inheritdoc />
    public void OnPointerDown(PointerEventData e)
    {
        IsPressed = true;
        last = e.Position;
    }

    /// <inheritdoc />
    public void OnPointerUp(PointerEventData e) => IsPressed = false;

    /// <inheritdoc />
    protected override void Update()
    {
        if (!IsPressed) { Delta = Vector2.Zero; return; }
        var now = InputSystem.For(Host).MousePosition;
        Delta = now - last;
        last = now;
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        IsPressed = false;
        Delta = Vector2.Zero;
    }
}
