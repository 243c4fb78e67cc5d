using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.InputDevices;
using Scalo.Engine.UI;
using Scalo.Game.Player.Core;

namespace Scalo.Game.Player.Look;

/// <summary>
/// The HUD's drag area that turns the camera: every physics step it measures how far the pressing pointer moved
/// (<see cref="TouchDelta"/>, screen pixels), which the player controller turns into the camera's aim input. A drag
/// that starts on a control with a <see cref="TouchDeltaEmulator"/> feeds it too, optionally along one axis.
/// </summary>
public sealed class TouchDeltaInput : Component, IPointerDownHandler, IPointerUpHandler
{
    private Vector2 touchDelta;

    /// <summary>The pointer's last position.</summary>
    public Vector2 oldPointer;

    /// <summary>The pressing pointer's id (a touch index; mouse buttons have negative ids).</summary>
    public int pointerID;

    /// <summary>A pointer is down on the area or on an emulating control.</summary>
    public bool isPressed;

    /// <summary>No horizontal turning (set by an emulating control).</summary>
    public bool blockXdelta;

    /// <summary>No vertical turning; horizontal turning at half rate (set by an emulating control).</summary>
    public bool blockYdelta;

    /// <summary>The current host's last made drag area, or null.</summary>
    public static TouchDeltaInput? instance => PerHost<LookState>.Current?.Instance;

    /// <summary>The pointer's movement during the last physics step, in pixels, with the blocked axes applied.</summary>
    public Vector2 TouchDelta => touchDelta;

    /// <inheritdoc />
    protected override void Awake() => PerHost<LookState>.For(Host).Instance = this;

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        var s = PerHost<LookState>.For(Host);
        if (s.Instance == this)
            s.Instance = null;
    }

    /// <inheritdoc />
    protected override void OnDisable() => isPressed = false;

    /// <inheritdoc />
    public void OnPointerDown(PointerEventData e) => Press(e.PointerId, e.Position);

    /// <inheritdoc />
    public void OnPointerUp(PointerEventData e) => Release();

    /// <summary>A pointer went down at <paramref name="position"/>.</summary>
    public void Press(int pointerId, Vector2 position)
    {
        isPressed = true;
        pointerID = pointerId;
        oldPointer = position;
    }

    /// <summary>The pointer went up: the delta is zero from the next step on.</summary>
    public void Release() => isPressed = false;

    /// <inheritdoc />
    protected override void FixedUpdate()
    {
        float fx = blockXdelta ? 0f : blockYdelta ? 0.5f : 1f;
        float fy = blockYdelta ? 0f : 1f;
        if (!isPressed || !IsActiveAndEnabled)
        {
            touchDelta = Vector2.Zero;
            return;
        }
        // Touches are not reported by the desktop input layer (the count stays 0), so the pointer path serves the
        // mouse and any stale touch id alike.
        var input = InputSystem.For(Host);
        var mouse = input.MousePosition;
        touchDelta = new Vector2((mouse.X - oldPointer.X) * fx, (mouse.Y - oldPointer.Y) * fy);
        oldPointer = mouse;
    }

    private sealed class LookState
    {
        public TouchDeltaInput? Instance;
    }
}
