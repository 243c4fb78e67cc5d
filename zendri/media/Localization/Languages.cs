using Scalo.Engine;
using Zendri.Framework.Diagnostics;
using Zendri.Framework.Runtime;
using Zendri.Framework.Settings;

namespace Zendri.Media.Localization;

/// <summary>
/// The languages a product supports and the choice of language at start: the player's stored choice, else the
/// device language with a few substitutions, else the main language. Main thread.
/// </summary>
public static partial class Languages
{
    /// <summary>The stored setting of the player's (or the last loaded) language.</summary>
    public const string CurrentLanguageKey = "CurrentLanguage";

    /// <summary>The languages the product ships (the settings asset's <c>available_languages</c>).</summary>
    public static Language[] available_languages => ZendriSettings.settings.available_languages ?? Array.Empty<Language>();

    /// <summary>Whether <paramref name="lang"/> is one of <see cref="available_languages"/>.</summary>
    public static bool IsAvailable(Language lang) => Array.IndexOf(available_languages, lang) >= 0;

    /// <summary>The position of <paramref name="lang"/> in the settings' <c>localized_local_storage</c>; -1 for None or when absent.</summary>
    public static int IndexOfLocalStorage(Language lang)
    {
        if (lang == Language.None)
            return -1;
        var local = ZendriSettings.settings.localized_local_storage;
        return local is null ? -1 : Array.IndexOf(local, lang);
    }

    /// <summary>Whether the texts of <paramref name="lang"/> ship inside the application.</summary>
    public static bool IsLocalStorage(Language lang) => IndexOfLocalStorage(lang) >= 0;

    /// <summary>Stores the choice and schedules one save of the stored settings for the next frame.</summary>
    public static void SaveSetting(Language lang)
    {
        ZendriHost.Current.Settings.SetInt(CurrentLanguageKey, (int)lang);
        NextFrameCall.SavePrefs();
    }

    /// <summary>Asks the localization to switch to <paramref name="lang"/>.</summary>
    public static void SetLanguage(Language lang)
    {
        ZendriDebugExtensions.Log(ZendriDebug.Localization, "SetLanguage: " + lang);
        LocalizationManager.SetLanguage(lang);
    }

    /// <summary>The loaded language, else the detected one.</summary>
    public static Language GetLanguage() => LocalizationManager.GetLanguage();

    /// <summary>English when the product offers it or offers nothing, else its first language.</summary>
    public static Language GetMainLanguage()
    {
        var list = available_languages;
        return list.Length == 0 || Array.IndexOf(list, Language.English) >= 0 ? Language.English : list[0];
    }

    /// <summary>The device language, logged on the Localization channel.</summary>
    public static Language GetSystemLanguage()
    {
        var lang = GetOSLanguage();
        ZendriDebugExtensions.Log(ZendriDebug.Localization, "Device language is " + lang);
        return lang;
    }

    /// <summary>
    /// The device language. When the engine cannot tell and the device is a phone, the platform's locale service
    /// is asked for the locale's English name; a failed query falls back like any other unknown language (42).
    /// </summary>
    public static Language GetOSLanguage()
    {
        var host = ZendriHost.Current;
        var system = host.Application.SystemLanguage;
        if (system == SystemLanguage.Unknown && host.Application.IsMobilePlatform)
        {
            try
            {
                return Utils.ToEnum(QueryLocaleDisplayLanguage(host.Native), Language.English);
            }
            catch (Exception)
            {
                // No locale service (or it failed): carry on with the engine's answer.
            }
        }
        return (Language)(int)FinlterNotSupported(system);
    }

    private static string QueryLocaleDisplayLanguage(NativeBridge bridge)
    {
        var locale = bridge.FindClass("java/util/Locale");
        using var current = locale.CallStatic<NativeObject>("getDefault");
        using var us = locale.GetStatic<NativeObject>("US");
        return current.Call<string>("getDisplayLanguage", us);
    }

    /// <summary>The start-up choice: stored choice, device language, its substitution, then the main language.</summary>
    public static Language DetectLanguage(bool checkAvailable)
    {
        var stored = (Language)ZendriHost.Current.Settings.GetInt(CurrentLanguageKey, 0);
        if (stored != Language.None && IsAvailable(stored))
            return stored;
        var system = GetSystemLanguage();
        if (!checkAvailable || IsAvailable(system))
            return system;
        var overridden = GetOverrideLanguage(system);
        if (IsAvailable(overridden))
            return overridden;
        return GetMainLanguage();
    }

    /// <summary>Belarusian, Latvian, Lithuanian and Ukrainian become Russian; every other value stays.</summary>
    public static Language GetOverrideLanguage(Language lang) => lang switch
    {
        Language.Belarusian or Language.Latvian or Language.Lithuanian or Language.Ukrainian => Language.Russian,
        _ => lang,
    };

    /// <summary>Catalan becomes Spanish; the two written forms of Chinese become Chinese; every other value stays.</summary>
    public static SystemLanguage FinlterNotSupported(SystemLanguage lang) => lang switch
    {
        SystemLanguage.Catalan => SystemLanguage.Spanish,
        SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional => SystemLanguage.Chinese,
        _ => lang,
    };

    /// <summary>The language was loaded (the localization's language-loaded event). Main thread.</summary>
    public static event Action<Language> OnLangChange
    {
        add => LocalizationManager.OnLanguageLoaded += value;
        remove => LocalizationManager.OnLanguageLoaded -= value;
    }
}
