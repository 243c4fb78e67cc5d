/*
 * Checks how the start-up language is chosen, how texts behave before any table is loaded, and the
 * static state that ads and audio share with the rest of the product. Device starts a bed for a
 * given system language, platform and settings, and the tests then call the static detection
 * methods directly. InitLocalization is not run here, so no text storage exists and
 * LocalizationManager answers from detection and defaults. The second class starts a bed for each
 * test and exercises the ad flags and the audio bridge.
 */
using Scalo.Engine;
using Zendri.Media.Ads;
using Zendri.Media.Audio;
using Zendri.Media.Localization;
using static Zendri.Media.Localization.Languages;

namespace Zendri.Framework.Tests.Media;

public sealed class LanguageTests
{
    /// <summary>
    /// The system language and platform are engine options, so they go in through the constructor,
    /// ahead of Start. Without settings the product offers English and Russian, as the null rows
    /// below show.
    /// </summary>
    private static FrameworkBed Device(SystemLanguage system, string? settings = null, PlatformKind platform = PlatformKind.Desktop)
    {
        var bed = new FrameworkBed(o => { o.SystemLanguage = system; o.Platform = platform; });
        if (settings is not null)
            bed.WithSettings(settings);
        return bed.Start();
    }

    /// <summary>
    /// Detection first replaces some device languages with a related one, then checks the result
    /// against the available list. Ukrainian becomes Russian and Catalan becomes Spanish, while
    /// German is not offered by default and ends at English. French with [30, 15] ends at Russian
    /// (30), the first entry, since English is not in that list; an empty list still gives English.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Ukrainian, null, Language.Russian)]
    [InlineData(SystemLanguage.Belarusian, null, Language.Russian)]
    [InlineData(SystemLanguage.Latvian, null, Language.Russian)]
    [InlineData(SystemLanguage.Lithuanian, null, Language.Russian)]
    [InlineData(SystemLanguage.German, null, Language.English)]
    [InlineData(SystemLanguage.Russian, null, Language.Russian)]
    [InlineData(SystemLanguage.French, """{ "available_languages": [30, 15] }""", Language.Russian)]
    [InlineData(SystemLanguage.French, """{ "available_languages": [] }""", Language.English)]
    [InlineData(SystemLanguage.Catalan, """{ "available_languages": [10, 34] }""", Language.Spanish)]
    [InlineData(SystemLanguage.ChineseSimplified, """{ "available_languages": [10, 6] }""", Language.Chinese)]
    [InlineData(SystemLanguage.ChineseTraditional, """{ "available_languages": [10, 6] }""", Language.Chinese)]
    [InlineData(SystemLanguage.Unknown, null, Language.English)]
    public void Start_up_detection(SystemLanguage device, string? settings, Language expected)
    {
        using var bed = Device(device, settings);
        // The argument true limits the answer to the available languages; false returns the device
        // language whether or not the product has it.
        Assert.Equal(expected, DetectLanguage(true));
        // Before a storage exists the manager answers the unchecked detection.
        Assert.Equal(DetectLanguage(false), LocalizationManager.GetLanguage());
    }

    [Fact]
    public void Unchecked_detection_answers_the_device_language_and_a_stored_choice_wins_while_available()
    {
        using var bed = Device(SystemLanguage.German);
        Assert.Equal(Language.German, DetectLanguage(false));
        Assert.Equal(Language.German, LocalizationManager.GetLanguage());
        // The choice is written straight to the settings, so only detection is at work here.
        // Russian is available and beats the German device; French is not, so detection goes on as
        // if nothing were stored and reaches English.
        bed.Host.Settings.SetInt(CurrentLanguageKey, (int)Language.Russian);
        Assert.Equal(Language.Russian, DetectLanguage(true));
        bed.Host.Settings.SetInt(CurrentLanguageKey, (int)Language.French);
        Assert.Equal(Language.English, DetectLanguage(true));
        Assert.Equal((int)Language.French, bed.Host.Settings.GetInt(CurrentLanguageKey, 0)); // not cleared
    }

    /// <summary>
    /// Stands in for the platform's locale class: getDefault returns an object whose
    /// getDisplayLanguage ignores its arguments and answers the given name.
    /// </summary>
    private static NativeClass FakeLocale(string displayName) =>
        new NativeClass("java/util/Locale")
            .StaticField("US", () => new NativeObject("java/util/Locale"))
            .StaticMethod("getDefault", _ => new NativeObject("java/util/Locale").Method("getDisplayLanguage", _ => displayName));

    /// <summary>
    /// The name is matched without regard to case, an unknown name falls back to English, and
    /// Ukrainian goes through the same replacement by Russian as a device language does.
    /// </summary>
    [Theory]
    [InlineData("Portuguese", """{ "available_languages": [10, 28] }""", Language.Portuguese)]
    [InlineData("portuguese", """{ "available_languages": [10, 28] }""", Language.Portuguese)]
    [InlineData("Elvish", """{ "available_languages": [10, 28] }""", Language.English)]
    [InlineData("Ukrainian", null, Language.Russian)]
    public void A_phone_that_cannot_tell_asks_the_locale_service(string displayName, string? settings, Language expected)
    {
        using var bed = Device(SystemLanguage.Unknown, settings, PlatformKind.Mobile);
        // The service is looked up when detection runs, so registering it after Start is early
        // enough.
        bed.Host.Native.Register(FakeLocale(displayName));
        Assert.Equal(expected, DetectLanguage(true));
    }

