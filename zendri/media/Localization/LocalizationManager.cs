using Scalo.Engine.Audio;
using Zendri.Framework.Diagnostics;
using Zendri.Framework.Events;
using Zendri.Framework.Runtime;
using Zendri.Framework.Settings;

namespace Zendri.Media.Localization;

/// <summary>
/// The framework's localization facade: the current language, the text of a key from the loaded table and the
/// clips of the localization storage. Before the storage exists (until the first scene has loaded) it answers the
/// detected language and the caller's defaults. Main thread.
/// </summary>
public static class LocalizationManager
{
    /// <summary>The text of a key that has none.</summary>
    public const string MissingText = "####";

    private sealed class State
    {
        public SafeEvent<Action<Languages.Language>>? OnLanguageLoaded;
        public LocalizationStorage? storage;
        public LocalizationText? localization_text;
    }

    private static State S => ZendriHost.State<State>(ZendriHost.Current);

    /// <summary>The loaded text table, or null until one has loaded.</summary>
    public static LocalizationText? localization_text => S.localization_text;

    /// <summary>The localization storage, or null until initialized.</summary>
    public static LocalizationStorage? storage => S.storage;

    /// <summary>Takes <paramref name="storage_handler"/> and loads <paramref name="target"/> (None: the start-up choice).</summary>
    public static void Initialize(LocalizationStorage storage_handler, Languages.Language target)
    {
        ArgumentNullException.ThrowIfNull(storage_handler);
        S.storage = storage_handler;
        if (target != Languages.Language.None)
            storage_handler.InitLanguage(target);
        else
            storage_handler.InitLanguage();
    }

    /// <summary>The current language: the storage's, or the language detected from the device before it exists. Never fails.</summary>
    public static Languages.Language GetLanguage()
    {
        try
        {
            return S.storage is { } st ? st.GetLoadedLang() : Languages.DetectLanguage(false);
        }
        catch (Exception e)
        {
            Utils.LogException(e, "LocalizationManager.GetLanguage");
            return Languages.Language.English;
        }
    }

    /// <summary>Switches the language (voiced clips, text, stored choice, event); before a storage exists there is nothing to switch.</summary>
    public static void SetLanguage(Languages.Language lang)
    {
        if (S.storage is { } st)
            st.InitLanguage(lang);
        else
            ZendriDebugExtensions.Log(ZendriDebug.Localization, "No localization storage yet: " + lang + " is not loaded.");
    }

    /// <summary>Starts loading the text table of <paramref name="lang"/> unless tables are off or it is loaded.</summary>
    public static void InitLanguageText(Languages.Language lang)
    {
        var settings = ZendriSettings.settings;
        if (settings.locale_text_format == TextFormat.none)
            return;
        if (S.localization_text is { } t && t.loaded_lang == lang)
            return;
        new LoadableLangText(settings.localized_text_path, settings.locale_text_format, ResultLoadTextHandler, lang).LoadOnZeroScene();
    }

    /// <summary>The text loader's answer: a table becomes the current one; a failure falls back to the main language.</summary>
    public static void ResultLoadTextHandler(LocalizationText? result, bool successfully, Languages.Language lang)
    {
        if (successfully && result is not null)
        {
            result.loaded_lang = lang;
            S.localization_text = result;
            return;
        }
        if (lang != Languages.GetMainLanguage())
            InitLanguageText(Languages.GetMainLanguage());
        ZendriDebugExtensions.Warning(ZendriDebug.Localization, "Text file for " + lang + " not found !");
    }

    /// <summary>The text of <paramref name="key"/> in the loaded table, or <paramref name="defValue"/> while no table is loaded.</summary>
    public static string GetString(string key, string defValue)
    {
        if (S.localization_text is { } table)
            return table[key, defValue];
        if (ZendriSettings.settings.locale_text_format != TextFormat.none)
            ZendriDebugExtensions.Error(ZendriDebug.Localization, "You try to get the string [" + key + "] early. Resources are still being analyzed. Everything should be ready during the transition from the initialization scene.");
        return defValue;
    }

    /// <summary>The text of <paramref name="key"/>, or "####".</summary>
    public static string GetString(string key) => GetString(key, MissingText);

    /// <summary>The clip named <paramref name="name"/>: the current language's voiced clip, else the language-neutral one; null (logged) when missing.</summary>
    public static AudioClip? GetSound(string name)
    {
        var st = S.storage;
        if (st is null)
        {
            ZendriDebugExtensions.Error(ZendriDebug.Localization, "The sound [" + name + "] was asked for before the sound resources were analysed; they are ready once the initialization scene has been left.");
            return null;
        }
        if (st.TryGetSoundLang(name, out var clip) && clip is not null)
            return clip;
        if (st.TryGetSoundNonLang(name, out clip))
            return clip;
        ZendriDebugExtensions.Error(ZendriDebug.Localization, "Sound [" + name + "] not found!");
        return null;
    }

    /// <summary>The file extension of a downloaded table in <paramref name="format"/>.</summary>
    public static string FileExtension(TextFormat format) => format switch
    {
        TextFormat.JsonSingleRoot or TextFormat.JsonSeveralRoot => ".json",
        TextFormat.XmlSingleRoot or TextFormat.XmlSeveralRoot => ".xml",
        _ => "",
    };

    /// <summary>A language was loaded (raised right after its text load has started). Main thread.</summary>
    public static event Action<Languages.Language> OnLanguageLoaded
    {
        add { var s = S; s.OnLanguageLoaded += value; }
        remove { var s = S; s.OnLanguageLoaded -= value; }
    }

    /// <summary>Raises <see cref="OnLanguageLoaded"/> (the storage calls it once a language is ready).</summary>
    public static void RaiseLanguageLoaded(Languages.Language lang) => S.OnLanguageLoaded?.Invoke(lang);
}
