namespace Scalo.Engine.Physics;

/// <summary>
/// Implemented by components that want to hear about trigger overlaps of their object's colliders (or of the
/// colliders of their body). Both objects of a pair are told: the trigger's with the other collider, the other's
/// with the trigger. Called on the main thread at the end of a physics step, after the world's step.
/// </summary>
public interface ITriggerListener
{
    /// <summary>The pair began overlapping in this step.</summary>
    void OnTriggerEnter(Collider other) { }

    /// <summary>The pair still overlaps (every step after the first).</summary>
    void OnTriggerStay(Collider other) { }

    /// <summary>
    /// The pair ended in the last step: apart, disabled or destroyed. Told even to a listener that is disabled
    /// by then, so counts of overlaps never stick.
    /// </summary>
    void OnTriggerExit(Collider other) { }
}
