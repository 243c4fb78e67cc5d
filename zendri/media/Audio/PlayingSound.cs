using Scalo.Engine;
using Scalo.Engine.Audio;
using Zendri.Framework.Diagnostics;
using Zendri.Framework.Runtime;

namespace Zendri.Media.Audio;

/// <summary>
/// The handle of a running sound: adjust it, subscribe to its completion or stop, or wait for it (as a wait
/// instruction it waits while it holds a stream, then while new sounds are refused). It empties itself when the
/// sound stops; <see cref="Empty"/> stands for every sound that did not start. Main thread.
/// </summary>
public sealed class PlayingSound : IWaitInstruction, IDisposable
{
    /// <summary>The shared empty handle.</summary>
    public static readonly PlayingSound Empty = new(null);

    /// <summary>The running stream, or null once stopped (or for an empty handle).</summary>
    public AudioStream? stream { get; private set; }

    /// <summary>Whether an access to a stopped sound is logged.</summary>
    public bool allowWarnings = true;

    /// <summary>A handle on <paramref name="playing"/> (empty when it is null or not playing).</summary>
    public PlayingSound(AudioStream? playing)
    {
        if (playing is not { playing: true })
            return;
        stream = playing;
        playing.handles.Add(this);
    }

    private bool Check(out AudioStream s)
    {
        s = stream!;
        if (s is not null)
            return true;
        if (allowWarnings)
            ZendriDebugExtensions.Log(ZendriDebug.Audio, "Can not access the stream because it is already completed!");
        return false;
    }

    /// <summary>Adds <paramref name="action"/> to the completion (on an empty handle it runs next frame).</summary>
    public PlayingSound OnComplete(Action action)
    {
        if (Check(out var s))
            s.OnComplete += action;
        else if (action is not null)
            NextFrameCall.Add(action);
        return this;
    }

    /// <summary>Adds <paramref name="action"/> to the stop (on an empty handle it runs next frame).</summary>
    public PlayingSound OnStop(Action action)
    {
        if (Check(out var s))
            s.OnStop += action;
        else if (action is not null)
            NextFrameCall.Add(action);
        return this;
    }

    /// <summary>Sets the loudness (negative: 1).</summary>
    public PlayingSound Volume(float v)
    {
        if (Check(out var s))
            s.SetVolume(v < 0 ? 1f : v);
        return this;
    }

    /// <summary>Sets the rate.</summary>
    public PlayingSound Pitch(float p)
    {
        if (Check(out var s))
            s.SetPitch(p);
        return this;
    }

    /// <summary>Sets the mixer group.</summary>
    public PlayingSound MixerGroup(AudioMixerGroup? group)
    {
        if (Check(out var s))
            s.SetOutputMixerGroup(group);
        return this;
    }

    /// <summary>Sets the repetitions (see <see cref="AudioStream.SetLoops"/>).</summary>
    public PlayingSound Loops(int repetitions)
    {
        if (Check(out var s))
            s.SetLoops(repetitions);
        return this;
    }

    /// <summary>Loops without end, or plays once.</summary>
    public PlayingSound Loop(bool loop) => Loops(loop ? -1 : 0);

    /// <summary>A sequence's repeat count, −1 for a looping clip, else 0.</summary>
    public int Loops()
    {
        if (stream is not { } s)
            return 0;
        if (s.sequence_playing is { } seq)
            return seq.repeats;
        return s.src is { Loop: true } ? -1 : 0;
    }

    /// <summary>Whether it plays a sequence.</summary>
    public bool IsSequence() => stream is { } s && s.IsSequence();

    /// <summary>Whether the sound still plays.</summary>
    public bool IsPlaying() => stream is { playing: true };

    /// <summary>Empties the handle (the sound plays on).</summary>
    public void Dispose() => stream = null;

    /// <inheritdoc />
    public bool KeepWaiting => stream is not null || !AudioControllerBase.IsValidPlay();

    /// <summary>Equal when both are empty or both hold the same stream.</summary>
    public static bool operator ==(PlayingSound? a, PlayingSound? b) => ReferenceEquals(a?.stream, b?.stream);

    /// <summary>Not equal.</summary>
    public static bool operator !=(PlayingSound? a, PlayingSound? b) => !(a == b);

    /// <inheritdoc />
    public override bool Equals(object? obj) => obj is PlayingSound p && this == p;

    /// <inheritdoc />
    public override int GetHashCode() => stream?.GetHashCode() ?? 0;
}
