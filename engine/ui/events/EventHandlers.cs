namespace Scalo.Engine.UI;

/// <summary>Receives a click: press and release over the same element.</summary>
public interface IPointerClickHandler { /** <summary>The element was clicked.</summary> */ void OnPointerClick(PointerEventData e); }
/// <summary>Receives the press of a pointer button.</summary>
public interface IPointerDownHandler { /** <summary>A button went down over the element.</summary> */ void OnPointerDown(PointerEventData e); }
/// <summary>Receives the release of a press that began on the element.</summary>
public interface IPointerUpHandler { /** <summary>The button went up.</summary> */ void OnPointerUp(PointerEventData e); }
/// <summary>Told when the pointer comes over the element.</summary>
public interface IPointerEnterHandler { /** <summary>The pointer entered.</summary> */ void OnPointerEnter(PointerEventData e); }
/// <summary>Told when the pointer leaves the element.</summary>
public interface IPointerExitHandler { /** <summary>The pointer left.</summary> */ void OnPointerExit(PointerEventData e); }
/// <summary>Told when a drag that began on the element starts.</summary>
public interface IBeginDragHandler { /** <summary>Dragging began.</summary> */ void OnBeginDrag(PointerEventData e); }
/// <summary>Told each frame a drag that began on the element moves.</summary>
public interface IDragHandler { /** <summary>The pointer moved while dragging.</summary> */ void OnDrag(PointerEventData e); }
/// <summary>Told when a drag that began on the element ends.</summary>
public interface IEndDragHandler { /** <summary>Dragging ended.</summary> */ void OnEndDrag(PointerEventData e); }
/// <summary>Receives wheel motion over the element.</summary>
public interface IScrollHandler { /** <summary>The wheel turned.</summary> */ void OnScroll(PointerEventData e); }
/// <summary>Told when the element stops being the selected one (focus moved elsewhere).</summary>
public interface IDeselectHandler { /** <summary>Focus left the element.</summary> */ void OnDeselect(); }
