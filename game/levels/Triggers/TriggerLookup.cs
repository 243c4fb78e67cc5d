using Scalo.Engine.Physics;
using Scalo.Game.Player.Character;

namespace Scalo.Game.Levels.Triggers;

/// <summary>
/// How a trigger finds the character behind a collider: the parent lookup (the collider's object and its
/// parents) or the own lookup (the collider's object alone), and whether that character is this device's player.
/// </summary>
public static class TriggerLookup
{
    /// <summary>The character on the collider's object or one of its parents, or null.</summary>
    public static Controller? Parent(Collider other) => other.GameObject.GetComponentInParent<Controller>();

    /// <summary>The character on the collider's own object, or null.</summary>
    public static Controller? Own(Collider other) => other.GameObject.GetComponent<Controller>();

    /// <summary>The local player when the collider belongs to it (parent lookup), else null.</summary>
    public static Controller? LocalByParent(Collider other) => Parent(other) is { } c && IsLocal(c) ? c : null;

    /// <summary>The local player when the collider's own object is it, else null.</summary>
    public static Controller? LocalByOwn(Collider other) => Own(other) is { } c && IsLocal(c) ? c : null;

    /// <summary>Whether <paramref name="c"/> is this device's player.</summary>
    public static bool IsLocal(Controller c) => c == Controller.Instance || c.IsLocalPlayer;

    /// <summary>The character on the collider's object or one of its children.</summary>
    public static Controller? InChildren(Collider other) => other.GameObject.GetComponentInChildren<Controller>();

    /// <summary>Whether the collider's object is the local character's object.</summary>
    public static bool IsLocalObject(Collider other) => Controller.Instance is { } local && other.GameObject == local.GameObject;
}
