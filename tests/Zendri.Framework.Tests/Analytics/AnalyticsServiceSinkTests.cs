/*
 * Checks how AnalyticsServiceSink turns the manager's events into records of the analytics
 * service. Subscribe attaches the sink, AnalyticsManager.Log feeds it, and the bed's Sent list
 * shows what the service received. Ordinary events pass with converted fields, while "LogScreen"
 * becomes a screen view or is dropped, depending on collectScreenView. That flag is drawn anew by
 * RefreshCollectScreenViewEvent, not for each event.
 */
using Scalo.Engine;
using Zendri.Framework.Analytics;

namespace Zendri.Framework.Tests.Analytics;

public sealed class AnalyticsServiceSinkTests
{
    /// <summary>
    /// Whole numbers widen to Long, fractions to Double, and null becomes a Long of 0. Text is
    /// trimmed before it is cut to 100: the long row keeps 100 letters, where cutting first would
    /// leave 98 after its two spaces. 5,000,000,000 does not fit in 32 bits and so shows that
    /// nothing is narrowed.
    /// </summary>
    public static TheoryData<object?, AnalyticsParameterKind, object?> Conversions => new()
    {
        { 7, AnalyticsParameterKind.Long, 7L },
        { 7L, AnalyticsParameterKind.Long, 7L },
        { 5_000_000_000L, AnalyticsParameterKind.Long, 5_000_000_000L },
        { 2.5f, AnalyticsParameterKind.Double, 2.5 },
        { 2.5, AnalyticsParameterKind.Double, 2.5 },
        { true, AnalyticsParameterKind.String, "True" },
        { null, AnalyticsParameterKind.Long, 0L },
        { "  " + new string('x', 150), AnalyticsParameterKind.String, new string('x', 100) },
        { "  padded  ", AnalyticsParameterKind.String, "padded" },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void Field_values_convert_to_the_service_kinds(object? value, AnalyticsParameterKind kind, object? expected)
    {
        var p = AnalyticsServiceSink.GetParameter(new("k", value));
        // The values are compared as boxed objects, so the type counts too: an int 7 would not
        // equal the expected 7L.
        Assert.Equal(("k", kind, expected), (p.Name, p.Kind, p.Value));
    }

    [Fact]
    public void Events_reach_the_service_with_their_fields_in_order_and_64_bit_values_whole()
    {
        using var bed = new AnalyticsBed(mobile: true);
        AnalyticsServiceSink.Subscribe();
        // Subscribing twice must not double the events; the single record below proves it.
        AnalyticsServiceSink.Subscribe();
        AnalyticsManager.Log("LevelComplete", new() { ["big"] = 5_000_000_000L, ["level"] = 3, ["name"] = "Hills" });
        var e = Assert.Single(bed.Sent);
        Assert.Equal("LevelComplete", e.Name);
        Assert.Equal([("big", (object?)5_000_000_000L), ("level", 3L), ("name", "Hills")], e.Parameters.Select(p => (p.Name, p.Value)));
    }

    [Fact]
    public void Screen_events_go_out_as_screen_views_while_collecting_and_an_empty_one_always_goes_out_plain()
    {
        using var bed = new AnalyticsBed(mobile: true);
        AnalyticsServiceSink.Subscribe();
        Assert.True(AnalyticsServiceSink.collectScreenView);
        // The "message" field becomes the screen name behind a fixed screen class, and the
        // remaining fields follow.
        AnalyticsManager.Log("LogScreen", new() { ["message"] = "Menu", ["extra"] = 1 });
        var view = Assert.Single(bed.Sent);
        Assert.Equal(AnalyticsService.ScreenViewEvent, view.Name);
        Assert.Equal(
            [(AnalyticsService.ScreenClassParameter, (object?)"game.scene"), (AnalyticsService.ScreenNameParameter, "Menu"), ("extra", 1L)],
            view.Parameters.Select(p => (p.Name, p.Value)));

        AnalyticsServiceSink.collectScreenView = false;
        AnalyticsManager.Log("LogScreen", new() { ["message"] = "Menu" });
        // With collecting off, the event before this one is dropped, but one without fields still
        // goes out under its plain name. That is why the count rises only from 1 to 2.
        AnalyticsManager.Log("LogScreen");
        Assert.Equal(2, bed.Sent.Count);
        Assert.Equal(("LogScreen", 0), (bed.Sent[1].Name, bed.Sent[1].Parameters.Count));
    }

    [Fact]
    public void A_screen_event_without_message_is_lost_and_logged()
    {
        using var bed = new AnalyticsBed(mobile: true);
        // The sink throws when "message" is missing although other fields are present; the manager
        // logs the exception and no record is sent.
        bed.Exceptions.Expect("KeyNotFoundException - A screen event needs a");
        AnalyticsServiceSink.Subscribe();
        AnalyticsManager.Log("LogScreen", "other", 1);
        Assert.Empty(bed.Sent);
        Assert.Contains(bed.Bed.Logged(LogKind.Exception), e => e.Message.Contains("message", StringComparison.Ordinal));
    }

    [Fact]
    public void With_factor_4_about_a_quarter_of_draws_collect_and_events_between_draws_share_the_outcome()
    {
        // The key starts with the escaped character U+0421, a Cyrillic letter that looks like a
        // Latin C; typing a Latin C would give a different key. The fixed seed makes the draws
        // repeatable.
        using var bed = new AnalyticsBed(mobile: true, remoteJson: "{\"\u0421uttingScreenViewEvent\": 4}", seed: 7);
        AnalyticsServiceSink.Subscribe();
        int collected = 0;
        for (int i = 0; i < 4000; i++)
        {
            AnalyticsServiceSink.RefreshCollectScreenViewEvent();
            if (AnalyticsServiceSink.collectScreenView)
                collected++;
        }
        // One draw in 4 gives about 1000 of 4000, and the range allows 100 either way.
        Assert.InRange(collected, 900, 1100);

        for (int draw = 0; draw < 20; draw++)
        {
            AnalyticsServiceSink.RefreshCollectScreenViewEvent();
            // Sent keeps growing across draws, so each draw is judged by the difference: all 3
            // events or none.
            int before = bed.Sent.Count;
            for (int i = 0; i < 3; i++)
                AnalyticsManager.Log("LogScreen", "message", "S");
            Assert.Equal(AnalyticsServiceSink.collectScreenView ? 3 : 0, bed.Sent.Count - before);
        }
    }

    [Fact]
    public void The_analytics_log_switch_writes_one_json_line_an_event()
    {
        string file = Path.Combine(Path.GetTempPath(), "zendri-analytics-" + Guid.NewGuid().ToString("N") + ".jsonl");
        try
        {
            var options = new EngineOptions().ApplySwitches(["-zendriAnalyticsLog", file, "-platform", "mobile"]);
            // The bed is disposed at the end of this block, before the file is read. Only the log
            // path and the platform are taken over from the parsed switches.
            using (var bed = new FrameworkBed(o => { o.AnalyticsLogPath = options.AnalyticsLogPath; o.Platform = options.Platform; }).Start())
            {
                // A phone without the remote-config service's registered type logs that once and stands by.
                bed.Exceptions.Expect("RemoteConfig TypeLoadException");
                AnalyticsServiceSink.Subscribe();
                AnalyticsManager.Log("Custom", new() { ["n"] = 2, ["t"] = "a\"b" });
                AnalyticsManager.Log("Promo");
            }
            // The quote inside the value is written as an escape, which keeps each event on one
            // valid line, and an event without fields still gets an empty parameters object.
            Assert.Equal(["{\"event\":\"Custom\",\"parameters\":{\"n\":2,\"t\":\"a\\u0022b\"}}", "{\"event\":\"Promo\",\"parameters\":{}}"], File.ReadAllLines(file));
        }
        finally
        {
            File.Delete(file);
        }
    }
}
