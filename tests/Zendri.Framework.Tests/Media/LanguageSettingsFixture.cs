/*
 * Builds the language settings screen in code for the component and window tests, and writes the
 * two text tables it reads. Build lays out the labels, button, masked holder and slider, but
 * leaves every scripted part inactive so that its fields are set before it wakes. Activate must
 * follow: it switches the button on, spawns the toggles, names them, and then turns on the labels
 * and the slider. WriteTables has to run before localization is initialized, or there is no text
 * to load.
 */
using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;
using Zendri.Media.Localization;
using static Zendri.Framework.Tests.Media.MediaFiles;

namespace Zendri.Framework.Tests.Media;

/// <summary>
/// A language settings panel built in code: localized labels, the language button (icon and name) and the sliding
/// panel of language toggles spawned from the button's icons. Tables in English and Russian.
/// </summary>
internal sealed class LanguageSettingsFixture
{
    /// <summary>
    /// These references are null only until Build fills them; the fixture is meant to be obtained
    /// from Build, not constructed directly.
    /// </summary>
    public RectTransform Panel = null!;
    public LangButton Button = null!;
    public SlidingPanel Sliding = null!;
    public ScrollRect Scroll = null!;
    public RectTransform Content = null!;
    /// <summary>
    /// Kept in the order of the keys in Build, so index 0 is the "language" label.
    /// </summary>
    public readonly List<LanguageTextKey> Labels = new();

    /// <summary>
    /// Both tables hold the same keys. Neither holds "missing_key", which Build gives to its last
    /// label to exercise the fallback to the designed text.
    /// </summary>
    public static void WriteTables(string resources)
    {
        Text(resources, "LanguageText/Textenglish.json", JsonTable(("language", "Language"), ("sounds", "Sounds"), ("music", "Music"), ("quit_dialogue", "Do you really want to quit the game?")));
        Text(resources, "LanguageText/Textrussian.json", JsonTable(("language", "Язык"), ("sounds", "Звуки"), ("music", "Музыка"), ("quit_dialogue", "Вы действительно хотите выйти из игры?")));
    }

    /// <summary>
    /// The sprite's name is what ties the icon to a language; the pixels are one flat colour.
    /// </summary>
    public static Sprite Icon(string name, Color color) => new(new Texture(96, 64, color, name), name: name);

