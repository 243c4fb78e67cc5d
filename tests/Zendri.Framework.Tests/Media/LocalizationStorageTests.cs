/*
 * Tests the storage behind localization: how tables and voiced clips are loaded, replaced on a
 * switch and found again by name. Product writes small tables and silent clips to the bed's
 * resources, and a test then calls Init and SetLanguage. On scene "A" loading completes inside
 * those calls, so results can be read without stepping; on the bootstrap scene it is queued
 * instead. StepUntil serves the download tests, whose results arrive over several frames.
 */
using System.Diagnostics;
using Scalo.Engine;
using Zendri.Media.Localization;
using static Zendri.Framework.Tests.Media.MediaFiles;
using static Zendri.Media.Localization.Languages;

namespace Zendri.Framework.Tests.Media;

public sealed class LocalizationStorageTests
{
    /// <summary>A product with English and Russian tables and voiced clips, started on scene "A" (loads run at once).</summary>
    private static FrameworkBed Product(string settings = """{ "locale_text_format": 1 }""", Action<EngineOptions>? configure = null, bool russianTable = true)
    {
        var bed = new FrameworkBed(configure);
        // "only_en" is left out of the Russian table, so a test can tell a missing key from a
        // translated one.
        Text(bed.Resources, "LanguageText/Textenglish.json", JsonTable(("quit_dialogue", "Quit the game?"), ("only_en", "English only")));
        if (russianTable)
            Text(bed.Resources, "LanguageText/Textrussian.json", JsonTable(("quit_dialogue", "Выйти из игры?")));
        Wav(bed.Resources, "Sounds/NonLanguage/Button - Click.wav", 0.1);
        Text(bed.Resources, "Sounds/NonLanguage/LICENSE.txt", "not a clip");
        // The two clips differ in length, 0.2 s and 0.4 s, so the length tells which language is
        // loaded. Their names differ in case, which lookup ignores.
        Wav(bed.Resources, "Sounds/MultiLanguage/English/hello.wav", 0.2);
        Wav(bed.Resources, "Sounds/MultiLanguage/Russian/Hello.wav", 0.4);
        return bed.WithSettings(settings).Start("A");
    }

    /// <summary>
    /// Tests the condition before each step, so one that already holds costs no frame. The limit is
    /// real time, and the short sleep gives work on other threads a chance to finish.
    /// </summary>
    internal static void StepUntil(FrameworkBed bed, Func<bool> done)
    {
        var limit = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(limit.Elapsed < TimeSpan.FromSeconds(20), "timed out waiting");
            bed.Step();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void Switching_language_replaces_clips_loads_the_text_stores_the_choice_and_then_tells_listeners()
    {
        using var bed = Product();
        InitLocalization.Init();
        Assert.Equal(Language.English, LocalizationManager.GetLanguage());
        Assert.Equal("Quit the game?", LocalizationManager.GetString("quit_dialogue"));
        Assert.Equal(0.2f, LocalizationManager.GetSound("HELLO")!.Length, 3);
        Assert.NotNull(LocalizationManager.GetSound("button - click"));
        // The text file lies among the clips but is not loaded as one; asking for it gives null
        // and a log entry.
        Assert.Null(LocalizationManager.GetSound("LICENSE"));
        Assert.Equal(1, bed.Count("Sound [LICENSE] not found!"));

        var seen = new List<(Language, string, int)>();
        // Records the text and the stored number at the moment of the event, which proves that
        // both were already in place when listeners were told.
        LocalizationManager.OnLanguageLoaded += l => seen.Add((l, LocalizationManager.GetString("quit_dialogue"), bed.Host.Settings.GetInt(CurrentLanguageKey, 0)));
        Languages.SetLanguage(Language.Russian);
        Assert.Equal([(Language.Russian, "Выйти из игры?", 30)], seen);
        Assert.Equal(Language.Russian, GetLanguage());
        Assert.Equal(0.4f, LocalizationManager.GetSound("hello")!.Length, 3);
        // A key missing from the current table gives the caller's default, not the English text.
        Assert.Equal("designed", LocalizationManager.GetString("only_en", "designed"));

        bed.Step(2); // the scheduled save
        // Opens the file anew, so this checks what reached the disk and not the values in memory.
        var stored = StoredSettings.Open(bed.Host.Settings.Path);
        Assert.Equal(30, stored.GetInt(CurrentLanguageKey, 0));

        // A language the product lacks is refused; the current one stays and is announced again.
        Languages.SetLanguage(Language.German);
        Assert.Equal(1, bed.Count("Language are not available for project German"));
        // The refused switch still raises the event, with Russian as the language, which brings
        // the count to two.
        Assert.Equal(Language.Russian, seen[^1].Item1);
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void A_missing_table_falls_back_to_the_main_language_with_a_warning()
    {
        using var bed = Product(russianTable: false);
        InitLocalization.Init();
        Languages.SetLanguage(Language.Russian);
        Assert.Equal(1, bed.Count("Text file for Russian not found !"));
        Assert.Equal("Quit the game?", LocalizationManager.GetString("quit_dialogue"));
        // The table that is loaded names its own language, so it says English although Russian was
        // asked for.
        Assert.Equal(Language.English, LocalizationManager.localization_text!.loaded_lang);
    }

    [Fact]
    public void The_obsolete_format_never_loads_a_table_and_says_so_for_every_language()
    {
        using var bed = Product("""{ "locale_text_format": 3 }""");
        InitLocalization.Init();
        Languages.SetLanguage(Language.Russian);
        Assert.Null(LocalizationManager.localization_text);
        // One message comes from Init for English and one from the switch to Russian.
        Assert.Equal(2, bed.Count("LoadableLangText are not supported text format Obsolete"));
        Assert.Equal(Language.Russian, GetLanguage()); // the clips switch all the same
    }

    [Fact]
    public void On_the_bootstrap_scene_the_text_waits_for_the_first_transition()
    {
        // The build list gets a scene called "InitScene"; starting on it is what makes the loader
        // wait.
        var bed = new FrameworkBed(o => o.BuildList.Add("InitScene", _ => new GameObject("boot")));
        using var _ = bed;
        Text(bed.Resources, "LanguageText/Textenglish.json", JsonTable(("k", "v")));
        bed.WithSettings("""{ "locale_text_format": 1 }""").Start("InitScene");
        InitLocalization.Init();
        // Init has returned without a table, and the load is still in the queue.
        Assert.Null(LocalizationManager.localization_text);
        Assert.True(Zendri.Framework.Loading.LoadableQueue.IsResourcesAreWaiting());
    }
}
