/*
 * Checks how the settings asset is read and what is computed from it: defaults, version numbers,
 * store links and content paths. A FrameworkBed takes optional JSON through WithSettings before
 * Start, and afterwards the static ZendriSettings.settings holds the result that ConstSettings and
 * PathInfo work with. The order matters, since the JSON must be supplied before the start, while
 * the application version and identifier are set on the running host. The link and path tests
 * share one started bed per test case through their constructors.
 */
using Scalo.Engine;
using Zendri.Framework.Runtime;
using Zendri.Framework.Settings;
using Zendri.Media.Audio;
using Zendri.Media.Localization;

namespace Zendri.Framework.Tests.Settings;

public sealed class SettingsAssetTests
{
    [Fact]
    public void Without_a_resource_the_asset_has_a_new_assets_defaults()
    {
        // No settings text is supplied, so the values below are the ones a new asset carries, and
        // the missing resource must not be logged as an error.
        using var bed = new FrameworkBed().Start();
        var s = ZendriSettings.settings;
        Assert.Equal("MainMenu", s.first_scene_name);
        Assert.Equal(0.5f, s.transition_duration);
        Assert.Equal([Languages.Language.English, Languages.Language.Russian], s.available_languages);
        Assert.Equal(TextFormat.none, s.locale_text_format);
        Assert.Equal(new PathInfo("LanguageText/Text", ""), s.localized_text_path);
        Assert.Equal(4294967295u, s.custom_global_assets_version);
        Assert.Equal(293, s.resized_capture_hotkey);
        Assert.Equal(TransitionMethod.Tween, s.transition_method);
        Assert.Equal(
            [new AudioGroupSettings(false, false, 0.8f), new AudioGroupSettings(false, false, 1.0f), new AudioGroupSettings(true, true, 0.3f)],
            s.audio_groups);
        Assert.True(s.static_awake_initialization);
        Assert.Empty(bed.Logged(LogKind.Error));
    }

    [Fact]
    public void Members_are_read_by_field_name_missing_ones_keep_defaults_and_unknown_ones_are_ignored()
    {
        // Mixes the cases a reader has to tell apart: present members, absent ones, one written as
        // null and one that is unknown. The numbers 30 and 15 become Russian and German, in the
        // order written.
        using var bed = new FrameworkBed().WithSettings("""
            {
              "first_scene_name": "Lobby",
              "available_languages": [30, 15],
              "locale_text_format": 1,
              "localized_text_path": { "prefix": "main", "postfix": ".txt" },
              "audio_groups": [ { "isMusicLike": true, "isSoloGroup": false, "volume_multiplier": 0.5 } ],
              "custom_global_assets_version": 0,
              "localized_local_storage": null,
              "no_such_member": 12
            }
            """).Start();
        var s = ZendriSettings.settings;
        Assert.Equal("Lobby", s.first_scene_name);
        Assert.Equal([Languages.Language.Russian, Languages.Language.German], s.available_languages);
        Assert.Equal(TextFormat.JsonSingleRoot, s.locale_text_format);
        Assert.Equal("main", s.localized_text_path.prefix);
        // The written list replaces the three default groups and is not merged with them.
        Assert.Equal([new AudioGroupSettings(true, false, 0.5f)], s.audio_groups);
        Assert.Equal(0u, s.custom_global_assets_version);
        // Not mentioned in the JSON, so it keeps its default; the same goes for
        // interstitial_ad_startup_delay below.
        Assert.Equal("VideoPlayer", s.video_player_scene_name);
        Assert.Empty(s.localized_local_storage); // written as null: a new asset's value
        Assert.True(s.interstitial_ad_startup_delay);
        Assert.Empty(bed.Logged(LogKind.Error));
    }

    [Fact]
    public void A_resource_that_does_not_parse_gives_the_defaults_and_one_error_line()
    {
        // The closing brace is missing. Nothing read before the break is kept: the name stays
        // MainMenu, not Lobby, and static awake stays on although the text says false.
        using var bed = new FrameworkBed().WithSettings("""{ "first_scene_name": "Lobby", "static_awake_initialization": false""").Start();
        Assert.Equal("MainMenu", ZendriSettings.settings.first_scene_name);
        Assert.True(AwakeStatic.enabled);
        Assert.Single(bed.Logged(LogKind.Error), e => e.Message.Contains("ProjectSettings does not parse"));
    }

