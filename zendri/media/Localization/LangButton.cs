using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;
using Zendri.Framework.Diagnostics;
using Zendri.Framework.Settings;

namespace Zendri.Media.Localization;

/// <summary>
/// The language setting: shows the current language's icon (and name) and can fill a list with one toggle per
/// language icon. Icons are named exactly as language values (English, Russian, ...). A product with one
/// language hides the setting. Main thread.
/// </summary>
public sealed class LangButton : Component
{
    /// <summary>The index into <see cref="lang_array"/> of each language's icon.</summary>
    public Dictionary<Languages.Language, int>? lang_icons;

    /// <summary>The button's image.</summary>
    public Image? img;

    /// <summary>The icons, each named as a language.</summary>
    public Sprite[] lang_array = Array.Empty<Sprite>();

    /// <summary>Hidden when the product has one language.</summary>
    public GameObject? parentSettings;

    /// <summary>The container of the spawned toggles.</summary>
    public Transform? toggles_parrent;

    /// <summary>The template of one language toggle.</summary>
    public Template? toggle_prefab;

    /// <summary>Shows the language's name, when set.</summary>
    public Text? language_text;

    private Action<Languages.Language>? setSprite;

    /// <inheritdoc />
    protected override void Awake()
    {
        if ((ZendriSettings.settings.available_languages?.Length ?? 0) <= 1 && parentSettings is not null)
            parentSettings.SetActive(false);
        img ??= GetComponent<Image>();
        ParseIcons();
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        SetSprite(Languages.GetLanguage());
        setSprite ??= SetSprite;
        LocalizationManager.OnLanguageLoaded += setSprite;
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (setSprite is not null)
            LocalizationManager.OnLanguageLoaded -= setSprite;
    }

    /// <summary>Rebuilds <see cref="lang_icons"/> from the icons' names; a name that is no language is logged and left out.</summary>
    public void ParseIcons()
    {
        lang_icons = new Dictionary<Languages.Language, int>();
        for (int i = 0; i < lang_array.Length; i++)
        {
            var sprite = lang_array[i];
            if (sprite is null)
                continue;
            var lang = Utils.ToEnum(sprite.Name, Languages.Language.None);
            if (lang == Languages.Language.None)
            {
                ZendriDebugExtensions.Error(ZendriDebug.Localization, "Icon Key should be language name, but is: " + sprite.Name);
                continue;
            }
            lang_icons.TryAdd(lang, i);
        }
    }

    /// <summary>The icon of <paramref name="lang"/>, or null (logged).</summary>
    public Sprite? GetLangSprite(Languages.Language lang)
    {
        if (lang_icons is null)
            ParseIcons();
        if (lang_icons!.TryGetValue(lang, out var i))
            return lang_array[i];
        ZendriDebugExtensions.Error(ZendriDebug.Localization, "Language icon not found for name: " + lang);
        return null;
    }

    /// <summary>Shows <paramref name="lang"/>'s icon and name.</summary>
    public void SetSprite(Languages.Language lang)
    {
        if (GetLangSprite(lang) is { } sprite && img is not null)
            img.Sprite = sprite;
        if (language_text is not null)
            language_text.Value = GetLangText(lang);
    }

    /// <summary>The button's image.</summary>
    public Image? GetButtonImage() => img;

    /// <summary>The name a language shows itself with.</summary>
    public static string GetLangText(Languages.Language lang) => lang switch
    {
        Languages.Language.Belarusian => "Мова: Беларуская",
        Languages.Language.Catalan => "Idioma: català",
        Languages.Language.Chinese => "语言中文",
        Languages.Language.Czech => "Jazyk: čeština",
        Languages.Language.Danish => "Sprog: dansk",
        Languages.Language.Dutch => "Taal: Nederlands",
        Languages.Language.Finnish => "Suomalainen",
        Languages.Language.French => "Langue: Française",
        Languages.Language.German => "Sprache: Deutsche",
        Languages.Language.Greek => "ελληνική γλώσσα",
        Languages.Language.Indonesian => "Bahasa: Indonesia",
        Languages.Language.Italian => "lingua italiana",
        Languages.Language.Japanese => "日本語",
        Languages.Language.Korean => "언어 한국어",
        Languages.Language.Norwegian => "Norsk språk",
        Languages.Language.Polish => "Język: Polski",
        Languages.Language.Portuguese => "Idioma: Portugues",
        Languages.Language.Romanian => "limba română",
        Languages.Language.Russian => "Язык: Русский",
        Languages.Language.Spanish => "Lengua: Española",
        Languages.Language.Turkish => "Dil Türkçe",
        Languages.Language.Ukrainian => "Мова: Українська",
        Languages.Language.Vietnamese => "Tiếng việt",
        Languages.Language.Hindi => "भाषा हिंदी",
        _ => "Language: " + lang,
    };

    /// <summary>Fills <see cref="toggles_parrent"/> with one toggle per language icon, in the icons' order.</summary>
    public void SpawnToggles()
    {
        if (toggles_parrent is null || toggle_prefab is null)
            return;
        if (lang_icons is null)
            ParseIcons();
        for (int i = toggles_parrent.ChildCount - 1; i >= 0; i--)
            EngineObject.Destroy(toggles_parrent.GetChild(i).GameObject);
        var group = toggles_parrent.GameObject.GetComponent<ToggleGroup>();
        var ordered = new List<KeyValuePair<Languages.Language, int>>(lang_icons!);
        ordered.Sort((a, b) => a.Value.CompareTo(b.Value));
        foreach (var (lang, index) in ordered)
        {
            var copy = toggle_prefab.Instantiate(toggles_parrent);
            copy.Name = lang.ToString();
            copy.Transform.LocalScale = System.Numerics.Vector3.One;
            if (copy.GetComponent<Toggle>() is not { } toggle)
                continue;
            if (toggle.Graphic is Image check)
                check.Sprite = lang_array[index];
            if (copy.GetComponent<LangToggle>() is { } lt)
                lt.lang = lang;
            if (group is not null)
                toggle.Group = group;
        }
    }
}
