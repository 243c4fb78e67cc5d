using Scalo.Engine.UI;

namespace Zendri.Media.Localization;

/// <summary>Older scenes' localized text, keyed by a fixed alias; use <see cref="LanguageTextKey"/>. Main thread.</summary>
[Obsolete("Use LanguageTextKey.")]
public sealed class LanguageText : LanguageRefresh
{
    /// <summary>The aliases; the key looked up is the alias's name.</summary>
    public enum AliasNames
    {
        /// <summary>The play button.</summary>
        play_btn = 0,
    }

    /// <summary>The alias shown.</summary>
    public AliasNames alias;

    /// <summary>Shows the alias's text now.</summary>
    public override void Refresh()
    {
        if (GetComponent<Text>() is { } text)
            text.Value = LocalizationManager.GetString(alias.ToString());
    }
}
