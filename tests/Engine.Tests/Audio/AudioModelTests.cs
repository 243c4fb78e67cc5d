/*
 * Tests the audio model on stepped time: a clip is started on a source, the bed is stepped, and
 * position, flags and effective volume are compared with figures worked out by hand. A step is
 * 0.02 s, so n steps move a playing source by n × 0.02 × pitch seconds. Effective volume
 * multiplies the source's level by its mixer groups, the listener volume and the distance fade.
 * The last test puts a device backend under the model and checks that its failure leaves the
 * timing alone.
 */
using System.Numerics;
using Scalo.Engine.Audio;
using Scalo.Engine.Testing;

namespace Scalo.Engine.Tests.Audio;

public class AudioModelTests
{
    /// <summary>
    /// The object's name matters where a log message is checked, as with 'off' below.
    /// </summary>
    private static AudioSource Source(EngineTestBed bed, AudioClip clip, string name = "source")
    {
        var s = bed.Host.CreateObject(name).AddComponent<AudioSource>();
        s.Clip = clip;
        return s;
    }

    /// <summary>
    /// Shared by the tests; position, pitch and pause belong to the source, so playing the clip in
    /// one test does not disturb another.
    /// </summary>
    private static readonly AudioClip OneSecond = ToneSynth.Tone("a440", 440f, 1f);

