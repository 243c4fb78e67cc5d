using Scalo.Engine.UI;

namespace Zendri.Media.Localization;

/// <summary>
/// Shows the text of a key in its object's text control and follows the language. A missing key keeps the
/// designed text (the control's own text, taken the first time). Main thread.
/// </summary>
public class LanguageTextKey : LanguageRefresh
{
    /// <summary>The key shown.</summary>
    public string text_key = "";

    /// <summary>The text shown when the key is missing (the control's designed text unless set).</summary>
    public string defaultValue = "";

    /// <summary>Shows the key's text now.</summary>
    public override void Refresh()
    {
        var text = GetComponent<Text>();
        if (text is null)
            return;
        if (string.IsNullOrEmpty(defaultValue))
            defaultValue = text.Value;
        text.Value = LocalizationManager.GetString(text_key, defaultValue);
    }
}
