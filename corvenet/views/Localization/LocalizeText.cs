using Corvenet.Core;
using Scalo.Engine;
using Scalo.Engine.UI;

namespace Corvenet.Views;

/// <summary>
/// Puts the text of one key of the toolkit's tables, in the selected language, on a label: when enabled, on its first
/// frame and when <see cref="SetKey"/> is called (the key itself when the tables have no text for it). Main thread.
/// </summary>
public sealed class LocalizeText : Component
{
    /// <summary>The label that receives the text.</summary>
    public Text? lableText;

    /// <summary>The key looked up.</summary>
    public string localizationKey = "localizationKey";

    /// <inheritdoc />
    protected override void Awake() => Cvn.Localization.LanguageChangedEvent += Localization_OnLanguageChangedEventHandler;

    /// <inheritdoc />
    protected override void OnEnable() => UpdateLocalization();

    /// <inheritdoc />
    protected override void Start() => UpdateLocalization();

    /// <inheritdoc />
    protected override void OnDestroy() => Cvn.Localization.LanguageChangedEvent -= Localization_OnLanguageChangedEventHandler;

    /// <summary>Stores <paramref name="key"/> and refreshes at once.</summary>
    public void SetKey(string key)
    {
        localizationKey = key;
        UpdateLocalization();
    }

    /// <summary>Shows the key's text; a failure is logged and the label keeps what it showed.</summary>
    public void UpdateLocalization()
    {
        try
        {
            if (lableText is null)
                return;
            lableText.Value = Cvn.Localization[localizationKey];
        }
        catch (Exception e)
        {
            Host.Log.Exception(e, "LocalizeText");
        }
    }

    /// <summary>A language change: refreshes.</summary>
    public void Localization_OnLanguageChangedEventHandler(string language) => UpdateLocalization();
}
