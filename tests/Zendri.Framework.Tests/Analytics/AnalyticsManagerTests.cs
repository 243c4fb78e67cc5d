/*
 * Checks the path of an event from AnalyticsManager.Log, or from a scene change, to the sinks
 * subscribed to OnLogEvent. A Probe is such a sink and keeps each event's name with its fields as
 * text. The bed picks the platform, which matters because sinks are called on mobile and not on
 * desktop. Hooks and sinks that throw are expected on the bed beforehand, since its dispose fails
 * on other logged exceptions.
 */
using Scalo.Engine;
using Zendri.Framework.Analytics;

namespace Zendri.Framework.Tests.Analytics;

public sealed class AnalyticsManagerTests
{
    private const string LengthError = "Invalid parameter name: Param names can be 1..40 characters long!";

    private sealed class Probe
    {
        public readonly List<(string Name, string Fields)> Calls = new();
        /// <summary>
        /// The fields are turned into text at once, so a recorded call cannot change if the map is
        /// altered later.
        /// </summary>
        public void Sink(string name, OrderedDictionary<string, object?>? fields) => Calls.Add((name, AnalyticsManager.ConvertFieldsToString(fields)));
    }

    /// <summary>
    /// The rows sit on the limits: 40 is the longest name accepted, 41 the first refused, and 0 is
    /// below the minimum of 1.
    /// </summary>
    [Theory]
    [InlineData(40, true)]
    [InlineData(41, false)]
    [InlineData(0, false)]
    public void Event_names_of_1_to_40_characters_reach_the_sinks_others_are_dropped_with_the_length_error(int length, bool sent)
    {
        using var bed = new AnalyticsBed(mobile: true);
        var probe = new Probe();
        AnalyticsManager.OnLogEvent += probe.Sink;
        AnalyticsManager.Log(new string('e', length), "k", 1);
        Assert.Equal(sent ? 1 : 0, probe.Calls.Count);
        Assert.Equal(sent ? 0 : 1, bed.Bed.Count(LengthError));
    }

    [Fact]
    public void On_desktop_no_sink_is_called_for_events_or_scene_changes()
    {
        using var bed = new AnalyticsBed(mobile: false);
        var probe = new Probe();
        AnalyticsManager.OnLogEvent += probe.Sink;
        AnalyticsManager.Log("Custom", "k", 1);
        bed.Bed.Host.Scenes.LoadScene("Menu");
        bed.Bed.Step();
        Assert.Empty(probe.Calls);
    }

    [Fact]
    public void Scene_changes_send_LogScreen_with_game_mode_appended_except_None_or_a_name_the_hook_empties()
    {
        using var bed = new AnalyticsBed(mobile: true);
        bed.Exceptions.Expect("InvalidOperationException - hook");
        var probe = new Probe();
        AnalyticsManager.OnLogEvent += probe.Sink;
        // The mode is appended to the scene's name after an underscore, so "Menu" is sent as
        // "Menu_3".
        AnalyticsManager.game_mode = 3;

        bed.Bed.Host.Scenes.LoadScene("Menu");
        bed.Bed.Step();
        Assert.Equal([("LogScreen", "message:Menu_3")], probe.Calls);

        bed.Bed.Host.Scenes.LoadScene("None");
        bed.Bed.Step();
        Assert.Single(probe.Calls);

        // The hook receives the name by reference and may rewrite it; an empty result cancels the
        // screen event.
        AnalyticsManager.OnScreenViewLog = (ref string? name, Scene _) => name = "";
        bed.Bed.Host.Scenes.LoadScene("Menu");
        bed.Bed.Step();
        Assert.Single(probe.Calls);

        // A hook that throws does not cost the event: the exception is logged and the scene's own
        // name is sent with the mode.
        AnalyticsManager.OnScreenViewLog = (ref string? name, Scene _) => throw new InvalidOperationException("hook");
        bed.Bed.Host.Scenes.LoadScene("A");
        bed.Bed.Step();
        Assert.Equal(("LogScreen", "message:A_3"), probe.Calls[^1]);
        Assert.Contains(bed.Bed.Logged(LogKind.Exception), e => e.Message.Contains("OnScreenViewLog", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failing_sink_is_logged_and_the_sinks_after_it_miss_that_event_only()
    {
        using var bed = new AnalyticsBed(mobile: true);
        bed.Exceptions.Expect("InvalidOperationException - sink");
        var after = new Probe();
        bool fail = true;
        // This sink must be subscribed before the probe. Sinks run in order of subscription, and
        // an exception ends the round, so only those after it miss the event.
        AnalyticsManager.OnLogEvent += (_, _) => { if (fail) throw new InvalidOperationException("sink"); };
        AnalyticsManager.OnLogEvent += after.Sink;
        AnalyticsManager.Log("Custom");
        fail = false;
        AnalyticsManager.Log("Promo");
        Assert.Equal([("Promo", "")], after.Calls);
        Assert.Contains(bed.Bed.Logged(LogKind.Exception), e => e.Message.Contains("Log Event", StringComparison.Ordinal));
    }

    [Fact]
    public void Fields_text_form_keeps_map_order_and_shows_absent_values_as_nothing()
    {
        using var bed = new AnalyticsBed(mobile: false);
        Assert.Equal("", AnalyticsManager.ConvertFieldsToString(null));
        // A null value keeps its key and separator, giving "a:", and the order is that of
        // insertion, not of the alphabet.
        Assert.Equal("b:2;a:;c:x", AnalyticsManager.ConvertFieldsToString(new() { ["b"] = 2, ["a"] = null, ["c"] = "x" }));
        Assert.False(AnalyticsManager.validateParam("bad.name"));
        Assert.True(AnalyticsManager.validateParam("good_name"));
    }
}
