using Scalo.Engine.Audio;
using Zendri.Framework.Diagnostics;

namespace Zendri.Media.Localization;

/// <summary>
/// Owns the current language and its sound tables: the voiced clips of the current language and the
/// language-neutral clips, both by lower-cased clip name. Main thread.
/// </summary>
public abstract class LocalizationStorage
{
    /// <summary>Voiced clips of the current language, by lower-cased name.</summary>
    public readonly Dictionary<string, AudioClip> language_sounds = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Language-neutral clips, by lower-cased name.</summary>
    public readonly Dictionary<string, AudioClip> nonlanguage_sounds = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The language whose clips are loaded; None until one is ready.</summary>
    public Languages.Language loaded_lang { get; protected set; }

    /// <summary>Loads the language chosen at start.</summary>
    public abstract void InitLanguage();

    /// <summary>Switches to <paramref name="required_lang"/>.</summary>
    public abstract void InitLanguage(Languages.Language required_lang);

    /// <summary>The loaded language, or the unchecked detection while none is loaded.</summary>
    public virtual Languages.Language GetLoadedLang() => loaded_lang != Languages.Language.None ? loaded_lang : Languages.DetectLanguage(false);

    /// <summary>The voiced clip of <paramref name="name"/> (any case).</summary>
    public virtual bool TryGetSoundLang(string name, out AudioClip? clip)
    {
        // The maps ignore case, so a name is found without lower-casing a copy of it on every play. A product
        // without voiced clips skips hashing the name.
        if (language_sounds.Count == 0)
        {
            clip = null;
            return false;
        }
        var found = language_sounds.TryGetValue(name, out var c);
        clip = c;
        return found;
    }

    /// <summary>The language-neutral clip of <paramref name="name"/>; with no such clips at all it reports success without one.</summary>
    public virtual bool TryGetSoundNonLang(string name, out AudioClip? clip)
    {
        clip = null;
        if (nonlanguage_sounds.Count == 0)
            return true;
        var found = nonlanguage_sounds.TryGetValue(name, out var c);
        clip = c;
        return found;
    }

    /// <summary>
    /// Makes <paramref name="lang"/> the loaded language; unless it is None, starts its text load, stores the choice
    /// when <paramref name="save"/>, and raises the language-loaded event, in that order.
    /// </summary>
    public void SetReadyLanguage(Languages.Language lang, bool save)
    {
        loaded_lang = lang;
        if (lang == Languages.Language.None)
            return;
        LocalizationManager.InitLanguageText(lang);
        if (save)
            Languages.SaveSetting(lang);
        LocalizationManager.RaiseLanguageLoaded(lang);
    }

    /// <summary>Adds a clip under its lower-cased name; a second clip of the same name is logged and left out.</summary>
    public static void AddSound(AudioClip clip, Dictionary<string, AudioClip> map)
    {
        if (!map.TryAdd(clip.Name.ToLowerInvariant(), clip))
            Utils.LogException(new InvalidOperationException("Can't add sound [" + clip.Name + "]"), "LocalizationStorage: ");
    }
}
