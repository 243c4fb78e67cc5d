using Scalo.Engine;
using Scalo.Engine.UI;

namespace Zendri.Media.Localization;

/// <summary>
/// Shows the text of a key in its object's text control and follows the language. A missing key keeps the
/// designed text (the control's own text, taken the first time). Main thread.
/// </summary>
public class LanguageTextKey : Component
{
    /// <summary>The key shown.</summary>
    public string text_key = "";

    /// <summary>The text shown when the key is missing (the control's designed text unless set).</summary>
    public string defaultValue = "";

    private Action<Languages.Language>? refresh;

    /// <inheritdoc />
    protected override void OnEnable()
    {
        Refresh();
        refresh ??= _ => Refresh();
        LocalizationManager.OnLanguageLoaded += refresh;
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (refresh is not null)
            LocalizationManager.OnLanguageLoaded -= refresh;
    }

    /// <summary>Shows the key's text now.</summary>
    public void Refresh()
    {
        var text = GetComponent<Text>();
        if (text is null)
            return;
        if (string.IsNullOrEmpty(defaultValue))
            defaultValue = text.Value;
        text.Value = LocalizationManager.GetString(text_key, defaultValue);
    }
}
