/*
 * Covers text tables fetched over HTTPS, their cache on disk and the fallback when a download
 * fails. Each test gets its own server and cache folder, and every Start within a test is a new
 * run of the product over that same folder. Start must set the handler factory before Init,
 * because Init begins the download. Downloads finish in the background, so tests wait with
 * WaitForTable or StepUntil and then count the server's requests to tell a cache hit from a fetch.
 */
using Scalo.Engine;
using Zendri.Media.Localization;
using static Zendri.Framework.Tests.Media.MediaFiles;
using static Zendri.Media.Localization.Languages;

namespace Zendri.Framework.Tests.Media;

/// <summary>Text tables downloaded from a loopback HTTPS server with the file cache, across starts sharing one cache folder.</summary>
public sealed class TextDownloadTests : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run, which xUnit awaits before the test method.
    /// </summary>
    private TextServer server = null!;
    private readonly DirectoryInfo cache = Directory.CreateTempSubdirectory("zendri-cache-");

    public async Task InitializeAsync()
    {
        server = await TextServer.StartAsync();
        // There is no German table, so that request gets a 404; the French one is valid JSON
        // without any entries. Both count as failed downloads.
        server.Files["/texts/english.json"] = JsonTable(("quit_dialogue", "Quit?"));
        server.Files["/texts/russian.json"] = JsonTable(("quit_dialogue", "Выйти?"));
        server.Files["/texts/french.json"] = "{}";
    }

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        cache.Delete(true);
    }

    /// <summary>A start of the product whose tables live on the server; the download trusts the server's certificate only.</summary>
    private FrameworkBed Start(SystemLanguage device = SystemLanguage.English, bool trust = true)
    {
        var bed = new FrameworkBed(o => { o.CachePath = cache.FullName; o.SystemLanguage = device; });
        // The loader joins the prefix and the lower-case language name, then asks the server for
        // that address with ".json" added: ".../texts/english" is requested as
        // "/texts/english.json".
        bed.WithSettings($$"""{ "locale_text_format": 1, "available_languages": [10, 30, 15, 14], "localized_text_path": { "prefix": "{{server.BaseAddress}}/texts/", "postfix": "" } }""").Start("A");
        if (trust)
            LoadableLangText.HandlerFactory = server.Handler;
        InitLocalization.Init();
        return bed;
    }

    /// <summary>
    /// While no table is loaded the left side is null, which equals no language, so the wait goes
    /// on.
    /// </summary>
    private static void WaitForTable(FrameworkBed bed, Language lang) =>
        LocalizationStorageTests.StepUntil(bed, () => LocalizationManager.localization_text?.loaded_lang == lang);

    [Fact]
    public void A_first_start_downloads_and_caches_and_the_next_start_of_the_same_version_asks_nothing()
    {
        string cached;
        using (var first = Start())
        {
            WaitForTable(first, Language.English);
            Assert.Equal("Quit?", LocalizationManager.GetString("quit_dialogue"));
            cached = LoadableLangText.GetCachePath(server.BaseAddress + "/texts/english")!;
            // The table can be in use before its cache file is written, so the file needs a wait
            // of its own; otherwise the next start might find nothing.
            LocalizationStorageTests.StepUntil(first, () => File.Exists(cached));
        }
        Assert.Equal(1, server.RequestsOf("/texts/english.json"));
        Assert.StartsWith(Path.Combine(cache.FullName, "CachedText") + "/english", cached);

        using (var second = Start())
        {
            WaitForTable(second, Language.English);
            Assert.Equal("Quit?", LocalizationManager.GetString("quit_dialogue"));
        }
        // The count is still one, so the second start took its table from the cache.
        Assert.Equal(1, server.RequestsOf("/texts/english.json"));

        // A corrupt cache is deleted and fetched again.
        File.WriteAllText(cached, "{ \"data\": [ {");
        using (var third = Start())
        {
            WaitForTable(third, Language.English);
            // Existence is checked before reading, because the broken file is deleted before the
            // new one is written.
            LocalizationStorageTests.StepUntil(third, () => server.RequestsOf("/texts/english.json") == 2 && File.Exists(cached) && File.ReadAllText(cached).Contains("Quit?"));
        }
    }

    [Theory]
    [InlineData(SystemLanguage.German, "German", "/texts/german.json")]   // 404
    [InlineData(SystemLanguage.French, "French", "/texts/french.json")]   // "{}"
    public void A_failed_download_falls_back_to_the_main_language_and_caches_nothing(SystemLanguage device, string name, string path)
    {
        using var bed = Start(device);
        // The chosen language stays that of the device; only the table below falls back to
        // English.
        Assert.Equal((Language)(int)device, GetLanguage());
        WaitForTable(bed, Language.English);
        Assert.Equal(1, server.RequestsOf(path));
        Assert.Equal(1, bed.Count("Text file for " + name + " not found !"));
        Assert.Equal("Quit?", LocalizationManager.GetString("quit_dialogue"));
        // Cache paths are made from the address without ".json", so the extension is taken off
        // first.
        Assert.False(File.Exists(LoadableLangText.GetCachePath(server.BaseAddress + path.Replace(".json", ""))));
    }

    [Fact]
    public void A_server_whose_certificate_is_not_trusted_is_a_failure()
    {
        // Without the server's handler its certificate is rejected during the handshake, so no
        // request is ever counted. English is itself the main language, which leaves nothing to
        // fall back to.
        using var bed = Start(trust: false);
        LocalizationStorageTests.StepUntil(bed, () => bed.Count("Text file for English not found !") == 1);
        Assert.Null(LocalizationManager.localization_text);
        Assert.Equal(0, server.RequestsOf("/texts/english.json"));
    }

    /// <summary>
    /// The last segment is decoded first, then unsuitable characters become "_" and leading dots
    /// are dropped: "..%2F..%2Fetc%2Fpasswd" gives "../../etc/passwd", then ".._.._etc_passwd",
    /// then "_.._etc_passwd". When nothing is left, as with "..", the name is "text".
    /// </summary>
    [Theory]
    [InlineData("https://host/texts/english", "english")]
    [InlineData("https://host/texts/..%2F..%2Fetc%2Fpasswd", "_.._etc_passwd")]
    [InlineData("https://host/texts/a%00b", "a_b")]
    [InlineData("https://host/..", "text")]
    public void The_cache_name_keeps_only_file_name_characters_and_stays_in_its_folder(string url, string stem)
    {
        using var bed = new FrameworkBed(o => o.CachePath = cache.FullName).Start("A");
        var path = LoadableLangText.GetCachePath(url)!;
        Assert.Equal(Path.Combine(cache.FullName, "CachedText"), Path.GetDirectoryName(path));
        // The application version is part of the name, so another version looks for a different
        // file and does not reuse this one.
        Assert.Equal(stem + bed.Host.Application.Version + ".t", Path.GetFileName(path));
    }
}
