/*
 * Checks how SettingsManager reads its stored record, applies it to the mixer and the render
 * scale, and writes it back. Panel builds a wired manager and steps it once, so start-up has
 * already applied the settings when a test goes on. The tests then act through the toggles,
 * markers, language text or slider, and look at the live effect and the stored text separately,
 * since some choices take effect only on a save or an apply.
 */
using System.Text.Json;
using Scalo.Engine;
using Scalo.Engine.Audio;
using Scalo.Engine.UI;
using Scalo.Game.Shell.Settings;

namespace Scalo.Game.Shell.Tests.Settings;

public class SettingsManagerTests
{
    /// <summary>
    /// Exposes both volume parameters on separate groups, so a test can tell that silencing one
    /// leaves the other alone.
    /// </summary>
    private static AudioMixer Mixer()
    {
        var mixer = new AudioMixer("Game");
        mixer.ExposeVolume(SettingsManager.MusicParameter, mixer.AddGroup("Music"));
        mixer.ExposeVolume(SettingsManager.SoundsParameter, mixer.AddGroup("Sounds"));
        return mixer;
    }

    private static (SettingsManager m, Toggle music, Toggle sound) Panel(ShellBed bed, AudioMixer mixer, bool withMarkers = true)
    {
        var go = new GameObject("settings");
        // The object stays inactive while its fields are filled, so the manager does not start
        // before the mixer, toggles and markers are in place.
        go.SetActive(false);
        var m = go.AddComponent<SettingsManager>();
        m.mixer = mixer;
        var music = new GameObject("music").AddComponent<Toggle>();
        var sound = new GameObject("sound").AddComponent<Toggle>();
        m.musicToggle = music;
        m.soundToggle = sound;
        if (withMarkers)
            for (int i = 0; i < 3; i++)
                m.QualityCheckmarks.Add(new GameObject("q" + i));
        go.SetActive(true);
        bed.Step();
        return (m, music, sound);
    }