    [Fact]
    public void Without_the_locale_service_a_phone_falls_back_quietly_and_a_desktop_never_asks()
    {
        using var phone = Device(SystemLanguage.Unknown, platform: PlatformKind.Mobile);
        // 42 is the answer for a language that could not be told; the checked detection below
        // turns it into English.
        Assert.Equal((Language)42, GetOSLanguage());
        Assert.Equal(Language.English, DetectLanguage(true));
        Assert.Empty(phone.Logged(LogKind.Exception));

        using var desktop = Device(SystemLanguage.Unknown);
        // This service would answer Russian, so a result of 42 shows that the desktop did not
        // consult it.
        desktop.Host.Native.Register(FakeLocale("Russian"));
        Assert.Equal((Language)42, GetOSLanguage());
    }

    [Fact]
    public void Lists_and_substitutions()
    {
        using var bed = Device(SystemLanguage.English, """{ "localized_local_storage": [0, 30] }""");
        // Russian has index 1 in [0, 30], so the leading 0 keeps its place in the count; None is
        // answered with -1.
        Assert.Equal(-1, IndexOfLocalStorage(Language.None));
        Assert.Equal(1, IndexOfLocalStorage(Language.Russian));
        Assert.False(IsLocalStorage(Language.English));
        Assert.True(IsAvailable(Language.Russian));
        Assert.Equal(Language.Spanish, GetOverrideLanguage(Language.Spanish));
        Assert.Equal(SystemLanguage.Greek, FinlterNotSupported(SystemLanguage.Greek));
        SaveSetting(Language.Russian);
        // The settings file is read only after a step, because the save is carried out on a later
        // frame and not inside SaveSetting.
        bed.Step();
        Assert.Contains("CurrentLanguage", File.ReadAllText(bed.Host.SettingsPath));
    }

    [Fact]
    public void Before_a_storage_exists_texts_are_the_defaults_and_an_early_read_is_reported_when_tables_are_on()
    {
        using (var off = Device(SystemLanguage.English))
        {
            // With no default given, a text that cannot be found is shown as "####"; a given
            // default is returned unchanged.
            Assert.Equal("####", LocalizationManager.GetString("jnng"));
            Assert.Equal("Play", LocalizationManager.GetString("jnng", "Play"));
            Assert.Empty(off.Logged(LogKind.Error));
        }
        using var on = Device(SystemLanguage.English, """{ "locale_text_format": 1 }""");
        // Turning tables on does not change the returned text. It only makes a read before Init an
        // error in the log, naming the key.
        Assert.Equal("Play", LocalizationManager.GetString("jnng", "Play"));
        Assert.Single(on.Logged(LogKind.Error), e => e.Message == "Zendri Localization ► You try to get the string [jnng] early. Resources are still being analyzed. Everything should be ready during the transition from the initialization scene.");
    }

    [Fact]
    public void The_language_loaded_event_reaches_language_change_handlers()
    {
        using var bed = Device(SystemLanguage.English);
        var seen = new List<Language>();
        // One delegate is kept for adding and removing. After the removal the second raise must
        // leave the list at a single entry.
        Action<Language> h = seen.Add;
        OnLangChange += h;
        LocalizationManager.RaiseLanguageLoaded(Language.Russian);
        OnLangChange -= h;
        LocalizationManager.RaiseLanguageLoaded(Language.English);
        Assert.Equal([Language.Russian], seen);
    }
}

/// <summary>
/// The ad flags and audio hooks are static, while xUnit creates a new instance for each test, so
/// each test starts on a newly started bed.
/// </summary>
public sealed class SharedMediaStateTests : IDisposable
{
    private readonly FrameworkBed bed = new();

    public SharedMediaStateTests() => bed.Start();

    public void Dispose() => bed.Dispose();

    [Fact]
    public void The_fullscreen_flag_reports_every_set_and_the_mute_flag_only_changes()
    {
        var visible = new List<bool>();
        var muted = new List<bool>();
        AdsInterop.OnFullscreenAdVisibilityChanged += visible.Add;
        AdsInterop.OnMuteSoundsChanged += muted.Add;
        // Setting true, true, false raises the visibility event three times. The same sequence on
        // muteSounds raises only two, because the repeated true changes nothing.
        AdsInterop.isFullscreenAdVisible = true;
        AdsInterop.isFullscreenAdVisible = true;
        AdsInterop.isFullscreenAdVisible = false;
        AdsInterop.muteSounds = true;
        AdsInterop.muteSounds = true;
        AdsInterop.muteSounds = false;
        Assert.Equal([true, true, false], visible);
        Assert.Equal([true, false], muted);
        Assert.False(AdsInterop.isChildrenAudience);
        AdsInterop.isChildrenAudience = true;
        Assert.True(AdsInterop.isChildrenAudience);
    }

    [Fact]
    public void The_audio_bridge_calls_its_hook_and_swallows_what_goes_wrong()
    {
        AudioCoreBridge.ChangeHandleTimeScaleForAudio(true); // no hook: nothing happens
        var got = new List<bool>();
        AudioCoreBridge.Register(AudioCoreBridge.HandleTimeScaleHook, got.Add);
        AudioCoreBridge.ChangeHandleTimeScaleForAudio(false);
        // Registering under the same hook replaces the earlier handler, so got keeps its single
        // false although the bridge is called once more.
        AudioCoreBridge.Register(AudioCoreBridge.HandleTimeScaleHook, _ => throw new InvalidOperationException("audio gone"));
        AudioCoreBridge.ChangeHandleTimeScaleForAudio(true);
        Assert.Equal([false], got);
        // The exception thrown by the hook neither reaches the caller nor appears in the log.
        Assert.Empty(bed.Logged(LogKind.Exception));
    }
}
