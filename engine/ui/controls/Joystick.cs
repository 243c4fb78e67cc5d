using System.Numerics;
using Scalo.Engine.InputDevices;

namespace Scalo.Engine.UI;

/// <summary>
/// An on-screen stick: dragging its handle away from the centre gives a direction in -1..1 on each axis (x right,
/// y up/forward). While nobody drags it, the keyboard's "Horizontal" and "Vertical" axes (WASD, arrows) drive it,
/// so a desktop player moves with the keys and the HUD still shows the stick.
/// </summary>
public sealed class Joystick : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler, IBeginDragHandler, IEndDragHandler
{
    private Vector2 dragged;
    private bool held;

    /// <summary>The handle moved within the background (optional).</summary>
    public RectTransform? Handle { get; set; }
    /// <summary>How far (in canvas units) the handle may move from the centre: full deflection.</summary>
    public float HandleRange { get; set; } = 50f;
    /// <summary>Deflections smaller than this read as zero.</summary>
    public float DeadZone { get; set; } = 0.05f;
    /// <summary>Whether the keyboard drives the stick when it is not dragged.</summary>
    public bool UseKeyboard { get; set; } = true;

    /// <summary>The direction: length up to 1.</summary>
    public Vector2 Direction { get; private set; }
    /// <summary>The x part of <see cref="Direction"/>.</summary>
    public float Horizontal => Direction.X;
    /// <summary>The y part of <see cref="Direction"/>.</summary>
    public float Vertical => Direction.Y;
    /// <summary>Whether a pointer holds the stick.</summary>
    public bool IsHeld => held;

    /// <inheritdoc />
    public void OnPointerDown(PointerEventData e)
    {
        held = true;
        SetFrom(e.Position);
    }

    /// <inheritdoc />
    public void OnBeginDrag(PointerEventData e) { }

    /// <inheritdoc />
    public void OnDrag(PointerEventData e) => SetFrom(e.Position);

    /// <inheritdoc />
    public void OnEndDrag(PointerEventData e) { }

    /// <inheritdoc />
    public void OnPointerUp(PointerEventData e)
    {
        held = false;
        dragged = Vector2.Zero;
    }

    private void SetFrom(Vector2 screen)
    {
        var rt = GameObject.GetComponent<RectTransform>();
        if (rt is null || !Matrix3x2.Invert(rt.LocalToScreen, out var toLocal)) return;
        var local = Vector2.Transform(screen, toLocal) - rt.Rect.Center;
        var d = HandleRange > 0 ? local / HandleRange : Vector2.Zero;
        if (d.LengthSquared() > 1) d = Vector2.Normalize(d);
        dragged = d;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        var d = dragged;
        if (!held && UseKeyboard)
        {
            var input = InputSystem.For(Host);
            d = new Vector2(input.GetAxisRaw("Horizontal"), input.GetAxisRaw("Vertical"));
            if (d.LengthSquared() > 1) d = Vector2.Normalize(d);
        }
        if (d.Length() < DeadZone) d = Vector2.Zero;
        Direction = d;
        if (Handle is not null) Handle.AnchoredPosition = d * HandleRange;
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        held = false;
        dragged = Vector2.Zero;
        Direction = Vector2.Zero;
    }
}
