using System.Numerics;

namespace Scalo.Engine.UI;

/// <summary>What a pointer event handler is told: where the pointer is, how it moved, what it pressed.</summary>
public sealed class PointerEventData
{
    /// <summary>Pointer position in screen pixels, y up.</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>Motion since the last frame in pixels.</summary>
    public Vector2 Delta { get; internal set; }
    /// <summary>Where the button went down.</summary>
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Wheel motion (scroll events).</summary>
    public Vector2 ScrollDelta { get; internal set; }
    /// <summary>0 left, 1 right, 2 middle.</summary>
    public int Button { get; internal set; }
    /// <summary>Which pointer: -1 the left mouse button, -2 the right, -3 the middle (touches would count from 0).</summary>
    public int PointerId => -1 - Button;
    /// <summary>The object under the pointer when the event was raised.</summary>
    public GameObject? PointerCurrentRaycast { get; internal set; }
    /// <summary>The object that received the press.</summary>
    public GameObject? PointerPress { get; internal set; }
    /// <summary>Whether the pointer is being dragged.</summary>
    public bool Dragging { get; internal set; }
    /// <summary>Presses counted in quick succession (2 for a double click).</summary>
    public int ClickCount { get; internal set; }
    /// <summary>Set by a handler to stop the event going further up the tree (only for scroll).</summary>
    public bool Used { get; set; }
}