    public static LanguageSettingsFixture Build(EngineHost host, Sprite[] icons)
    {
        var f = new LanguageSettingsFixture();
        var canvas = UiBuilder.Canvas(host, "Settings");
        UiBuilder.Panel("Background", canvas, Color.FromBytes(235, 235, 240)).RectTransform.Stretch();
        f.Panel = UiBuilder.Node("LanguageSettings", canvas);
        f.Panel.SetFixed(new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(560, 620), new Vector2(0.5f, 1));

        // The two arrays run in parallel: designed[i] is the text that label i carries before
        // localization touches it.
        string[] keys = ["language", "sounds", "music", "missing_key"];
        string[] designed = ["Language", "Sounds", "Music", "Designed text"];
        for (int i = 0; i < keys.Length; i++)
        {
            var label = UiBuilder.Label("Label " + keys[i], f.Panel, designed[i], 26, TextAnchor.MiddleLeft);
            label.Color = Color.FromBytes(20, 20, 30);
            // Rows are 50 apart and 44 high: the tops lie at -20, -70, -120 and -170, so the last
            // row ends at -214, above the button at -230.
            label.RectTransform.SetFixed(new Vector2(0, 1), new Vector2(20, -20 - i * 50), new Vector2(300, 44), new Vector2(0, 1));
            // Switched off before the component is added, so that it does not wake without its
            // text_key.
            label.GameObject.SetActive(false);
            var key = label.GameObject.AddComponent<LanguageTextKey>();
            key.text_key = keys[i];
            f.Labels.Add(key);
        }

        // The button: icon on the left, the language's own name beside it.
        var buttonRoot = UiBuilder.Panel("LangButton", f.Panel, Color.FromBytes(200, 205, 215));
        buttonRoot.RectTransform.SetFixed(new Vector2(0, 1), new Vector2(20, -230), new Vector2(360, 70), new Vector2(0, 1));
        var icon = UiBuilder.Panel("Icon", buttonRoot.RectTransform, Color.White);
        icon.RectTransform.SetFixed(new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(84, 56), new Vector2(0, 0.5f));
        var name = UiBuilder.Label("LanguageName", buttonRoot.RectTransform, "", 24, TextAnchor.MiddleLeft);
        name.Color = Color.FromBytes(20, 20, 30);
        // The left inset of 104 clears the icon, which ends at 8 + 84 = 92, and leaves a gap of
        // 12.
        name.RectTransform.Stretch(104, 0, 8, 0);
        // Off until img, language_text, lang_array, the toggle parent and the template are all
        // assigned; Activate turns it on.
        buttonRoot.GameObject.SetActive(false);
        f.Button = buttonRoot.GameObject.AddComponent<LangButton>();
        f.Button.img = icon;
        f.Button.language_text = name;
        f.Button.lang_array = icons;
        f.Button.parentSettings = f.Panel.GameObject;

        // The sliding list below the button: it rests above its masked holder (hidden) and slides down by its own height.
        var holder = UiBuilder.Node("SliderHolder", f.Panel);
        // The holder begins 10 below the button, whose bottom is at -300, and ends at -600, inside
        // the panel's height of 620.
        holder.SetFixed(new Vector2(0, 1), new Vector2(20, -310), new Vector2(360, 290), new Vector2(0, 1));
        // An alpha of 0.01 leaves the holder practically invisible while still giving the mask an
        // image on its own object.
        holder.GameObject.AddComponent<Image>().Color = new Color(1, 1, 1, 0.01f);
        holder.GameObject.AddComponent<Mask>();
        var slider = UiBuilder.Panel("Slider", holder, Color.FromBytes(250, 250, 252));
        slider.RectTransform.AnchorMin = new Vector2(0, 1);
        slider.RectTransform.AnchorMax = new Vector2(1, 1);
        // With the anchors on the holder's top edge and the pivot on the slider's own bottom edge,
        // position zero puts the whole slider above the mask. Moving down by 290, its height and
        // the holder's, fills the holder exactly.
        slider.RectTransform.Pivot = new Vector2(0.5f, 0);
        slider.RectTransform.SizeDelta = new Vector2(0, 290);
        slider.RectTransform.AnchoredPosition = Vector2.Zero;
        f.Scroll = UiBuilder.ScrollList("Languages", slider.RectTransform, out f.Content);
        f.Scroll.GetComponent<RectTransform>()!.Stretch(6, 6, 6, 6);
        f.Content.GameObject.AddComponent<ToggleGroup>();
        f.Button.toggles_parrent = f.Content.Transform;
        // The callback builds one toggle for each spawn, under the parent it is handed. That
        // parent must exist and carry a RectTransform, as the scroll content does.
        f.Button.toggle_prefab = host.Resources.RegisterTemplate("Tests/LangToggle", parent =>
        {
            var toggle = UiBuilder.Toggle("LangToggle", parent!.GameObject.GetComponent<RectTransform>()!, "", false);
            toggle.GetComponent<RectTransform>()!.SizeDelta = new Vector2(0, 56);
            // The preferred height repeats the 56 of SizeDelta, so a layout that sizes its
            // children gives the row the same height.
            toggle.GameObject.AddComponent<LayoutElement>().PreferredHeight = 56;
            toggle.Graphic!.RectTransform.Stretch(0, 0, 0, 0);
            toggle.Graphic.Color = Color.White; // the icon shows in its own colours
            // 72 by 48 keeps the 3:2 shape of the 96 by 64 icon texture, as the button's 84 by 56
            // does. The label below starts at 84, 12 past the icon.
            toggle.TargetGraphic!.RectTransform.SizeDelta = new Vector2(72, 48);
            toggle.GameObject.AddComponent<LangToggle>();
            var label = toggle.GameObject.GetComponentInChildren<Text>(true)!;
            label.Color = Color.FromBytes(20, 20, 30);
            label.FontSize = 22;
            label.RectTransform.Stretch(84, 0, 0, 0);
            return toggle.GameObject;
        });
        // Off while SlidingPanel is added, so that slide_direction is set before the component
        // wakes.
        slider.GameObject.SetActive(false);
        f.Sliding = slider.GameObject.AddComponent<SlidingPanel>();
        f.Sliding.slide_direction = new Vector2(0, -1);
        return f;
    }

    /// <summary>Spawns the toggles, names their labels by language, and turns everything on.</summary>
    public void Activate()
    {
        Button.GameObject.SetActive(true);
        // The loop below finds only toggles that already exist, so the spawning has to come first.
        Button.SpawnToggles();
        foreach (var t in Content.GameObject.GetComponentsInChildren<LangToggle>(true))
            t.GameObject.GetComponentInChildren<Text>(true)!.Value = LangButton.GetLangText(t.lang);
        foreach (var l in Labels)
            l.GameObject.SetActive(true);
        // The slider goes on last, when its toggles are already in the content for it to collect.
        Sliding.GameObject.SetActive(true);
    }
}
