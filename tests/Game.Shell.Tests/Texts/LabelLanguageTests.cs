/*
 * Switches the running shell from English to Russian and compares label texts before and after.
 * The test points the host at the shipped assets, initialises localization, adds the LabelLanguage
 * component and builds visible, hidden and plain labels before stepping. The switch itself goes
 * through SettingsManager, as the settings panel would drive it. Expected texts come from
 * ShellTexts.Own, which takes the language explicitly and so does not depend on the one currently
 * applied.
 */
using Scalo.Engine;
using Scalo.Engine.UI;
using Scalo.Game.Levels.Modes.HotPotato;
using Scalo.Game.Shell.Panels;
using Scalo.Game.Shell.Settings;
using Scalo.Game.Shell.Texts;
using Zendri.Media.Localization;

namespace Scalo.Game.Shell.Tests.Texts;

/// <summary>Settings → Language → Apply: the labels already on the screen (and on hidden panels) change language.</summary>
public sealed class LabelLanguageTests
{
    // The executable's own assets: its text tables and the languages it offers.
    private static string ShippedAssets()
    {
        // Climbs from the test binaries' folder to the nearest ancestor holding
        // app/assets/LanguageText, and returns the assets folder above LanguageText.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "app", "assets", "LanguageText")))
                return Path.Combine(dir.FullName, "app", "assets");
        throw new InvalidOperationException("The tests run outside the repository; the shipped assets are not found.");
    }

    [Fact]
    public void Applying_another_language_relabels_the_built_panels_and_leaves_texts_that_are_no_keys()
    {
        using var bed = new ShellBed(options: o => o.ResourcesPath = ShippedAssets());
        InitLocalization.Init();
        new GameObject("labels").AddComponent<LabelLanguage>();
        var canvas = UiBuilder.Canvas(bed.Host, "ShellCanvas");
        SettingsPanel.Build(canvas);
        var hidden = UiBuilder.Label("HiddenTitle", canvas, ShellTexts.Get("settings"), 20);
        hidden.GameObject.SetActive(false);
        // Matches no text key, so the relabelling must pass it by.
        var plain = UiBuilder.Label("Nickname", canvas, "PLAYER123", 20);
        // A party arena's screen: the hot potato's messages wait hidden until the round shows them.
        var potato = new GameObject("potato");
        var mode = potato.AddComponent<HotPotatoOperator>();
        potato.AddComponent<HotPotatoHud>();
        bed.Step();
        Assert.Equal(ShellTexts.Own("hpwin", Languages.Language.English), mode.messageWin!.GetComponent<Text>()!.Value);
        var manager = bed.Host.FindObjectOfType<SettingsManager>()!;
        Assert.Equal(Languages.Language.English, Languages.GetLanguage());
        // Kept from before the switch, so its absence afterwards shows that the old label was
        // replaced.
        string music = ShellTexts.Own("music", Languages.Language.English);
        Assert.Contains(bed.Host.FindObjectsOfType<Text>(), t => t.Value == music);

        // One step on from English is Russian, which the assertions below rely on.
        manager.NextLanguage();
        manager.ApplyLanguage();
        bed.Step(3);

        Assert.Equal(Languages.Language.Russian, Languages.GetLanguage());
        // Inactive objects are included so that an old text left on a hidden panel would be found
        // too.
        var shown = bed.Host.FindObjectsOfType<Text>(includeInactive: true).Select(t => t.Value).ToList();
        Assert.DoesNotContain(music, shown);
        Assert.Contains(ShellTexts.Own("music", Languages.Language.Russian), shown);
        Assert.Equal(ShellTexts.Own("settings", Languages.Language.Russian), hidden.Value);
        Assert.Equal("PLAYER123", plain.Value);
        // Both sequences must keep the same order, since each key is compared with the message at
        // its position.
        Assert.Equal(new[] { "hpbombed", "hppassed", "hpwin", "hprunaway" }.Select(k => ShellTexts.Own(k, Languages.Language.Russian)),
            new[] { mode.messageYouBombed, mode.messageAnotherBomb, mode.messageWin, mode.messageRunAway }.Select(m => m!.GetComponent<Text>()!.Value));
        Assert.Empty(bed.Errors);
    }
}
