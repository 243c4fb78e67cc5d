using Scalo.Engine;
using Scalo.Engine.UI;
using Zendri.Media.Localization;

namespace Scalo.Game.Shell.Texts;

/// <summary>
/// Makes the shell's labels follow a language change. They are built with the text of their key in the language
/// of the moment, not with the key, so on each language load every label (also those of hidden panels) showing a
/// key's text in the language before gets that key's text in the new one. A text two keys share in the language
/// before is left as it is (its key is not known); labels made after the change are made in the new language.
/// </summary>
public sealed class LabelLanguage : Component
{
    private Dictionary<string, string?> keyOfShown = new(StringComparer.Ordinal);
    private Action<Languages.Language>? onLoaded;

    /// <inheritdoc />
    protected override void Awake()
    {
        // Before the first language has loaded the texts are the built-in ones and the language is guessed at each
        // ask (a line on the terminal every time): the map waits for the first load.
        if (LocalizationManager.localization_text is not null)
            keyOfShown = KeysOfShownTexts();
        onLoaded = _ => Relabel();
        LocalizationManager.OnLanguageLoaded += onLoaded;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (onLoaded is not null)
            LocalizationManager.OnLanguageLoaded -= onLoaded;
    }

    /// <summary>Gives every label that shows a key's text of the language before that key's text now.</summary>
    public void Relabel()
    {
        var before = keyOfShown;
        keyOfShown = KeysOfShownTexts();
        foreach (var text in Host.FindObjectsOfType<Text>(includeInactive: true))
            if (before.TryGetValue(text.Value, out var key) && key is not null)
                text.Value = ShellTexts.Get(key);
    }

    // Each key's text in the current language, mapped back to the key (null when two keys show the same text).
    private static Dictionary<string, string?> KeysOfShownTexts()
    {
        var map = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (var key in ShellTexts.Keys)
        {
            var shown = ShellTexts.Get(key);
            if (shown.Length == 0)
                continue;
            map[shown] = map.TryGetValue(shown, out var other) && other != key ? null : key;
        }
        return map;
    }
}
