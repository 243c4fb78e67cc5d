using Scalo.Engine;

namespace Scalo.Game.Player.Model;

/// <summary>
/// Keeps a prop (the flag an emote raises) in the hand of whichever model version is shown: the first of
/// <see cref="hands"/> whose object is active. Main thread.
/// </summary>
public sealed class HandProp : Component
{
    /// <summary>The hand of each model version, in order of preference.</summary>
    public Transform[] hands = Array.Empty<Transform>();

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        foreach (var hand in hands)
        {
            if (!hand.GameObject.ActiveInHierarchy)
                continue;
            Transform.Position = hand.Position;
            Transform.Rotation = hand.Rotation;
            return;
        }
    }
}
