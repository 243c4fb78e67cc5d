/*
 * Exercises how sound groups start, refuse, stop and reuse sounds by driving the static
 * AudioControllerBase against a silent AudioBed. A test sets up a request from Play, calls Start,
 * steps 20 ms frames by hand where time matters, then reads back the group's playing clips, its
 * source count or the source's volume and pitch. Controller state is static, so each test makes
 * its own bed before touching it and disposes it at the end.
 */
using Scalo.Engine;
using Scalo.Engine.Audio;
using Zendri.Media.Ads;
using Zendri.Media.Audio;

namespace Zendri.Framework.Tests.Media;

public sealed class AudioGroupTests
{
    /// <summary>
    /// Group indices, as used by stream_group_id and GetGroup. A request that sets no group plays
    /// in FX.
    /// </summary>
    private const int FX = 0, MUSIC = 2;

    /// <summary>
    /// Starts a looping music sound without a completion callback, which leaves it open to being
    /// stopped by the next music start. The group and loop are set before Start, since Start uses
    /// them.
    /// </summary>
    private static PlayingSound Music(string name)
    {
        var h = AudioControllerBase.Play(name);
        h.stream_group_id = MUSIC;
        h.loop = true;
        return h.Start();
    }

    [Fact]
    public void A_music_start_stops_the_music_playing_unless_it_waits_for_its_completion()
    {
        using var bed = new AudioBed();
        Music("tune");
        bed.Step();
        Music("song");
        Assert.Equal(["song"], bed.PlayingIn(MUSIC));

        var h = AudioControllerBase.Play("tune");
        h.stream_group_id = MUSIC;
        // Even an empty callback counts as a listener, and that alone protects tune from the next
        // music start.
        h.complete_action = () => { };
        h.Start();
        Assert.Equal(["tune"], bed.PlayingIn(MUSIC)); // song stopped; tune waits for its completion
        Music("song");
        Assert.Equal(["song", "tune"], bed.PlayingIn(MUSIC).Order());
        Assert.Equal(1, bed.Bed.Count("[MUSIC] Sound tune cannot be stopped due to SOLO playback, as it has listeners for OnComplete."));
    }

    [Fact]
    public void A_transition_silences_effects_keeps_music_and_refuses_new_sounds_until_half_loaded()
    {
        using var bed = new AudioBed();
        bool loading = true;
        // The controller asks this delegate each time, so changing the local later ends the
        // loading state without another call.
        AudioControllerBase.IsLoadingLevel = () => loading;
        Music("tune");
        AudioControllerBase.Play("long").Start();
        AudioControllerBase.OnScreenObscured();
        Assert.Empty(bed.PlayingIn(FX));
        Assert.Equal(["tune"], bed.PlayingIn(MUSIC));

        AudioControllerBase.OnLoadProgress(0.4f);
        // Stays -1 if the stop callback never runs.
        double stopped = -1;
        var h = AudioControllerBase.Play("a");
        h.stop_action = () => stopped = bed.Host.Time.Time;
        double startedAt = bed.Host.Time.Time;
        Assert.True(h.Start() == PlayingSound.Empty);
        Assert.Empty(bed.PlayingIn(FX));
        // 55 frames are 1.1 s, enough to see the refused sound's stop callback, which comes one
        // second after Start and not after the 0.3 s length of a.
        bed.Step(55);
        Assert.Equal(startedAt + 1, Math.Round(stopped, 3));

        AudioControllerBase.OnLoadProgress(0.6f);
        Assert.True(AudioControllerBase.Play("a").Start().IsPlaying());

        // Refused again, until the loader is no longer loading.
        AudioControllerBase.OnScreenObscured();
        // The 0.6 reported earlier no longer counts: obscuring the screen starts the refusal
        // afresh.
        Assert.False(AudioControllerBase.IsValidPlay());
        loading = false;
        Assert.True(AudioControllerBase.IsValidPlay());
    }

    [Fact]
    public void A_duplicate_request_joins_the_sound_playing_instead_of_starting_another()
    {
        using var bed = new AudioBed();
        var first = AudioControllerBase.Play("long").Start();
        // The different case shows that clip names match regardless of case, for the lookup and
        // for the duplicate check.
        var h = AudioControllerBase.Play("LONG");
        h.duplicates_allowed = false;
        h.volume = 0.5f;
        var joined = h.Start();
        Assert.True(joined == first);
        Assert.Single(bed.PlayingIn(FX));
        // The joining request's volume is applied to the sound already playing: 0.5 times the FX
        // multiplier of 0.8 gives 0.4.
        Assert.Equal(0.4f, first.stream!.src!.Volume, 3);
    }

