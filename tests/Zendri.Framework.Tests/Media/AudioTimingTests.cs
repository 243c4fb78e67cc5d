using Scalo.Engine;
using Zendri.Framework.Settings;
using Zendri.Media.Audio;
using Zendri.Media.Localization;

namespace Zendri.Framework.Tests.Media;

/// <summary>Sequences, loops, fades and handles on the silent back end, times checked to the 20 ms frame.</summary>
public sealed class AudioTimingTests
{
    /// <summary>Plays <paramref name="names"/> and records (time, clip) whenever what FX plays changes, and the completion time.</summary>
    private static (List<(double Time, string Clips)> Changes, double Completed) Run(AudioBed bed, string[] names, int repeats, double seconds)
    {
        var h = AudioControllerBase.Play(names);
        h.repeats = repeats;
        double completed = -1;
        h.complete_action = () => completed = bed.Host.Time.Time;
        h.Start();
        var changes = new List<(double, string)>();
        string last = "";
        for (int i = 0; i <= seconds / AudioBed.Frame; i++)
        {
            var now = string.Join(",", bed.PlayingIn(0));
            if (now != last)
                changes.Add((Math.Round(bed.Host.Time.Time, 3), now));
            last = now;
            bed.Step();
        }
        return (changes, Math.Round(completed, 3));
    }

