using Scalo.Engine;
using Scalo.Engine.Physics;
using Scalo.Engine.Rendering;

namespace Scalo.Game.Levels.Triggers;

/// <summary>
/// A start or finish zone: the run timer of any character stops inside it and runs again when it leaves. Its
/// drawn line is level dressing (the file places it along the bottom of the box).
/// </summary>
public abstract class RunTimerZone : Component, ITriggerListener
{
    /// <summary>The drawn line, or null.</summary>
    public LineRenderer? lineRenderer;

    /// <summary>The zone (the object's own box by default).</summary>
    public BoxCollider? boxCollider;

    /// <summary>The line's height above the box's base.</summary>
    public float yOffset = 0.02f;

    /// <inheritdoc />
    public void OnTriggerEnter(Collider other) => TriggerLookup.Parent(other)?.SetTimer(false);

    /// <inheritdoc />
    public void OnTriggerExit(Collider other) => TriggerLookup.Parent(other)?.SetTimer(true);
}