    [Fact]
    public void One_shots_reuse_the_group_pool_after_warm_up()
    {
        using var bed = new AudioBed();
        // No frame passes between these starts, so the three sounds overlap and need three
        // sources.
        for (int i = 0; i < 3; i++)
            AudioControllerBase.Play("b").Start();
        Assert.Equal(3, bed.SourcesOf(FX));
        // 15 frames are 0.3 s, longer than the 0.2 s clip, so all three streams are idle before
        // the next round.
        bed.Step(15);
        for (int round = 0; round < 20; round++)
        {
            for (int i = 0; i < 3; i++)
                AudioControllerBase.Play("b").Start();
            bed.Step(15);
        }
        Assert.Equal(3, bed.SourcesOf(FX));
    }

    // Sounds stopped out of order: each new one takes an idle stream wherever it sits in the pool (before or
    // after the one handed out last), never one still playing, and a source is added only when none is idle.
    [Fact]
    public void A_new_sound_takes_any_idle_stream_and_never_a_playing_one()
    {
        using var bed = new AudioBed();
        var a = AudioControllerBase.Play("long").Start();
        var b = AudioControllerBase.Play("long").Start();
        AudioControllerBase.Play("long").Start();
        b.stream!.Stop();
        var d = AudioControllerBase.Play("a").Start();
        a.stream!.Stop();
        var e = AudioControllerBase.Play("b").Start();
        // The sounds a and b took the two stopped streams while the third long kept its own, so no
        // source was added.
        Assert.Equal(3, bed.SourcesOf(FX));
        AudioControllerBase.Play("tune").Start();
        Assert.Equal(4, bed.SourcesOf(FX));

        Assert.Equal(["a", "b", "long", "tune"], bed.PlayingIn(FX).Order());
        var playing = AudioControllerBase.GetGroup(FX).elements.Where(s => s.playing).Select(s => s.src).ToList();
        // Four distinct sources among the playing elements prove that no two sounds share one.
        Assert.Equal(4, playing.Distinct().Count());
        Assert.True(d.IsPlaying() && e.IsPlaying());
        // Their streams may be playing again for d and e, but the old handles must not report that
        // as their own sound.
        Assert.False(a.IsPlaying() || b.IsPlaying());
    }

    [Fact]
    public void Master_volume_is_stored_with_a_save_and_read_by_the_next_start()
    {
        var folder = Directory.CreateTempSubdirectory("zendri-volume-");
        var settingsPath = Path.Combine(folder.FullName, "settings.json");
        using (var bed = new AudioBed(configure: o => o.SettingsPath = settingsPath))
        {
            AudioControllerBase.SetVolume(0.005f, false);
            // An unsaved change reaches the listener but leaves the ads flag alone; the same
            // volume saved below sets it, as 0.005 is low enough to count as muted.
            Assert.False(AdsInterop.muteSounds);
            Assert.Equal(0.005f, AudioSystem.For(bed.Host).ListenerVolume, 4);
            AudioControllerBase.SetVolume(0.005f, true);
            Assert.True(AdsInterop.muteSounds);
            AudioControllerBase.Mute(true, true);
            bed.Step(2); // the save scheduled for the next frame; no quit needed
            // The fallback of 1 makes a missing key fail the check.
            Assert.Equal(0f, StoredSettings.Open(settingsPath).GetFloat(AudioControllerBase.MainVolumeKey, 1f));
        }
        using var next = new AudioBed(configure: o => o.SettingsPath = settingsPath);
        Assert.True(AudioControllerBase.IsMuted());
        Assert.True(AdsInterop.muteSounds);
        var sound = AudioControllerBase.Play("a").Start();
        // The sound still starts while muted; only its effective volume is zero.
        Assert.Equal(0f, sound.stream!.src!.EffectiveVolume);
        // Disposed by hand so that the bed is done with the settings file before its folder is
        // deleted.
        next.Dispose();
        folder.Delete(true);
    }

    [Fact]
    public void The_time_scale_hook_reaches_every_group()
    {
        using var bed = new AudioBed();
        var sound = AudioControllerBase.Play("long").Start();
        bed.Host.Time.TimeScale = 0.5f;
        AudioCoreBridge.ChangeHandleTimeScaleForAudio(true);
        Assert.All(AudioControllerBase.groups, g => Assert.True(g.HandleTimeScale));
        // The pitch follows the time scale on a frame update, while switching the hook off
        // restores it at once.
        bed.Step();
        Assert.Equal(0.5f, sound.stream!.src!.Pitch, 3);
        AudioCoreBridge.ChangeHandleTimeScaleForAudio(false);
        Assert.Equal(1f, sound.stream!.src!.Pitch);
    }
}
