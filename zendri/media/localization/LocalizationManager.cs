using Scalo.Engine;
using Zendri.Framework.Diagnostics;
using Zendri.Framework.Events;
using Zendri.Framework.Runtime;
using Zendri.Framework.Settings;

namespace Zendri.Media.Localization;

/// <summary>
/// The framework's localization facade, as it answers before a text storage exists: the detected language, the
/// caller's default for every key (with an early-access error when text tables are in use), and the
/// language-loaded event that the storage will raise. Main thread.
/// </summary>
public static class LocalizationManager
{
    /// <summary>The text of a key that has none.</summary>
    public const string MissingText = "####";

    private sealed class State
    {
        public SafeEvent<Action<Languages.Language>>? OnLanguageLoaded;
    }

    private static State S => ZendriHost.State<State>(ZendriHost.Current);

    /// <summary>The current language: with no storage yet, the language detected from the device. Never fails.</summary>
    public static Languages.Language GetLanguage()
    {
        try
        {
            return Languages.DetectLanguage(false);
        }
        catch (Exception e)
        {
            Utils.LogException(e, "LocalizationManager.GetLanguage");
            return Languages.Language.English;
        }
    }

    /// <summary>Switches the language; before a storage exists there is nothing to switch.</summary>
    public static void SetLanguage(Languages.Language lang)
    {
        ZendriDebugExtensions.Log(ZendriDebug.Localization, "No localization storage yet: " + lang + " is not loaded.");
    }

    /// <summary>The text of <paramref name="key"/>, or <paramref name="defValue"/>: no table is loaded yet.</summary>
    public static string GetString(string key, string defValue)
    {
        if (ZendriSettings.settings.locale_text_format != TextFormat.none)
            ZendriDebugExtensions.Error(ZendriDebug.Localization, "You try to get the string [" + key + "] early. Resources are still being analyzed. Everything should be ready during the transition from the initialization scene.");
        return defValue;
    }

    /// <summary>The text of <paramref name="key"/>, or "####".</summary>
    public static string GetString(string key) => GetString(key, MissingText);

    /// <summary>A language was loaded. Main thread.</summary>
    public static event Action<Languages.Language> OnLanguageLoaded
    {
        add { var s = S; s.OnLanguageLoaded += value; }
        remove { var s = S; s.OnLanguageLoaded -= value; }
    }

    /// <summary>Raises <see cref="OnLanguageLoaded"/> (the storage calls it once a language is ready).</summary>
    public static void RaiseLanguageLoaded(Languages.Language lang) => S.OnLanguageLoaded?.Invoke(lang);
}