    public static TheoryData<string[], int, (double, string)[], double> Sequences => new()
    {
        // No wait before a, half a second before b, one second after b before completion.
        { ["a", "||0.5", "b", "||1"], 0, [(0, "a"), (0.3, ""), (0.8, "b"), (1.0, "")], 2.0 },
        // A missing clip is skipped and its pause carries over to the next one found.
        { ["||2", "x", "b"], 0, [(2.0, "b"), (2.2, "")], 2.2 },
        // Three passes, each waiting the leading pause again.
        { ["||0.5", "a", "b"], 3, [(0.5, "a"), (0.8, "b"), (1.0, ""), (1.5, "a"), (1.8, "b"), (2.0, ""), (2.5, "a"), (2.8, "b"), (3.0, "")], 3.0 },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Sequences_start_each_clip_after_its_pause(string[] names, int repeats, (double, string)[] expected, double completion)
    {
        using var bed = new AudioBed();
        var (changes, completed) = Run(bed, names, repeats, 4);
        Assert.Equal(expected, changes);
        Assert.Equal(completion, completed);
        Assert.Equal(1, bed.SourcesOf(0)); // the whole sequence plays on one source
    }

    [Fact]
    public void A_request_parses_pauses_only_among_several_names()
    {
        using var bed = new AudioBed();
        var single = AudioControllerBase.Play("||0.5");
        Assert.Null(single.audio_clips);
        Assert.Equal(1, bed.Bed.Count("Sound [||0.5] not found!"));

        var missing = AudioControllerBase.Play("||1", "x", "y");
        Assert.Null(missing.audio_clips);
        Assert.Equal(1, bed.Bed.Count("No sound was found for a queue! Sound Names: [||1, x, y]"));

        Assert.Null(AudioControllerBase.Play().audio_clips);
        Assert.Equal(1, bed.Bed.Count("ArgumentNull - Audio clip names can not be empty!"));

        var h = AudioControllerBase.Play("||2", "x", "b");
        Assert.Equal(["b"], h.audio_clips!.Select(c => c!.Name));
        Assert.Equal([2f], h.intervals!);
    }

    [Fact]
    public void Endless_sequences_repeat_until_stopped_and_a_looping_clip_never_completes()
    {
        using var bed = new AudioBed();
        var (changes, completed) = Run(bed, ["a", "||0.1"], -1, 2);
        Assert.Equal(-1, completed);
        Assert.Equal(6, changes.Count(c => c.Clips == "a")); // every 0.4 s, 0 to 2.0 s

        var h = AudioControllerBase.Play("b");
        h.loop = true;
        bool completedLoop = false, stopped = false;
        var sound = h.Start().OnComplete(() => completedLoop = true).OnStop(() => stopped = true);
        bed.Step(100);
        Assert.False(completedLoop);
        Assert.True(sound.IsPlaying());
        Assert.Equal(-1, sound.Loops());
        sound.stream!.Stop();
        Assert.True(stopped);
        Assert.False(completedLoop);
        Assert.False(sound.IsPlaying());
    }

    [Fact]
    public void A_fade_out_is_cut_to_the_time_left_and_then_stops()
    {
        using var bed = new AudioBed();
        double stoppedAt = -1;
        var sound = AudioControllerBase.Play("long").Start().OnStop(() => stoppedAt = bed.Host.Time.Time);
        var src = sound.stream!.src!;
        bed.Step(75); // 1.5 s of 2: 0.5 s left
        Assert.Equal(0.8f, src.Volume, 3); // FX multiplier
        sound.stream!.Stop(2f);
        bed.Step(12); // 0.24 s of a 0.5 s fade
        Assert.InRange(sound.stream!.volume_self, 0.5f, 0.54f);
        bed.Step(13);
        Assert.Equal(2.0, Math.Round(stoppedAt, 3));
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Repetitions_of_a_started_clip_are_refused_and_a_stale_handle_does_nothing()
    {
        using var bed = new AudioBed();
        Zendri.Framework.Diagnostics.ZendriDebugExtensions.SetEnabled(Zendri.Framework.Diagnostics.ZendriDebug.Audio, true);
        var h = AudioControllerBase.Play("a");
        double completed = -1;
        h.complete_action = () => completed = bed.Host.Time.Time;
        var sound = h.Start();
        sound.Loops(2);
        Assert.Equal(1, bed.Bed.Count("Set repetitions not supported for started single play."));
        h.IgnorePause(true);
        Assert.Equal(1, bed.Bed.Count("Can't be changed Ignore Pause after start"));
        Assert.False(h.ignore_pause);

        bed.Step(20);
        Assert.Equal(0.3, Math.Round(completed, 3)); // played once
        Assert.False(sound.IsPlaying());
        Assert.True(sound == PlayingSound.Empty);

        // The stream is reused by the next sound; the old handle must not reach it.
        var next = AudioControllerBase.Play("long").Start();
        sound.Volume(0.1f).Pitch(2f);
        Assert.Equal(0.8f, next.stream!.src!.Volume, 3);
        Assert.Equal(1f, next.stream!.src!.Pitch);
        Assert.Equal(2, bed.Bed.Count("Can not access the stream because it is already completed!"));
        Assert.False(sound == next);
    }

    [Fact]
    public void One_shots_complete_in_their_own_frames_and_a_stopped_one_never_does()
    {
        using var bed = new AudioBed();
        var done = new List<string>();
        void Note(string what) => done.Add($"{what}@{Math.Round(bed.Host.Time.Time, 3)}");

        var a = AudioControllerBase.Play("a");
        // Its completion plays b at once, likely on the source a just gave back: that one completes too.
        a.complete_action = () =>
        {
            Note("a");
            var again = AudioControllerBase.Play("b");
            again.complete_action = () => Note("b again");
            again.Start();
        };
        var aSound = a.Start();
        bool aEmptyWhenStopped = false;
        aSound.OnStop(() => aEmptyWhenStopped = aSound.stream is null && !aSound.IsPlaying());
        var cut = AudioControllerBase.Play("long");
        cut.complete_action = () => Note("long");
        cut.stop_action = () => Note("long stopped");
        var cutSound = cut.Start();
        bed.Step(2);
        var b = AudioControllerBase.Play("b");
        b.complete_action = () => Note("b");
        b.Start();
        bed.Step(3);
        cutSound.stream!.Stop();
        bed.Step(40);

        Assert.Equal(["long stopped@0.1", "b@0.24", "a@0.3", "b again@0.5"], done);
        Assert.True(aEmptyWhenStopped);
        Assert.False(cutSound.IsPlaying());
    }

    [Fact]
    public void The_full_length_of_a_request_counts_pauses_clips_at_their_pitch_and_a_frame_each()
    {
        using var bed = new AudioBed();
        bed.Step();
        var h = AudioControllerBase.Play("a", "||0.5", "b", "||1");
        h.pitch = 2f;
        Assert.Equal(0.1f + 0.15f + 0.02f + 0.5f + 0.1f + 0.02f + 1f, h.CalculateFullLength(), 4);
    }

    [Fact]
    public void A_one_shot_request_plays_what_its_clip_array_says_once_edited()
    {
        using var bed = new AudioBed();
        var b = LocalizationManager.GetSound("b")!;

        // The one clip shows through the array, and an edit through it is what starts.
        var edited = AudioControllerBase.Play("a");
        Assert.Equal(["a"], edited.audio_clips!.Select(c => c!.Name));
        edited.audio_clips![0] = b;
        var one = edited.Start();
        Assert.Equal(["b"], bed.PlayingIn(0));
        one.stream!.Stop();

        // Two clips set on a one-name request make a sequence; none set plays nothing.
        var widened = AudioControllerBase.Play("a");
        widened.audio_clips = [b, LocalizationManager.GetSound("a")];
        Assert.True(widened.Start().IsSequence());
        AudioControllerBase.GetGroup(0).StopSounds(0);

        var emptied = AudioControllerBase.Play("a");
        emptied.audio_clips = null;
        Assert.Same(PlayingSound.Empty, emptied.Start());
        Assert.Empty(bed.PlayingIn(0));
    }

    [Fact]
    public void A_pooled_stream_follows_the_audio_diagnostics_switch_turned_on_later()
    {
        using var bed = new AudioBed();
        AudioControllerBase.Play("a").Start();
        bed.Step(20);
        Assert.Equal(0, bed.Bed.Count("[a] Play"));

        // The same pooled stream plays again once the switch is on: its play is logged.
        ZendriSettings.settings.audio_controller_debug = true;
        AudioControllerBase.Play("a").Start();
        Assert.Equal(1, bed.SourcesOf(0));
        Assert.Equal(1, bed.Bed.Count("[a] Play"));
    }
}
