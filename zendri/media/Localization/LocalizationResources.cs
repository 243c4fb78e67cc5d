using Scalo.Engine.Audio;
using Zendri.Framework.Diagnostics;
using Zendri.Framework.Runtime;

namespace Zendri.Media.Localization;

/// <summary>
/// The localization storage over the packaged resources: language-neutral clips from "Sounds/NonLanguage/", the
/// voiced clips of a language from "Sounds/MultiLanguage/&lt;Language&gt;/". Main thread.
/// </summary>
public sealed class LocalizationResources : LocalizationStorage
{
    /// <summary>The folder of the language-neutral clips.</summary>
    public const string NonLanguageFolder = "Sounds/NonLanguage/";

    /// <summary>The folder under which each language has a folder of voiced clips, named as the language value.</summary>
    public const string MultiLanguageFolder = "Sounds/MultiLanguage/";

    /// <summary>Loads the language-neutral clips.</summary>
    public LocalizationResources()
    {
        foreach (var clip in AudioClip.LoadAll(ZendriHost.Current, NonLanguageFolder))
            AddSound(clip, nonlanguage_sounds);
    }

    /// <inheritdoc />
    public override void InitLanguage() => InitLanguage(Languages.DetectLanguage(true));

    /// <inheritdoc />
    public override void InitLanguage(Languages.Language required_lang)
    {
        if (required_lang == loaded_lang)
            return;
        if (!Languages.IsAvailable(required_lang))
        {
            ZendriDebugExtensions.Error(ZendriDebug.Localization, "Language are not available for project " + required_lang);
            SetReadyLanguage(loaded_lang, false);
            return;
        }
        InitLanguageSounds(required_lang);
    }

    /// <summary>Replaces the voiced clips with those of <paramref name="lang"/> and makes it the loaded language.</summary>
    public void InitLanguageSounds(Languages.Language lang)
    {
        language_sounds.Clear();
        var clips = AudioClip.LoadAll(ZendriHost.Current, MultiLanguageFolder + lang + "/");
        ZendriDebugExtensions.Log(ZendriDebug.Localization, "Initialization resources for " + lang);
        foreach (var clip in clips)
            AddSound(clip, language_sounds);
        SetReadyLanguage(lang, true);
    }
}
