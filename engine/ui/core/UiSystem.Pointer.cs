/*
 * Turns the mouse state of a frame into hover, press, drag, click, wheel and selection calls on
 * components. BeginFrame runs ProcessPointer right after Place, because HitTest reads the entries
 * Place has just recorded, last drawn first. The object hit is only a starting point: Find climbs
 * from it to the nearest enabled component with the wanted interface, and Safe makes the call.
 * Handlers found at the press stay in fields until the release, so a drag goes on after the
 * pointer leaves the object.
 */
using System.Numerics;

namespace Scalo.Engine.UI;

public sealed partial class UiSystem
{
    /// <summary>Pixels the pointer must travel with a button held before a drag begins.</summary>
    public const float DragThreshold = 5f;

    /// <summary>
    /// One instance is reused for all events, so a handler that keeps the reference will see later
    /// values in it.
    /// </summary>
    private readonly PointerEventData pointer = new();
    private GameObject? hovered;
    private Component? pressHandler, clickHandler, dragHandler;
    private bool dragging;
    private Selectable? selected;

    /// <summary>The selected control (the focused input field, the last pressed button), or null.</summary>
    public Selectable? Selected => selected is not null && !selected.IsDestroyed ? selected : null;

    /// <summary>The object under the pointer as of the last frame, or null.</summary>
    public GameObject? Hovered => hovered is not null && !hovered.IsDestroyed ? hovered : null;

    /// <summary>The topmost object at a screen point that catches the pointer (reverse draw order), or null.</summary>
    public GameObject? HitTest(Vector2 screen)
    {
        var all = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(entries);
        for (int i = all.Length - 1; i >= 0; i--)
        {
            ref readonly var e = ref all[i];
            // The head of a skipped subtree is recorded with a null graphic, so it falls out here.
            // Opacity is not tested: a transparent raycast target still catches the pointer.
            if (e.Graphic is null || !e.Graphic.RaycastTarget || !e.Blocks) continue;
            if (e.HasClip && !e.Clip.Contains(screen)) continue;
            if (RectLayoutMath.Contains(e.Rt.rect, e.Rt.localToScreen, screen)) return e.Rt.GameObject;
        }
        return null;
    }

    /// <summary>Makes <paramref name="control"/> the selected one (null clears), telling the one before.</summary>
    public void Select(Selectable? control)
    {
        if (ReferenceEquals(control, selected)) return;
        var before = selected;
        // Set before the callbacks, so Selected already gives the new control while the old one is
        // being told.
        selected = control;
        if (before is not null && !before.IsDestroyed) before.OnDeselected();
        control?.OnSelected();
    }

