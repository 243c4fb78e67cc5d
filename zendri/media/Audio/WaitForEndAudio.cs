using Scalo.Engine;

namespace Zendri.Media.Audio;

/// <summary>
/// Waits while a stream's source plays (or holds a position other than 0); a group that follows the time scale
/// has the source's rate set again every frame. A source that has gone ends the wait.
/// </summary>
public sealed class WaitForEndAudio : IWaitInstruction
{
    private readonly AudioStream stream;

    /// <summary>Follows <paramref name="stream"/>.</summary>
    public WaitForEndAudio(AudioStream stream) => this.stream = stream;

    /// <inheritdoc />
    public bool KeepWaiting
    {
        get
        {
            try
            {
                var s = stream.src;
                if (s is null || s.IsDestroyed)
                    return false;
                if (stream.container is { HandleTimeScale: true } && !s.IgnoreListenerPause)
                    s.Pitch = stream.pitch_self * s.Host.Time.TimeScale;
                return s.IsPlaying || s.TimeSamples != 0;
            }
            catch (Exception)
            {
                return false;
            }
        }
    }
}
