using Scalo.Engine;
using Scalo.Engine.UI;
using Scalo.Game.Shell.Texts;
using Zendri.Media.Localization;

namespace Scalo.Game.Shell.Widgets;

/// <summary>A text in the current language from the key of the device's platform, optionally placed in a format. Main thread.</summary>
public sealed class LocalizedTextAndroidIOS : Component
{
    /// <summary>The key on Android.</summary>
    public string LocalizationKeyAndroid = "";
    /// <summary>The key on iOS.</summary>
    public string LocalizationKeyIOS = "";
    /// <summary>A format whose {0} takes the text (empty: the text alone).</summary>
    public string InsertLocalizedInText = "";

    /// <inheritdoc />
    protected override void Start()
    {
        Languages.OnLangChange += OnLanguage;
        Refresh();
    }

    /// <inheritdoc />
    protected override void OnDestroy() => Languages.OnLangChange -= OnLanguage;

    private void OnLanguage(Languages.Language _) => Refresh();

    /// <summary>Shows the text again.</summary>
    public void Refresh()
    {
        if (GetComponent<Text>() is not { } text)
            return;
        string key = GameSwitches.ContentPlatform == PlatformItem.PlatformType.iOS ? LocalizationKeyIOS : LocalizationKeyAndroid;
        string value = ShellTexts.Get(key);
        text.Value = string.IsNullOrEmpty(InsertLocalizedInText) ? value : Format(InsertLocalizedInText, value);
    }

    private static string Format(string format, string value)
    {
        try { return string.Format(System.Globalization.CultureInfo.InvariantCulture, format, value); }
        catch (FormatException) { return format; }
    }
}