    private void ProcessPointer()
    {
        var input = Input;
        var pos = input.MousePosition;
        pointer.Position = pos;
        pointer.Delta = input.MouseDelta;
        pointer.Used = false;
        bool locked = input.LockState == CursorLockMode.Locked;
        // A locked cursor hits nothing: the hovered element gets its exit and a press clears the
        // selection, but a drag already begun goes on, as it needs no hit.
        var hit = locked ? null : HitTest(pos);
        pointer.PointerCurrentRaycast = hit;

        if (!ReferenceEquals(hit, hovered))
        {
            var oldEnter = Find<IPointerExitHandler>(hovered);
            var newEnter = Find<IPointerEnterHandler>(hit);
            // Handlers are compared, not objects: moving from a button's label to its background
            // finds the same component twice and sends neither exit nor enter.
            if (oldEnter is not null && !ReferenceEquals(oldEnter, newEnter)) Safe(oldEnter, static (h, e) => ((IPointerExitHandler)h).OnPointerExit(e));
            if (newEnter is not null && !ReferenceEquals(oldEnter, newEnter)) Safe(newEnter, static (h, e) => ((IPointerEnterHandler)h).OnPointerEnter(e));
            hovered = hit;
        }

        if (input.GetMouseButtonDown(0))
        {
            pointer.Button = 0;
            pointer.PressPosition = pos;
            pointer.PointerPress = hit;
            pressHandler = Find<IPointerDownHandler>(hit);
            clickHandler = Find<IPointerClickHandler>(hit);
            dragHandler = Find<IDragHandler>(hit);
            dragging = false;
            pointer.Dragging = false;
            var selectable = hit is null ? null : FindSelectable(hit);
            // A press with no selectable at or above the hit passes null, which clears the
            // selection.
            Select(selectable);
            if (pressHandler is not null) Safe(pressHandler, static (h, e) => ((IPointerDownHandler)h).OnPointerDown(e));
        }
        else if (input.GetMouseButton(0) && dragHandler is not null)
        {
            // Measured in a straight line from the press point: an offset of (3, 4) is exactly 5
            // and starts the drag, (3, 3) is about 4.24 and does not.
            if (!dragging && Vector2.Distance(pos, pointer.PressPosition) >= DragThreshold)
            {
                dragging = true;
                pointer.Dragging = true;
                if (dragHandler is IBeginDragHandler) Safe(dragHandler, static (h, e) => ((IBeginDragHandler)h).OnBeginDrag(e));
                // A drag that belongs to a container (a scroll view) takes the press away from the button under it.
                if (!ReferenceEquals(clickHandler, dragHandler)) clickHandler = null;
            }
            if (dragging && pointer.Delta != Vector2.Zero) Safe(dragHandler, static (h, e) => ((IDragHandler)h).OnDrag(e));
        }

        if (input.GetMouseButtonUp(0))
        {
            if (pressHandler is IPointerUpHandler) Safe(pressHandler, static (h, e) => ((IPointerUpHandler)h).OnPointerUp(e));
            else if (Find<IPointerUpHandler>(pointer.PointerPress) is { } up) Safe(up, static (h, e) => ((IPointerUpHandler)h).OnPointerUp(e));
            // Releasing over another child of the same handler still clicks; a handler disabled
            // since the press is not found again, so it gets no click.
            if (clickHandler is not null && ReferenceEquals(Find<IPointerClickHandler>(hit), clickHandler))
            {
                pointer.ClickCount = 1;
                Safe(clickHandler, static (h, e) => ((IPointerClickHandler)h).OnPointerClick(e));
            }
            if (dragging && dragHandler is IEndDragHandler) Safe(dragHandler, static (h, e) => ((IEndDragHandler)h).OnEndDrag(e));
            // Cleared only after the up, click and end-drag calls, which still need these fields.
            pressHandler = clickHandler = dragHandler = null;
            dragging = false;
            pointer.Dragging = false;
            pointer.PointerPress = null;
        }

        var wheel = input.MouseScrollDelta;
        if (wheel != Vector2.Zero && hit is not null)
        {
            pointer.ScrollDelta = wheel;
            for (var t = hit.Transform; t is not null && !pointer.Used; t = t.Parent)
            {
                var h = FindOn<IScrollHandler>(t.GameObject);
                if (h is null) continue;
                Safe(h, static (c, e) => ((IScrollHandler)c).OnScroll(e));
                // The nearest handler ends the climb, so a scroll view inside another keeps the
                // wheel to itself.
                break;
            }
            pointer.ScrollDelta = Vector2.Zero;
        }
    }

    private static Selectable? FindSelectable(GameObject from)
    {
        for (var t = from.Transform; t is not null; t = t.Parent)
        {
            var s = t.GameObject.GetComponent<Selectable>();
            if (s is not null && s.IsActiveAndEnabled) return s;
        }
        return null;
    }

    // The first enabled component implementing T on the object or its parents.
    private static Component? Find<T>(GameObject? from) where T : class
    {
        for (var t = from?.Transform; t is not null; t = t.Parent)
        {
            var c = FindOn<T>(t.GameObject);
            if (c is not null) return c;
        }
        return null;
    }

    private static Component? FindOn<T>(GameObject go) where T : class
    {
        var list = go.Components;
        // With several matches on one object, the first in component order wins; disabled ones are
        // passed over.
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T && list[i].IsActiveAndEnabled) return list[i];
        return null;
    }

    private void Safe(Component handler, Action<Component, PointerEventData> call)
    {
        if (handler.IsDestroyed) return; // destroyed between press and release (a closed dialog)
        // A handler that throws is logged and the pass continues, so the release still resets the
        // press state.
        try { call(handler, pointer); }
        catch (Exception e) { host.Log.Exception(e, $"UI handler {handler.GetType().Name} on {handler.Name} failed"); }
    }
}
