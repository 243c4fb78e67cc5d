using System.Collections;
using Scalo.Engine;
using Scalo.Engine.Audio;
using Zendri.Framework.Runtime;

namespace Zendri.Media.Audio;

/// <summary>
/// Plays a request's clips one after another on its stream's source, waiting the pause before each clip (and the
/// one after the last), as many times as its repeat count says. A per-frame task on the persistent runner.
/// </summary>
public sealed class AudioSequenceStream : IEnumerator
{
    /// <summary>The stream it plays on.</summary>
    public readonly AudioStream stream;

    /// <summary>The clips (missing ones are skipped).</summary>
    public readonly AudioClip?[] clips;

    /// <summary>The pause before clip i; one more delays completion.</summary>
    public readonly float[]? intervals;

    /// <summary>The full length of one pass in seconds.</summary>
    public float length;

    /// <summary>Passes left (0 and 1: this one; negative: without end).</summary>
    public int repeats;

    /// <summary>The next clip.</summary>
    public int index;

    /// <summary>A pause is due before the next step.</summary>
    public bool delayNow = true;

    private Routine? routine;
    private bool playedThisPass;

    /// <summary>A sequence of <paramref name="handler"/>'s clips on <paramref name="stream"/>.</summary>
    public AudioSequenceStream(AudioStream stream, AudioHandler handler)
    {
        this.stream = stream;
        clips = handler.audio_clips ?? Array.Empty<AudioClip?>();
        intervals = handler.intervals;
        repeats = handler.repeats;
        length = handler.CalculateFullLength();
    }

    /// <summary>The wait of the current step.</summary>
    public object? Current { get; private set; }

    /// <summary>Starts the task on the persistent runner (its first step runs at once).</summary>
    public void Run() => routine = CoroutineHandler.Start(this);

    /// <summary>Ends the task.</summary>
    public void Stop()
    {
        var r = routine;
        routine = null;
        r?.Stop();
    }

    /// <inheritdoc />
    public bool MoveNext()
    {
        var src = stream.src;
        if (src is null)
            return false;
        while (true)
        {
            if (delayNow)
            {
                delayNow = false;
                if (intervals is not null && index < intervals.Length && intervals[index] > 0)
                {
                    playedThisPass = true;
                    Current = src.IgnoreListenerPause ? new WaitForSecondsRealtime(intervals[index]) : new WaitForSeconds(intervals[index]);
                    return true;
                }
            }
            if (index < clips.Length)
            {
                var clip = clips[index];
                index++;
                delayNow = true;
                if (clip is null)
                    continue;
                playedThisPass = true;
                src.Clip = clip;
                src.Play();
                stream.LogClip("Play");
                Current = new WaitForEndAudio(stream);
                return true;
            }
            if (repeats >= 0 && repeats <= 1)
            {
                routine = null;
                stream.CompleteStream();
                return false;
            }
            if (repeats >= 2)
                repeats--;
            index = 0;
            delayNow = true;
            if (!playedThisPass)
            {
                // A pass with neither clip nor pause must not spin within one frame.
                Current = null;
                return true;
            }
            playedThisPass = false;
        }
    }

    /// <summary>Whether <paramref name="name"/> (any case) is one of its clips.</summary>
    public bool Contains(string name)
    {
        foreach (var c in clips)
            if (c is not null && string.Equals(c.Name, name, StringComparison.OrdinalIgnoreCase))
                return true;
        return false;
    }

    /// <summary>The clip names, comma-separated.</summary>
    public string ClipNames()
    {
        var names = new string[clips.Length];
        for (int i = 0; i < clips.Length; i++)
            names[i] = clips[i]?.Name ?? "(missing)";
        return string.Join(", ", names);
    }

    /// <inheritdoc />
    public void Reset() => throw new NotSupportedException("A sequence plays once; start a new request.");
}
