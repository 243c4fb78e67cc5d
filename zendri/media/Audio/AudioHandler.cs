using Scalo.Engine.Audio;
using Zendri.Framework.Diagnostics;
using Zendri.Framework.Runtime;

namespace Zendri.Media.Audio;

/// <summary>
/// A play request before it starts: its clips (and the pauses between them), its group and its settings. Made by
/// <see cref="AudioControllerBase.Play(string[])"/>; <see cref="Start"/> plays it and gives the handle. Main thread.
/// </summary>
public sealed class AudioHandler
{
    /// <summary>Whether a single clip repeats.</summary>
    public bool loop;

    /// <summary>The request's loudness.</summary>
    public float volume = 1f;

    /// <summary>The group's index (FX 0, VOICE 1, MUSIC 2, ...).</summary>
    public int stream_group_id;

    /// <summary>Whether a second copy of a playing clip may start (false: the request joins the one playing).</summary>
    public bool duplicates_allowed = true;

    /// <summary>Plays on through the listener pause.</summary>
    public bool ignore_pause;

    /// <summary>Whether a single clip's end is followed (its completion reported).</summary>
    public bool managed_call_stop = true;

    /// <summary>How many times a sequence plays (0 and 1 once, negative without end).</summary>
    public int repeats;

    /// <summary>Playback rate.</summary>
    public float pitch = 1f;

    /// <summary>Where a single clip starts, in seconds (modulo its length).</summary>
    public float start_time;

    /// <summary>The pause before each clip, and one after the last (null: none).</summary>
    public float[]? intervals;

    /// <summary>The mixer group the source plays through.</summary>
    public AudioMixerGroup? mixer_group;

    /// <summary>Runs when the sound completes.</summary>
    public Action? complete_action;

    /// <summary>Runs when the sound stops (completed or not).</summary>
    public Action? stop_action;

    /// <summary>The clips, in order (null: nothing to play).</summary>
    /// <remarks>A one-clip request keeps its clip alone and makes this array only when it is asked for.</remarks>
    public AudioClip?[]? audio_clips
    {
        get
        {
            if (clips is null && single_clip is not null)
                clips = [single_clip];
            return clips;
        }
        set
        {
            clips = value;
            single_clip = null;
        }
    }

    // A one-shot (the common request) holds its clip here, so a play makes no array; once the array is asked
    // for it is made and becomes the request's clips, so an edit through it counts.
    private AudioClip? single_clip;
    private AudioClip?[]? clips;

    /// <summary>Makes <paramref name="clip"/> the request's one clip.</summary>
    internal void SetSingleClip(AudioClip clip)
    {
        single_clip = clip;
        clips = null;
    }

    /// <summary>How many clips the request holds (absent ones included).</summary>
    internal int ClipCount => clips?.Length ?? (single_clip is null ? 0 : 1);

    /// <summary>The first clip, or null.</summary>
    internal AudioClip? FirstClip => clips is { Length: > 0 } c ? c[0] : single_clip;

    /// <summary>The handle after start.</summary>
    public PlayingSound? playingSound;

    internal bool started;

    // The controller's state of the host the request was made on, so starting it looks nothing up again.
    internal object? state;

    /// <summary>Plays through the listener pause; refused after start.</summary>
    public AudioHandler IgnorePause(bool ignore)
    {
        if (CheckAllowSetBefore("Ignore Pause"))
            ignore_pause = ignore;
        return this;
    }

    /// <summary>Sets the pauses before each clip; refused after start.</summary>
    public AudioHandler Intervals(float[]? values)
    {
        if (CheckAllowSetBefore("Intervals"))
            intervals = values;
        return this;
    }

    /// <summary>Whether a single clip loops.</summary>
    public bool Loop() => loop;

    /// <summary>True (the handle holds a playing stream) once started.</summary>
    public bool isSoundStarted => playingSound is { } p && p.IsPlaying();

    /// <summary>Development runs warn about requests never started; shipped builds have nothing to clear.</summary>
    public void DisableWarning() { }

    /// <summary>Starts the request on a pooled source of its group.</summary>
    public PlayingSound Start() => InternalStart(null);

    /// <summary>Starts the request on <paramref name="source"/> (it leaves the group when it stops), or on a pooled source.</summary>
    public PlayingSound InternalStart(AudioSource? source)
    {
        started = true;
        playingSound = AudioControllerBase.StartRequest(this, source);
        return playingSound;
    }

    /// <summary>
    /// The sequence's full length in seconds: 0.1, plus for each present clip the pauses pending before it, its
    /// length over the pitch and one frame; pauses after the last present clip are added at the end.
    /// </summary>
    public float CalculateFullLength()
    {
        float length = 0.1f, pending = 0f;
        float frame = ZendriHost.Current.Time.DeltaTime;
        float p = Math.Abs(pitch) > 0 ? Math.Abs(pitch) : 1f;
        var clips = audio_clips ?? Array.Empty<AudioClip?>();
        for (int i = 0; i < clips.Length; i++)
        {
            if (intervals is not null && i < intervals.Length)
                pending += intervals[i];
            if (clips[i] is not { } c)
                continue;
            length += pending + c.Length / p + frame;
            pending = 0;
        }
        if (intervals is not null && intervals.Length > clips.Length)
            pending += intervals[clips.Length];
        return length + pending;
    }

    private bool CheckAllowSetBefore(string name)
    {
        if (!started)
            return true;
        ZendriDebugExtensions.Error(ZendriDebug.Audio, "Can't be changed " + name + " after start");
        return false;
    }
}
