using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.UI;

namespace Scalo.Game.Shell.Widgets;

/// <summary>
/// A handle pulled from a start point to an end point: it fires once when it comes within 3 units of the end, jumps
/// back, and arms again once it is 3 units or more away. Released, it glides back to the start. Positions are the
/// rectangles' anchored positions in their parent (y up). Main thread.
/// </summary>
public sealed class DragDeltaEvent : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>How near the end the handle fires, and how far it must go again to re-arm.</summary>
    public const float Reach = 3f;

    /// <summary>Raised on the main thread when the handle reaches the end.</summary>
    public Action? Event;
    /// <summary>The end point.</summary>
    public RectTransform? endPos;
    /// <summary>The start point.</summary>
    public RectTransform? startPos;
    /// <summary>Being dragged.</summary>
    public bool isDrag;
    /// <summary>Fired and not re-armed yet.</summary>
    public bool activated;
    /// <summary>How far the handle lags the pointer.</summary>
    public float yOffset;

    private float pointerY, lastPointerY;

    private RectTransform Handle => GetComponent<RectTransform>()!;

    /// <summary>The start point's position.</summary>
    public Vector2 position => startPos?.AnchoredPosition ?? Vector2.Zero;

    /// <inheritdoc />
    public void OnBeginDrag(PointerEventData e)
    {
        isDrag = true;
        pointerY = lastPointerY = Handle.AnchoredPosition.Y;
    }

    /// <inheritdoc />
    public void OnDrag(PointerEventData e)
    {
        float scale = GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f;
        DragTo(pointerY + e.Delta.Y / (scale > 0 ? scale : 1f));
    }

    /// <inheritdoc />
    public void OnEndDrag(PointerEventData e)
    {
        isDrag = false;
        yOffset = 0;
    }

    /// <summary>The pointer is at height <paramref name="y"/> (the parent's units) while dragging.</summary>
    public void DragTo(float y)
    {
        if (startPos is null || endPos is null)
            return;
        isDrag = true;
        pointerY = y;
        var start = startPos.AnchoredPosition;
        var end = endPos.AnchoredPosition;
        var handle = Handle;
        float low = Math.Min(start.Y, end.Y), high = Math.Max(start.Y, end.Y);
        handle.AnchoredPosition = new Vector2(start.X, Math.Clamp(y - yOffset, low, high));
        if (!activated && Vector2.Distance(handle.AnchoredPosition, end) < Reach)
        {
            activated = true;
            Event?.Invoke();
            Transform.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
            yOffset += Vector2.Distance(start, end);
            handle.AnchoredPosition = start;
        }
        if (y > low && y < high)
            yOffset = 0;
        else if (y < start.Y && y < lastPointerY)
            yOffset = y - start.Y;
        lastPointerY = y;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (isDrag || startPos is null)
            return;
        float f = MathF.Min(1f, Time.DeltaTime * 10f);
        var handle = Handle;
        handle.AnchoredPosition += (startPos.AnchoredPosition - handle.AnchoredPosition) * f;
        if (activated && endPos is not null && Vector2.Distance(handle.AnchoredPosition, endPos.AnchoredPosition) >= Reach)
            activated = false;
        Transform.LocalScale += (Vector3.One - Transform.LocalScale) * f;
    }
}
