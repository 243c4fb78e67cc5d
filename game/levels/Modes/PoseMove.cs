using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.UI;
using Scalo.Game.Levels.Building;

namespace Scalo.Game.Levels.Modes;

/// <summary>
/// Gives the feedback player beside it one move of <see cref="target"/> to a local pose (a door sliding shut, the
/// doll turning), so a level file can name the player where a mode wants a sequence.
/// </summary>
[LevelKind]
public sealed class PoseMove : Component
{
    /// <summary>The object moved.</summary>
    public Transform? target;

    /// <summary>The local position it reaches.</summary>
    public Vector3 position;

    /// <summary>The local rotation it reaches.</summary>
    public Quaternion rotation = Quaternion.Identity;

    /// <summary>Seconds the move takes.</summary>
    public float duration = 0.5f;

    /// <inheritdoc />
    protected override void Awake()
    {
        if (target is null)
        {
            Host.Log.Warning($"The pose move on '{GameObject.Name}' has no target.");
            return;
        }
        var player = GetComponent<FeedbackPlayer>() ?? GameObject.AddComponent<FeedbackPlayer>();
        player.Feedbacks.Add(new PoseFeedback(target) { To = position, ToRotation = rotation, Duration = duration });
    }
}
