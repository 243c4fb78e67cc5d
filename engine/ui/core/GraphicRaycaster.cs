namespace Scalo.Engine.UI;

/// <summary>
/// Pointer hit-testing of a canvas. A canvas is hit-tested unless it carries a raycaster that is disabled, so a
/// whole canvas can stop catching the pointer (a view switched off) without touching its groups.
/// </summary>
public sealed class GraphicRaycaster : Component
{
}