    // The client reads the asset on a worker while its window opens: the start-up finds the same asset, gate and
    // error lines as a read on the main thread.
    [Theory]
    [InlineData(null, "MainMenu", true, 0)]
    [InlineData("""{ "first_scene_name": "Lobby", "static_awake_initialization": false }""", "Lobby", false, 0)]
    [InlineData("""{ "first_scene_name": "Lobby", "static_awake_initialization": false""", "MainMenu", true, 1)]
    public void The_asset_read_ahead_on_a_worker_is_the_one_the_start_up_finds(string? json, string firstScene, bool gate, int errors)
    {
        // The bed is not started yet, so the read begun below runs ahead of the start-up that will
        // need its result.
        using var bed = new FrameworkBed();
        if (json is not null)
            bed.WithSettings(json);
        ZendriSettings.BeginLoad(bed.Host);
        // A second call while the first read is under way starts no other.
        ZendriSettings.BeginLoad(bed.Host);
        bed.Start();
        Assert.Equal(firstScene, ZendriSettings.settings.first_scene_name);
        Assert.Equal(gate, AwakeStatic.enabled);
        // Compared with the exact count, so a broken asset is reported once even though BeginLoad
        // was called twice and the start-up asks for it as well.
        Assert.Equal(errors, bed.Logged(LogKind.Error).Count(e => e.Message.Contains("ProjectSettings does not parse")));
        // The total equals the parse errors, which rules out other error lines from the worker.
        Assert.Equal(errors, bed.Logged(LogKind.Error).Count());
    }

    /// <summary>
    /// Everything but digits is dropped and the rest is read as one number, so 2.10.4 gives 2104.
    /// Without digits the answer is 1, and so it is for 99999.99999, whose ten digits exceed the
    /// largest uint, 4294967295.
    /// </summary>
    [Theory]
    [InlineData("2.10.4", 2104u)]
    [InlineData("1.2.3", 123u)]
    [InlineData("v7-beta", 7u)]
    [InlineData("no digits", 1u)]
    [InlineData("", 1u)]
    [InlineData(null, 1u)]
    [InlineData("99999.99999", 1u)]
    public void Version_numbers_join_the_digits(string? version, uint expected) =>
        Assert.Equal(expected, ConstSettings.GetVersionNumber(version));

    /// <summary>
    /// Three cases of the custom version: the largest uint gives version 1 and no folder, 0 takes
    /// the digits of the application version (3.4.5 gives 345), and another number such as 12 is
    /// used as it is.
    /// </summary>
    [Theory]
    [InlineData(4294967295u, 1u, "")]
    [InlineData(0u, 345u, "345")]
    [InlineData(12u, 12u, "12")]
    public void The_content_version_and_its_folder(uint custom, uint version, string folder)
    {
        using var bed = new FrameworkBed().Start();
        // Set after the start, so the version is read from the host when it is asked for.
        bed.Host.Application.Version = "3.4.5";
        var s = new ZendriSettingsData { custom_global_assets_version = custom };
        Assert.Equal(version, s.global_assets_version);
        Assert.Equal(folder, s.global_assets_version_folder);
    }
}

/// <summary>
/// Market links for a fixed identifier, on a desktop bed unless a test names the platform or builds
/// a mobile bed.
/// </summary>
public sealed class StoreLinkTests : IDisposable
{
    private readonly FrameworkBed bed = new();

    public StoreLinkTests()
    {
        bed.Start();
        bed.Host.Application.Identifier = "com.scalo.game";
    }

    public void Dispose() => bed.Dispose();

    /// <summary>
    /// On Android the referral query is escaped, so its own equals and ampersand signs stay inside
    /// the single referrer parameter. Desktop has no market link.
    /// </summary>
    [Theory]
    [InlineData(StorePlatform.Desktop, "")]
    [InlineData(StorePlatform.Android, "market://details?id=com.scalo.game&referrer=utm_source%3DOpenSelf%26utm_medium%3Dzendri_referral")]
    [InlineData(StorePlatform.IPhone, "")]
    public void The_application_market_link_per_platform(StorePlatform platform, string expected)
    {
        Assert.Equal(expected, ConstSettings.GetApplicationMarketURL(platform));
        // On iPhone without store information the alias is empty and the error says so.
        Assert.Equal(platform == StorePlatform.IPhone ? 1 : 0, bed.Count("ConstSettings: GetMarketURL( app_alias ) is empty"));
    }

    [Fact]
    public void The_running_platform_decides_the_link_desktop_has_none_and_mobile_takes_the_android_form()
    {
        Assert.Equal("", ConstSettings.GetApplicationMarketURL());
        // ConstSettings takes no host, so its answer follows the bed started last: empty for the
        // desktop bed above, an Android link once the mobile one runs.
        using var mobile = new FrameworkBed(o => o.Platform = PlatformKind.Mobile).Start();
        mobile.Host.Application.Identifier = "com.scalo.game";
        Assert.StartsWith("market://details?id=com.scalo.game&referrer=", ConstSettings.GetApplicationMarketURL());
    }

