using Scalo.Engine;
using Scalo.Engine.Audio;
using Scalo.Engine.Physics;
using Scalo.Game.Levels.Building;
using Scalo.Game.Shell.Settings;

namespace Scalo.Game.Levels.Triggers;

/// <summary>A music zone: the local player entering it hears <see cref="musicClip"/> as the music.</summary>
[LevelKind]
public sealed class MusicTrigger : Component, ITriggerListener
{
    /// <summary>The music (a level file writes it as a tune).</summary>
    public AudioClip? musicClip;

    /// <inheritdoc />
    public void OnTriggerEnter(Collider other)
    {
        if (musicClip is not null && TriggerLookup.LocalByOwn(other) is not null)
            SoundManager.PlayMusic(musicClip);
    }
}
