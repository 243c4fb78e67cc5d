/*
 * Checks the switches a player uses for sound and vibration: AudioToggle components, the hidden
 * menu's music toggle, button clicks and the Vibration calls behind them. Each test starts an
 * AudioBed, on a chosen platform where vibration matters, flips a toggle or invokes a click, then
 * compares the audio groups, the host's stored settings and the calls recorded by a fake plug-in.
 * An AudioToggle that is on means silenced or disabled, so the expected values read inverted.
 */
using Scalo.Engine;
using Scalo.Engine.Audio;
using Scalo.Engine.UI;
using Zendri.Media.Audio;
using Zendri.Media.Vibration;

namespace Zendri.Framework.Tests.Media;

public sealed class AudioToggleTests
{
    /// <summary>
    /// Builds the toggle on an inactive object and activates it last, so the component already has
    /// its type and its Toggle when it first becomes active.
    /// </summary>
    private static AudioToggle Toggle(AudioToggle.Toggles type)
    {
        var go = new GameObject("toggle " + type);
        go.SetActive(false);
        go.AddComponent<RectTransform>();
        go.AddComponent<Toggle>();
        var t = go.AddComponent<AudioToggle>();
        t.ToggleType = type;
        go.SetActive(true);
        return t;
    }

    /// <summary>The phone plug-in, recording what it was asked to vibrate.</summary>
    private static List<long> FakePlugin(EngineHost host)
    {
        // The handler adds to this same list, so a caller sees later vibrations in the list it
        // already holds. The fake belongs to one host and must be registered for each bed.
        var calls = new List<long>();
        host.Native.Register(new NativeClass(Vibration.PluginClass).StaticMethod("Vibrate", a => { calls.Add((long)a[0]!); return null; }));
        return calls;
    }

    [Fact]
    public void The_sounds_toggle_stores_the_master_volume_and_a_group_toggle_mutes_until_the_end()
    {
        using var bed = new AudioBed();
        var sounds = Toggle(AudioToggle.Toggles.Sounds);
        Assert.True(sounds.active);
        Assert.False(sounds.toggle!.IsOn);
        sounds.SetToggle(true);
        // Here and below the fallback is the opposite of the expected value, so a key that was
        // never written fails the check.
        Assert.Equal(0f, bed.Host.Settings.GetFloat(AudioControllerBase.MainVolumeKey, 1f));
        Assert.True(Zendri.Media.Ads.AdsInterop.muteSounds);
        sounds.SetToggle(false);
        Assert.Equal(1f, bed.Host.Settings.GetFloat(AudioControllerBase.MainVolumeKey, 0f));

        var music = Toggle(AudioToggle.Toggles.Music);
        var playing = AudioControllerBase.Play("tune");
        playing.stream_group_id = 2;
        var sound = playing.Start();
        music.SetToggle(true);
        Assert.True(AudioControllerBase.GetGroup(2).IsMuted());
        // Muting the group also reaches a source that is already playing.
        Assert.True(sound.stream!.src!.Mute);
        // The music mute lives only in the group and is not written to settings, unlike the master
        // volume above.
        Assert.False(bed.Host.Settings.HasKey(AudioStreamContainer.MutedKey + "MUSIC"));

        // Showing the state does not feed back: a muted FX group shows on without a change being made.
        AudioControllerBase.GetGroup(0).Mute(true, save_prefs: true);
        var fx = Toggle(AudioToggle.Toggles.FX);
        Assert.True(fx.toggle!.IsOn);
        Assert.Equal(1, bed.Host.Settings.GetInt(AudioStreamContainer.MutedKey + "FX", 0));
    }

    [Theory]
    [InlineData(PlatformKind.Desktop, false)]
    [InlineData(PlatformKind.Mobile, true)]
    public void The_vibration_toggle_shows_only_where_the_plugin_lives(PlatformKind platform, bool shown)
    {
        using var bed = new AudioBed(configure: o => o.Platform = platform);
        // The helper has just activated the object, so an inactive one here means the component
        // hid itself.
        Assert.Equal(shown, Toggle(AudioToggle.Toggles.Vibro).GameObject.ActiveSelf);
        Assert.False(Toggle(AudioToggle.Toggles.MusicDeprecated).GameObject.ActiveSelf);
    }

