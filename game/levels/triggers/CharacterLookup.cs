using Scalo.Engine.Physics;
using Scalo.Game.Player.Character;

namespace Scalo.Game.Levels.Triggers;

/// <summary>
/// How a trigger finds the character behind a collider: on the collider's object and its parents, on the object
/// alone, or on the object and its children; and whether that character is this device's own.
/// </summary>
public static class CharacterLookup
{
    /// <summary>The character on the collider's object or one of its parents.</summary>
    public static Controller? InParents(Collider other) => other.GameObject.GetComponentInParent<Controller>();

    /// <summary>The character on the collider's object alone.</summary>
    public static Controller? Own(Collider other) => other.GameObject.GetComponent<Controller>();

    /// <summary>The character on the collider's object or one of its children.</summary>
    public static Controller? InChildren(Collider other) => other.GameObject.GetComponentInChildren<Controller>();

    /// <summary>Whether <paramref name="c"/> is this device's own character.</summary>
    public static bool IsLocal(Controller? c) => c is not null && (c == Controller.Instance || c.IsLocalPlayer);

    /// <summary>Whether the collider's object is the local character's object.</summary>
    public static bool IsLocalObject(Collider other) => Controller.Instance is { } local && other.GameObject == local.GameObject;
}
