using System.Collections;
using Scalo.Engine;
using Scalo.Engine.UI;
using Scalo.Game.Levels.Building;

namespace Scalo.Game.Levels.Scenery;

/// <summary>Plays a feedback sequence one frame after the start (a prop's idle bounce).</summary>
[LevelKind]
public sealed class PlayOnStart : Component
{
    /// <summary>The sequence played.</summary>
    public FeedbackPlayer? _player;

    /// <inheritdoc />
    protected override void Awake() => _player?.Stop();

    /// <inheritdoc />
    protected override void Start() => StartRoutine(PlayNextFrame());

    private IEnumerator PlayNextFrame()
    {
        yield return null;
        _player?.Play();
    }
}