    [Fact]
    public void IPhone_links_use_the_store_track_id_from_the_cached_store_information()
    {
        // Must be written before the first lookup below. Its bundleId equals the identifier set in
        // the constructor, and its trackId becomes the alias, 1234567, and the end of the link,
        // id1234567.
        File.WriteAllText(Path.Combine(bed.Host.Application.CachePath, "AppStoreInfo.json"),
            """{ "bundleId": "com.scalo.game", "trackId": "1234567", "trackName": "Scalo" }""");
        Assert.Equal("1234567", ConstSettings.GetApplicationAlias(StorePlatform.IPhone));
        Assert.Equal(ConstSettings.IPhoneStoreHost + "/us/app/id1234567", ConstSettings.GetApplicationMarketURL(StorePlatform.IPhone));
        Assert.Equal("Scalo", ApplicationInfo.current!.trackName);
    }

    /// <summary>
    /// Parts are added only as far as they are given: no alias gives no link, no source gives no
    /// referrer, and an empty medium leaves the source alone.
    /// </summary>
    [Theory]
    [InlineData("", null, "x", "")]
    [InlineData("com.a", "", "x", "market://details?id=com.a")]
    [InlineData("com.a", "src", "", "market://details?id=com.a&referrer=utm_source%3Dsrc")]
    [InlineData("com.a", "src", "med", "market://details?id=com.a&referrer=utm_source%3Dsrc%26utm_medium%3Dmed%26utm_campaign%3Dx")]
    public void Referral_links_on_android(string alias, string? source, string medium, string expected)
    {
        // The attribute rows carry no campaign, so it is derived from the medium: only the last
        // row passes "x", and the others pass null.
        string? campaign = medium == "med" ? "x" : null;
        Assert.Equal(expected, ConstSettings.GetUTMLink(alias, source, medium, campaign, StorePlatform.Android));
    }
}

public sealed class PathInfoTests : IDisposable
{
    private readonly FrameworkBed bed;

    public PathInfoTests()
    {
        // Language number 10 is English, which makes English the locally stored language here,
        // while others such as Russian come from the remote root.
        bed = new FrameworkBed().WithSettings("""{ "localized_local_storage": [10], "global_bundle_storage_path": "https://cdn.scalo.example/content/" }""");
        bed.Start();
    }

    public void Dispose() => bed.Dispose();

    /// <summary>
    /// The prefix "main" is not used literally: it becomes the remote root, or "content/" for a
    /// local language or when local is forced. Other prefixes are joined as written, and
    /// Language.None adds no language name.
    /// </summary>
    [Theory]
    [InlineData("LanguageText/Text", "", Languages.Language.English, false, "LanguageText/Textenglish")]
    [InlineData("LanguageText/Text", "", Languages.Language.Russian, false, "LanguageText/Textrussian")]
    [InlineData("LanguageText/Text", ".txt", Languages.Language.None, false, "LanguageText/Text.txt")]
    [InlineData("main", "/t", Languages.Language.Russian, false, "https://cdn.scalo.example/content/russian/t")]
    [InlineData("main", "", Languages.Language.English, false, "content/english")]
    [InlineData("main", "", Languages.Language.Russian, true, "content/russian")]
    [InlineData("", "x", Languages.Language.German, false, "germanx")]
    public void Resource_paths(string prefix, string postfix, Languages.Language lang, bool forceLocal, string expected) =>
        Assert.Equal(expected, new PathInfo(prefix, postfix).PathResource(lang, true, forceLocal));

    [Fact]
    public void Full_paths_put_platform_and_version_after_a_remote_root_and_the_local_root_before_a_local_language()
    {
        var p = new PathInfo("main", "/texts");
        // The remote form inserts platform and version, Android/12, before the language. The local
        // form below starts with the given root and leaves the version out.
        Assert.Equal("https://cdn.scalo.example/content/Android/12/russian/texts", p.Path(Languages.Language.Russian, "local", "Android", "12"));
        Assert.Equal("local/Android/english/texts", p.Path(Languages.Language.English, "local", "Android", "12"));
        // A null root means the language is stored locally; disallowing local languages gives the
        // remote root even for English.
        Assert.Null(p.GetRoot(Languages.Language.English));
        Assert.Equal("https://cdn.scalo.example/content/", p.GetRoot(Languages.Language.English, allow_local_lang: false));
        // Root and postfix are joined without merging slashes, so "content/" and "/texts" give a
        // double one.
        Assert.Equal("https://cdn.scalo.example/content//texts", p.ToString());
    }

    [Fact]
    public void Equality_compares_the_texts()
    {
        Assert.Equal(new PathInfo("a", "b"), new PathInfo("a", "b"));
        Assert.NotEqual(new PathInfo("a", "b"), new PathInfo("a", "c"));
        // Equal values must share a hash code, or they would be lost as keys in a dictionary or
        // set.
        Assert.Equal(new PathInfo("a", "b").GetHashCode(), new PathInfo("a", "b").GetHashCode());
        PathInfo? none = null, other = null;
        // The operator has to accept null on either side: two nulls are equal, and null differs
        // from an empty PathInfo.
        Assert.True(none == other);
        Assert.False(none == new PathInfo());
    }
}
