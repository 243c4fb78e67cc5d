/*
 * Checks that game events reach the framework in its own form and that remote settings are loaded,
 * read and passed on to the ad wrapper. `FakeServices` takes the place of the remote service: it
 * records the defaults and the expiry it is given and answers with fixed values. Reads go through
 * the static dictionary, which stays null until a fetch has been activated.
 */
using Scalo.Engine;
using Scalo.Game.Shell.Ads;
using Scalo.Game.Shell.Analytics;
using ZendriAnalytics = Zendri.Framework.Analytics.AnalyticsManager;

namespace Scalo.Game.Shell.Tests.Ads;

public class AnalyticsManagerTests
{
    private sealed class FakeServices : IRemoteServices
    {
        public bool Succeeds = true;
        public IReadOnlyDictionary<string, object>? Defaults;
        public TimeSpan? Expiry;
        public string ProjectId => "scalo-test";
        public bool LastFetchSucceeded => Succeeds;
        public DateTime FetchTime => new(2026, 12, 27, 22, 0, 0, DateTimeKind.Utc);
        /// <summary>
        /// The interval of 30 differs from the built-in 60, so a test can tell a fetched value from
        /// a default.
        /// </summary>
        public IReadOnlyDictionary<string, RemoteValue> AllValues { get; } =
            new Dictionary<string, RemoteValue> { ["inter_frequency"] = new(30L), ["inter_show_exit"] = new(false) };

        public Task SetDefaultsAsync(IReadOnlyDictionary<string, object> defaults) { Defaults = defaults; return Task.CompletedTask; }
        public Task FetchAsync(TimeSpan cacheExpiration) { Expiry = cacheExpiration; return Task.CompletedTask; }
        public Task ActivateAsync() => Task.CompletedTask;
    }

    [Fact]
    public void An_event_goes_to_the_framework_with_blanks_as_underscores_and_a_failing_sink_never_reaches_the_caller()
    {
        // The framework hands events to its sinks on a mobile platform only.
        using var bed = new ShellBed(options: o => o.Platform = PlatformKind.Mobile);
        // Announced beforehand because the sink's exception is expected to be reported, though it
        // must not reach the code that sent the event.
        bed.Bed.Exceptions.Expect("InvalidOperationException - sink down");
        var seen = new List<(string, string, object?)>();
        ZendriAnalytics.OnLogEvent += (name, fields) =>
        {
            foreach (var (key, value) in fields!)
                seen.Add((name, key, value));
        };
        AnalyticsManager.SendEvent("Menu", "Press", "Level 1");
        // The three arguments become event name, field key and field value. Only the framework
        // gets `Level_1`; the log line keeps the blank.
        Assert.Equal([("Menu", "Press", (object?)"Level_1")], seen);
        Assert.Equal(1, bed.Count("Analytics Menu Press Level 1"));

        ZendriAnalytics.OnLogEvent += (_, _) => throw new InvalidOperationException("sink down");
        AnalyticsManager.SendEvent("Gameplay", "Exit", "Course");
        // The recording sink still gets the second event, so one sink's failure costs the others
        // nothing when it comes after them.
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void Without_services_every_remote_read_misses_and_the_interval_falls_back()
    {
        using var bed = new ShellBed();
        var analytics = AnalyticsManager.Ensure();
        analytics.RemoteServicesInit();
        analytics.SetRemoteConfigDefaults();
        bed.Step();
        Assert.Equal(60, AnalyticsManager.RemoteDictionaryDefault!["inter_frequency"]);
        Assert.Null(AnalyticsManager.RemoteDictionary);
        // The default of 60 is installed, yet the read misses: defaults are not consulted here,
        // and a caller has to supply its own fallback.
        Assert.False(AnalyticsManager.TryGetRemoteValue("inter_frequency", out var missing));
        Assert.Null(missing.Value);
        Assert.Contains(bed.Errors, e => e.Message.Contains("not initialized"));
        // The value handed out on a miss cannot be converted, so a caller must check the returned
        // bool before using it.
        Assert.Throws<FormatException>(() => missing.BooleanValue);
    }

    [Fact]
    public void With_services_the_chain_installs_defaults_fetches_activates_and_the_ad_wrapper_reads_the_interval()
    {
        using var bed = new ShellBed();
        var services = new FakeServices();
        var analytics = AnalyticsManager.Ensure();
        analytics.app = services;
        analytics.SetRemoteConfigDefaults();
        // The services answer on pool threads; their continuations come back through the main-thread queue.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // The limit is in real time, because the work is done outside the stepped clock. If the
        // chain breaks, the loop ends after 10 s and the assertions fail instead of the test
        // hanging.
        while (AnalyticsManager.RemoteDictionary is null && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(1);
            bed.Step();
        }
        Assert.Equal(6, services.Defaults!.Count);
        Assert.Equal(TimeSpan.FromMinutes(30), services.Expiry);
        Assert.True(AnalyticsManager.TryGetRemoteValue("inter_show_exit", out var exit));
        Assert.False(exit.BooleanValue);
        Assert.Equal(1, bed.Count("Remote data loaded and ready (last fetch time 12/27/2026 22:00:00)."));

        var ads = new RecordingAdBridge();
        AdManager.Bridge = ads;
        AdManager.Ensure();
        ads.CloseInterstitial();
        // Closing an interstitial restarts the countdown from the interval, here the fetched 30
        // instead of the default 60. The remote values must be loaded by then.
        Assert.Equal(30f, AdManager.instance!.interstitialTimer);

        services.Succeeds = false;
        var before = AnalyticsManager.RemoteDictionary;
        // With a failed fetch the callback must not run, and the earlier values stay in use: the
        // dictionary is the same object as before.
        analytics.ActivateRetrievedRemoteConfigValues(() => throw new InvalidOperationException("a failed fetch activates nothing"));
        bed.Step(3);
        Assert.Same(before, AnalyticsManager.RemoteDictionary);
    }
}
