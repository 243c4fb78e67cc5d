/*
 * Drives the language settings screen end to end on a headless bed: labels, the language button,
 * its toggles and the sliding list. Product writes the text tables, starts scene "A" and
 * initializes localization; LanguageSettingsFixture then builds the panel, and its Activate spawns
 * the toggles and switches the parts on. Engine work is advanced by hand with Step, so a test has
 * to step before it reads anything that needs a frame. Each test disposes its own bed.
 */
using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;
using Zendri.Media.Localization;
using static Zendri.Media.Localization.Languages;

namespace Zendri.Framework.Tests.Media;

public sealed class LanguageComponentTests
{
    /// <summary>
    /// The sprite names have to be language names, because the button maps icons to languages by
    /// them. The instances are shared, so a test can check by reference which icon is shown.
    /// </summary>
    private static readonly Sprite[] TwoIcons = [LanguageSettingsFixture.Icon("English", Color.White), LanguageSettingsFixture.Icon("Russian", Color.FromBytes(0, 57, 166))];

    /// <summary>
    /// The tables must be on disk and the scene started before Init, which loads the text for the
    /// current language. The caller owns the returned bed.
    /// </summary>
    private static FrameworkBed Product(string settings = """{ "locale_text_format": 1 }""")
    {
        var bed = new FrameworkBed();
        LanguageSettingsFixture.WriteTables(bed.Resources);
        bed.WithSettings(settings).Start("A");
        InitLocalization.Init();
        return bed;
    }

    [Fact]
    public void Labels_follow_the_language_and_a_missing_key_keeps_the_designed_text()
    {
        using var bed = Product();
        var f = LanguageSettingsFixture.Build(bed.Host, TwoIcons);
        f.Activate();
        bed.Step(2);
        Assert.Equal(["Language", "Sounds", "Music", "Designed text"], f.Labels.Select(l => l.GetComponent<Text>()!.Value));
        Assert.Equal("Language: English", f.Button.language_text!.Value);
        Assert.Same(TwoIcons[0], f.Button.img!.Sprite);

        var russian = f.Content.GameObject.GetComponentsInChildren<Toggle>(true).Single(t => t.GameObject.Name == "Russian");
        // Turning the toggle on runs the whole switch at once: the checks below take no step in
        // between.
        russian.IsOn = true;
        Assert.Equal(30, bed.Host.Settings.GetInt(CurrentLanguageKey, 0));
        // The fourth label's key is in neither table, so its designed text survives the switch.
        Assert.Equal(["Язык", "Звуки", "Музыка", "Designed text"], f.Labels.Select(l => l.GetComponent<Text>()!.Value));
        Assert.Equal("Язык: Русский", f.Button.language_text!.Value);
        Assert.Same(TwoIcons[1], f.Button.img!.Sprite);
        Assert.Empty(bed.Logged(LogKind.Error));
    }

    [Fact]
    public void An_empty_designed_text_with_a_missing_key_shows_the_missing_mark_and_logs()
    {
        using var bed = Product();
        var go = new GameObject("label");
        // The object stays inactive until text_key is set, so the component first wakes with its
        // key in place.
        go.SetActive(false);
        go.AddComponent<RectTransform>();
        go.AddComponent<Text>();
        go.AddComponent<LanguageTextKey>().text_key = "nothing_here";
        go.SetActive(true);
        Assert.Equal("####", go.GetComponent<Text>()!.Value);
        Assert.Equal(1, bed.Count("Text with key 'nothing_here'  does not exist ."));
    }

    [Fact]
    public void Icons_must_be_named_as_languages_and_a_one_language_product_hides_the_setting()
    {
        using (var bed = Product())
        {
            // Klingon matches no language: its icon is reported once and gets no toggle, while the
            // other two still do.
            var f = LanguageSettingsFixture.Build(bed.Host, [.. TwoIcons, LanguageSettingsFixture.Icon("Klingon", Color.Black)]);
            f.Activate();
            Assert.Equal(1, bed.Count("Icon Key should be language name, but is: Klingon"));
            bed.Step(2);
            Assert.Equal(["English", "Russian"], f.Content.GameObject.GetComponentsInChildren<LangToggle>(true).Select(t => t.GameObject.Name));
            Assert.True(f.Panel.GameObject.ActiveSelf);
        }
        // With English (10) alone available there is nothing to choose, so the object given as
        // parentSettings is switched off.
        using var one = Product("""{ "locale_text_format": 1, "available_languages": [10] }""");
        var single = LanguageSettingsFixture.Build(one.Host, TwoIcons);
        single.Activate();
        Assert.False(single.Panel.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The expected position is index / (count - 1) over five toggles: English is 0 / 4 = 0, German
    /// 2 / 4 = 0.5 and Spanish 4 / 4 = 1.
    /// </summary>
    [Theory]
    [InlineData(Language.English, 0f)]
    [InlineData(Language.German, 0.5f)]
    [InlineData(Language.Spanish, 1f)]
    public void Opening_the_panel_scrolls_the_list_to_the_current_language(Language current, float expected)
    {
        using var bed = Product("""{ "locale_text_format": 1, "available_languages": [10, 30, 15, 14, 34] }""");
        SetLanguage(current);
        Sprite[] five = [.. TwoIcons, LanguageSettingsFixture.Icon("German", Color.Black), LanguageSettingsFixture.Icon("French", Color.Black), LanguageSettingsFixture.Icon("Spanish", Color.Black)];
        var f = LanguageSettingsFixture.Build(bed.Host, five);
        f.Activate();
        bed.Step(3);
        Assert.Equal(5, f.Sliding.children.Count);
        Assert.False(f.Sliding.sliderShown);
        f.Sliding.ShowMenu();
        bed.Step(40);
        Assert.False(f.Sliding.isMoving);
        // The scroll rect counts from the bottom, 1 being the top, whereas GetScrollPos counts
        // from the top, hence the 1 - expected.
        Assert.Equal(1 - expected, f.Scroll.VerticalNormalizedPosition, 2);
        Assert.Equal(expected, f.Sliding.GetScrollPos(f.Sliding.children.FindIndex(t => t.lang == current)));
    }

    [Fact]
    public void A_second_press_reverses_the_motion_from_where_it_is()
    {
        using var bed = Product();
        var f = LanguageSettingsFixture.Build(bed.Host, TwoIcons);
        f.Activate();
        bed.Step(2);
        var rect = f.Sliding.Slider!;
        f.Sliding.ShowMenu();
        bed.Step(10); // 0.2 s of 0.5
        float midway = rect.AnchoredPosition.Y;
        // After 0.2 s of 0.5 s an even slide has covered 40% of the height: 116 of 290 units, so y
        // is about -116, inside the range of -145 to -87.
        Assert.InRange(midway, -rect.Rect.Height * 0.5f, -rect.Rect.Height * 0.3f);
        f.Sliding.ShowMenu();
        bed.Step(1);
        Assert.True(rect.AnchoredPosition.Y > midway);
        // Forty steps are 0.8 s, longer than a full slide, so the panel is surely back at rest.
        bed.Step(40);
        Assert.Equal(0f, rect.AnchoredPosition.Y, 2);
        Assert.False(f.Sliding.sliderShown);
    }
}