    [Theory]
    // pitch, frames of 0.02 s until the clip has ended
    [InlineData(1.0f, 50)]
    [InlineData(2.0f, 25)]
    [InlineData(0.5f, 100)]
    public void A_one_second_clip_plays_for_its_length_divided_by_the_pitch_and_ends_at_position_zero(float pitch, int frames)
    {
        using var bed = new EngineTestBed();
        bed.Start();
        var s = Source(bed, OneSecond);
        s.Pitch = pitch;
        s.Play();
        // Stops one frame short of the end. At pitch 2, 24 frames reach 24 × 0.02 × 2 = 0.96 s and
        // the source still plays; the 25th reaches 1 s, where it stops and goes back to zero.
        bed.Step(frames - 1);
        Assert.True(s.IsPlaying);
        Assert.Equal((frames - 1) * 0.02f * pitch, s.Position, 4);
        bed.Step(1);
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Position);
        Assert.Equal(0, s.TimeSamples);
    }

    [Fact]
    public void Loops_wrap_and_stop_pause_and_the_time_scale_act_as_players_expect()
    {
        using var bed = new EngineTestBed();
        bed.Start();
        var loop = Source(bed, OneSecond, "loop");
        loop.Loop = true;
        loop.Play();
        bed.Host.Time.TimeScale = 0f; // a frozen game does not freeze sound
        // 65 × 0.02 = 1.3 s, which is one wrap past the end of the clip and 0.3 s into the next
        // round.
        bed.Step(65);
        Assert.True(loop.IsPlaying);
        Assert.Equal(0.3f, loop.Position, 4);
        Assert.Equal(1, loop.Wraps);

        loop.Pause();
        bed.Step(10);
        Assert.False(loop.IsPlaying);
        Assert.True(loop.IsPaused);
        Assert.Equal(0.3f, loop.Position, 4);
        // The ten paused steps added nothing, so the ten after this call take the position from
        // 0.3 to 0.5 s.
        loop.UnPause();
        bed.Step(10);
        Assert.Equal(0.5f, loop.Position, 4);

        loop.Stop();
        Assert.False(loop.IsPlaying);
        Assert.Equal(0f, loop.Position);
        bed.Step(5);
        Assert.Equal(0f, loop.Position);

        loop.Position = 0.75f; // set while stopped: Play starts there
        loop.Play();
        // Five steps add 0.1 s to the 0.75 set before Play.
        bed.Step(5);
        Assert.Equal(0.85f, loop.Position, 4);
        loop.Play(); // a playing source restarts
        Assert.Equal(0f, loop.Position);

        loop.Enabled = false; // a disabled source stops
        Assert.False(loop.IsPlaying);
    }

    [Fact]
    public void The_listener_pause_holds_every_source_but_those_that_ignore_it()
    {
        using var bed = new EngineTestBed();
        bed.Start();
        var game = Source(bed, OneSecond, "game");
        var click = Source(bed, OneSecond, "click");
        click.IgnoreListenerPause = true;
        var audio = AudioSystem.For(bed.Host);
        game.Play();
        click.Play();
        bed.Step(10);
        audio.ListenerPaused = true;
        bed.Step(20);
        // A source held by the listener still reports IsPlaying, whereas its own Pause makes that
        // false.
        Assert.True(game.IsPlaying);
        // game stays at the 10 × 0.02 = 0.2 s it had reached, while click runs through all 30
        // steps to 0.6 s.
        Assert.Equal(0.2f, game.Position, 4);
        Assert.Equal(0.6f, click.Position, 4);
        audio.ListenerPaused = false;
        bed.Step(5);
        Assert.Equal(0.3f, game.Position, 4);
    }

    /// <summary>
    /// Gain is 10^(dB / 20), so −6.02 gives about 0.5 and 20 gives 10. Gains above 1 are not cut
    /// off, and −80 or less counts as silence.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.02f, 0.5f)]
    [InlineData(-80f, 0f)]
    [InlineData(-200f, 0f)]
    [InlineData(20f, 10f)]
    public void Decibels_map_to_linear_gain(float db, float gain) => Assert.Equal(gain, AudioMixer.DbToGain(db), 3);

    [Fact]
    public void Exposed_mixer_parameters_set_group_levels_that_sources_are_heard_through()
    {
        using var bed = new EngineTestBed();
        bed.Start();
        var mixer = new AudioMixer("main");
        var music = mixer.AddGroup("Music");
        // InGame is a child of Music, so a source routed to it is scaled by both groups.
        var inGame = mixer.AddGroup("InGame", music);
        mixer.ExposeVolume("Music_inGameVolume", inGame);
        mixer.ExposeVolume("MusicVolume", music, -6.02f);

        Assert.False(mixer.SetFloat("Music_ingameVolume", -10f)); // names are exact
        Assert.False(mixer.GetFloat("nope", out _));
        Assert.True(mixer.SetFloat("Music_inGameVolume", -200f));
        Assert.True(mixer.GetFloat("Music_inGameVolume", out float db));
        // A level below the floor is accepted but stored as −80, which silences the group
        // completely: the volume below is exactly 0.
        Assert.Equal(-80f, db);
        Assert.Throws<ArgumentException>(() => mixer.SetFloat("MusicVolume", float.NaN));
        // The search path names the parent and then the child.
        Assert.Equal(new[] { inGame }, mixer.FindMatchingGroups("Music/InGame"));

        var s = Source(bed, OneSecond);
        s.OutputMixerGroup = inGame;
        s.Volume = 0.8f;
        Assert.Equal(0f, s.EffectiveVolume);
        // Clearing drops the value set above and puts the group back at 0 dB, a gain of 1.
        Assert.True(mixer.ClearFloat("Music_inGameVolume"));
        Assert.Equal(0.4f, s.EffectiveVolume, 3); // 0.8 × 1 (InGame) × 0.5 (Music)
        AudioSystem.For(bed.Host).ListenerVolume = 0.5f;
        Assert.Equal(0.2f, s.EffectiveVolume, 3);
        s.Mute = true;
        Assert.Equal(0f, s.EffectiveVolume);
    }

    [Fact]
    public void Spatial_sources_fade_with_the_distance_to_the_listener()
    {
        using var bed = new EngineTestBed();
        bed.Start();
        bed.Host.CreateObject("ears").AddComponent<AudioListener>();
        var s = Source(bed, OneSecond);
        s.SpatialBlend = 1f;
        s.MinDistance = 2f;
        s.MaxDistance = 12f;
        // Between the two distances the gain falls in a straight line: at 7 it is (12 − 7) / (12 −
        // 2) = 0.5. It is full inside 2 and zero from 12 on.
        foreach (var (distance, gain) in new[] { (1f, 1f), (7f, 0.5f), (12f, 0f), (50f, 0f) })
        {
            s.Transform.Position = new Vector3(distance, 0, 0);
            Assert.Equal(gain, s.EffectiveVolume, 3);
        }
        s.SpatialBlend = 0.5f;
        // The source is still at distance 50, where the spatial part is 0, so half a blend leaves
        // 0.5 × 1 + 0.5 × 0.
        Assert.Equal(0.5f, s.EffectiveVolume, 3);
    }

    [Fact]
    public void An_empty_clip_or_none_ends_at_once_a_disabled_source_does_not_play_and_bad_settings_are_refused_by_name()
    {
        using var bed = new EngineTestBed();
        bed.Start();
        var empty = Source(bed, new AudioClip("empty", 44100, 1, []));
        empty.Play();
        Assert.False(empty.IsPlaying);
        var none = bed.Host.CreateObject("none").AddComponent<AudioSource>();
        none.Play();
        bed.Step(2);
        Assert.False(none.IsPlaying);
        // One sample cannot fill a two-channel frame, so the clip has no whole frame and its
        // length is 0.
        Assert.Equal(0f, new AudioClip("empty", 44100, 2, [0.5f]).Length);

        var off = Source(bed, OneSecond, "off");
        off.GameObject.SetActive(false);
        off.Play();
        Assert.False(off.IsPlaying);
        // The refused Play is not silent: the warning names the object, so the source can be
        // found.
        Assert.Contains(bed.Logged, l => l.Kind == LogKind.Warning && l.Message.Contains("AudioSource.Play on 'off'"));

        var e = Assert.Throws<ArgumentException>(() => none.Pitch = float.NaN);
        Assert.Contains("AudioSource.Pitch", e.Message);
        Assert.Throws<ArgumentException>(() => AudioSystem.For(bed.Host).ListenerVolume = float.PositiveInfinity);
        // A finite pitch out of range is clamped to 3, unlike NaN, which throws.
        none.Pitch = 9f;
        Assert.Equal(3f, none.Pitch);
    }

    [Fact]
    public void Vibration_is_recorded_and_logged_on_a_desktop()
    {
        using var bed = new EngineTestBed();
        bed.Start();
        var v = DeviceVibration.For(bed.Host);
        v.Vibrate(100);
        // A request of zero length leaves neither a record nor a log line, so three calls give two
        // entries.
        v.Vibrate(0);
        bed.Step(1);
        v.Vibrate(10);
        Assert.Equal(new long[] { 100, 10 }, v.Recorded.Select(r => r.Milliseconds));
        Assert.Equal(2, bed.Logged.Count(e => e.Message.StartsWith("Vibration: ")));
    }

    [Fact]
    public void A_sound_device_that_will_not_open_is_logged_once_and_the_model_keeps_its_timing()
    {
        using var bed = new EngineTestBed();
        int opens = 0;
        // The opener passed in counts the attempts and reports failure, so the test does not
        // depend on sound hardware.
        var backend = new Scalo.Engine.Audio.Devices.RaylibAudioBackend(() => { opens++; return false; });
        bed.Host.Audio = backend;
        bed.Start();
        bed.Step(3);
        Assert.Equal(0, opens); // nothing to play yet: the device is not even tried

        var s = Source(bed, OneSecond);
        s.Play();
        bed.Step(25);
        // 25 frames of playback make one attempt: the failure is remembered, not retried each
        // frame. The position still reaches 25 × 0.02 = 0.5 s.
        Assert.Equal(1, opens);
        Assert.False(backend.DeviceReady);
        Assert.Single(bed.Logged, e => e.Kind == LogKind.Warning && e.Message.Contains("sound device could not be opened"));
        Assert.Equal(0.5f, s.Position, 4);
    }
}