    [Fact]
    public void Vibration_reaches_the_plugin_only_on_a_phone_while_enabled()
    {
        // The desktop bed is disposed at the end of this block, before the phone bed starts. Its
        // plug-in is registered too, so the empty list shows that the platform decides and not a
        // missing class.
        using (var desktop = new AudioBed())
        {
            var calls = FakePlugin(desktop.Host);
            Vibration.Vibrate(20);
            Assert.Empty(calls);
        }
        using var phone = new AudioBed(configure: o => o.Platform = PlatformKind.Mobile);
        var made = FakePlugin(phone.Host);
        phone.Host.Settings.SetInt(Vibration.EnabledKey, 0);
        Vibration.Vibrate(20);
        Assert.Empty(made);
        // Null tells a callback that never ran from one that reported false.
        bool? told = null;
        Vibration.OnVibroEnabled = on => told = on;
        var toggle = Toggle(AudioToggle.Toggles.Vibro);
        Assert.True(toggle.toggle!.IsOn); // on means vibration is off
        toggle.SetToggle(false);
        Assert.True(told);
        Assert.Equal(1, phone.Host.Settings.GetInt(Vibration.EnabledKey, 0));
        Vibration.Vibrate(20);
        Assert.Equal([20L], made);
    }

    [Fact]
    public void A_missing_plugin_turns_vibration_off_after_one_logged_failure()
    {
        using var phone = new AudioBed(configure: o => o.Platform = PlatformKind.Mobile);
        // The failed lookup logs an exception, and the bed's dispose fails on any that was not
        // announced.
        phone.Exceptions.Expect("class not found: com.zendriplugins.nativevibration.Vibration");
        Vibration.Vibrate(20);
        // The second call finds the state already set to PluginMissing, so the lookup and its log
        // entry are not repeated.
        Vibration.Vibrate(20);
        Assert.Equal(Vibration.PluginMissing, Vibration.valid_state);
        Assert.Equal(1, phone.Bed.Count("com.zendriplugins.nativevibration.Vibration class not found!"));
        // Enabling must not overwrite the missing state, or the next vibration would try the
        // plug-in again.
        Vibration.SetEnabled(true, save_settings: false);
        Assert.Equal(Vibration.PluginMissing, Vibration.valid_state);
        Assert.False(phone.Host.Settings.HasKey(Vibration.EnabledKey));
    }

    [Fact]
    public void A_button_click_sounds_in_a_paused_game_and_vibrates_briefly()
    {
        using var phone = new AudioBed(configure: o => o.Platform = PlatformKind.Mobile);
        var calls = FakePlugin(phone.Host);
        var go = new GameObject("button");
        go.AddComponent<RectTransform>();
        var button = go.AddComponent<Button>();
        go.AddComponent<ButtonClickSound>();
        // Paused before the click, so the sound has to start under a paused listener.
        AudioControllerBase.Pause(true);
        button.OnClick.Invoke();
        Assert.Equal(["Button - Click"], phone.PlayingIn(0));
        var src = AudioControllerBase.GetGroup(0).elements[0].src!;
        Assert.True(src.IgnoreListenerPause);
        // Three frames are 0.06 s, short of the 0.1 s clip, so the position is read while it still
        // plays.
        phone.Step(3);
        Assert.True(src.Position > 0); // it moves on while the listener is paused
        Assert.Equal([20L], calls);
        // The click plays through the pause without lifting it.
        Assert.True(AudioSystem.For(phone.Host).ListenerPaused);
    }

    [Fact]
    public void The_hidden_menu_music_toggle_mutes_the_music_group_without_storing()
    {
        using var bed = new AudioBed();
        var menu = UiBuilder.Canvas(bed.Host, "HiddenMenu");
        var toggle = AudioControllerBase.AddMuteMusicToHiddenMenu(menu);
        // This toggle reads the other way round from AudioToggle: on means the music is heard, and
        // switching it off mutes the group.
        Assert.True(toggle.IsOn);
        toggle.IsOn = false;
        Assert.True(AudioControllerBase.GetGroup(2).IsMuted());
        Assert.False(bed.Host.Settings.HasKey(AudioStreamContainer.MutedKey + "MUSIC"));
        toggle.IsOn = true;
        Assert.False(AudioControllerBase.GetGroup(2).IsMuted());
    }
}