    /// <summary>
    /// Values outside 0 to 2 take the scale of the nearest end: 5 gives 0.9 and -1 gives 0.4.
    /// </summary>
    [Theory]
    [InlineData(0, 0.4f)]
    [InlineData(1, 0.5f)]
    [InlineData(2, 0.9f)]
    [InlineData(5, 0.9f)]
    [InlineData(-1, 0.4f)]
    public void A_stored_quality_sets_the_render_scale_when_the_panel_starts(int quality, float scale)
    {
        using var bed = new ShellBed(s => s.SetString(SettingsManager.Key, $$"""{"quality":{{quality}}}"""));
        var (m, _, _) = Panel(bed, Mixer());
        Assert.Equal(scale, bed.Host.Application.RenderScale, 3);
        // The markers compare with the stored number itself, so for 5 and -1 none of the three is
        // active.
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i == quality), m.QualityCheckmarks.Select(q => q.ActiveSelf));
    }

    [Fact]
    public void Defaults_apply_without_a_record_and_music_off_silences_the_music_at_once()
    {
        using var bed = new ShellBed();
        var mixer = Mixer();
        var (m, music, sound) = Panel(bed, mixer);
        Assert.Equal((true, true), (music.IsOn, sound.IsOn));
        Assert.True(mixer.GetFloat("Music", out float db) && db == 0f);
        // Without a record the quality is 1, whose scale is 0.5.
        Assert.Equal(0.5f, bed.Host.Application.RenderScale, 3);

        music.IsOn = false;
        m.SaveSettings();
        // Music drops to the silent level while the sounds stay at 0 dB, so the toggles do not
        // affect each other.
        Assert.True(mixer.GetFloat("Music", out db) && db == AudioMixer.SilentDb);
        Assert.True(mixer.GetFloat("Sounds", out db) && db == 0f);
        var stored = JsonDocument.Parse(bed.OnDisk().GetString(SettingsManager.Key)).RootElement;
        Assert.Equal(new[] { "music", "sound", "quality", "languageID" }, stored.EnumerateObject().Select(p => p.Name));
        Assert.False(stored.GetProperty("music").GetBoolean());
    }

    [Fact]
    public void Choosing_a_quality_moves_only_the_marker_until_the_next_save()
    {
        using var bed = new ShellBed();
        var (m, _, _) = Panel(bed, Mixer());
        m.SetQuality(2);
        Assert.True(m.QualityCheckmarks[2].ActiveSelf);
        Assert.False(m.QualityCheckmarks[1].ActiveSelf);
        // The scale is still that of quality 1; SaveSettings below is what applies the new choice.
        Assert.Equal(0.5f, bed.Host.Application.RenderScale, 3);
        m.SaveSettings();
        Assert.Equal(0.9f, bed.Host.Application.RenderScale, 3);
    }

    [Fact]
    public void An_unreadable_record_leaves_the_current_settings_in_force()
    {
        using var bed = new ShellBed(s => s.SetString(SettingsManager.Key, """{"music":"loud"}"""));
        // Data is static, so this value is in force before the panel starts. Quality 2 gives 0.9,
        // which tells keeping it apart from falling back to the default 0.5.
        SettingsManager.Data = new SettingsData { quality = 2 };
        var mixer = Mixer();
        Panel(bed, mixer);
        Assert.Equal(0.9f, bed.Host.Application.RenderScale, 3);
        Assert.Contains(bed.Bed.Logged, e => e.Kind == LogKind.Warning && e.Message.Contains("\"Settings\""));
    }

    [Fact]
    public void A_stored_language_survives_a_run_that_changes_only_the_sound()
    {
        // The language is the second one rather than the default, so losing it would show, and the
        // unknown member "later" must not stop the record from loading.
        using var bed = new ShellBed(s => s.SetString(SettingsManager.Key, """{"music":true,"sound":true,"quality":1,"languageID":1,"later":[1]}"""));
        var (m, _, sound) = Panel(bed, Mixer());
        m.languageText = new GameObject("lang").AddComponent<Text>();
        // Only the sound is touched; no language method is called before the save.
        sound.IsOn = false;
        m.SaveSettings();
        var stored = JsonDocument.Parse(bed.OnDisk().GetString(SettingsManager.Key)).RootElement;
        Assert.Equal((1, false), (stored.GetProperty("languageID").GetInt32(), stored.GetProperty("sound").GetBoolean()));
    }

    [Fact]
    public void Next_language_steps_through_the_list_and_wraps_to_the_first_and_apply_takes_the_shown_one()
    {
        using var bed = new ShellBed();
        var (m, _, _) = Panel(bed, Mixer());
        m.languageText = new GameObject("lang").AddComponent<Text>();
        m.UpdateLanguage();
        Assert.Equal("English", m.languageText.Value);
        var shown = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            m.NextLanguage();
            shown.Add(m.languageText.Value);
        }
        // The list has two languages, so three steps from English visit index 1, 0 and 1.
        Assert.Equal(new[] { "Русский", "English", "Русский" }, shown);
        // Takes the language now shown, index 1, into Data; SaveSettings then stores it.
        m.ApplyLanguage();
        Assert.Equal(1, SettingsManager.Data.languageID);
        m.SaveSettings();
        Assert.Contains("\"languageID\":1", bed.OnDisk().GetString(SettingsManager.Key));
    }

    [Fact]
    public void The_quality_slider_sets_the_render_scale_directly_and_the_next_apply_resets_it()
    {
        using var bed = new ShellBed();
        var (m, _, _) = Panel(bed, Mixer());
        var canvas = UiBuilder.Canvas(bed.Host, "c");
        var quality = new GameObject("q").AddComponent<QualitySlider>();
        quality.slider = UiBuilder.Slider("s", canvas, 0.1f, 2f, 1f);
        // The slider component gets a step to start before its value is moved.
        bed.Step();
        // 0.7 is none of the preset scales 0.4, 0.5 and 0.9, so it can only come from the slider.
        quality.slider.Value = 0.7f;
        Assert.Equal(0.7f, bed.Host.Application.RenderScale, 3);
        Assert.False(bed.OnDisk().HasKey(SettingsManager.Key));
        // Nothing recorded the slider's value, so applying the settings returns to quality 1 and
        // its 0.5.
        m.Apply();
        Assert.Equal(0.5f, bed.Host.Application.RenderScale, 3);
    }
}
