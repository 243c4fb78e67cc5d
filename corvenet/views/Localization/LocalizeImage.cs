using Corvenet.Core;
using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;

namespace Corvenet.Views;

/// <summary>
/// Puts on an image the picture of the first entry whose language is the tables' selected language; none when no
/// entry matches. Refreshes at creation and when <see cref="SetKeys"/> is called. Main thread.
/// </summary>
public sealed class LocalizeImage : Component
{
    /// <summary>The image whose picture is set.</summary>
    public Image? image;

    /// <summary>The pictures by language.</summary>
    public List<LocalizeImageLang> localizationKeys = new();

    /// <inheritdoc />
    protected override void Awake()
    {
        UpdateLocalization();
        Cvn.Localization.LanguageChangedEvent += Localization_OnLanguageChangedEventHandler;
    }

    /// <inheritdoc />
    protected override void OnDestroy() => Cvn.Localization.LanguageChangedEvent -= Localization_OnLanguageChangedEventHandler;

    /// <summary>Replaces the pictures and refreshes at once.</summary>
    public void SetKeys(List<LocalizeImageLang> keys)
    {
        localizationKeys = keys;
        UpdateLocalization();
    }

    /// <summary>Shows the picture of the selected language, or none.</summary>
    public void UpdateLocalization()
    {
        if (image is null)
            return;
        image.Sprite = null;
        string lang = Cvn.Localization.Lang;
        foreach (var entry in localizationKeys)
        {
            if (entry.lang == lang)
            {
                image.Sprite = entry.sprite;
                return;
            }
        }
    }

    /// <summary>A language change: refreshes.</summary>
    public void Localization_OnLanguageChangedEventHandler(string language) => UpdateLocalization();

    /// <summary>The shipped flag of <paramref name="lang"/> ("Localization/Flags/{lang}.png"), or null when there is none.</summary>
    public static Sprite? Flag(string lang) => LocalizationResources.LoadSprite("Localization/Flags/" + lang + ".png");
}
