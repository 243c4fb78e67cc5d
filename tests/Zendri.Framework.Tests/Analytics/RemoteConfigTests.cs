/*
 * Checks that RemoteConfig reads integers through a service chosen by platform: a stand-by that
 * returns defaults on desktop, ConfigService on mobile. The bed fixes the platform and the JSON
 * before the service is used. An Update callback runs at once on desktop or after the fetch is
 * done, and otherwise waits for a frame on the main thread, so the tests step frames by hand.
 */
using Zendri.Framework.Analytics;

namespace Zendri.Framework.Tests.Analytics;

public sealed class RemoteConfigTests
{
    /// <summary>
    /// The first key begins with U+0421, a Cyrillic letter that looks like a Latin C, and is
    /// escaped to keep the two apart. The number 5000000000 is above int.MaxValue (2147483647), so
    /// it cannot be read as an int.
    /// </summary>
    private const string Values = "{\"\u0421uttingScreenViewEvent\": 4, \"text\": \"abc\", \"huge\": 5000000000, \"real\": 2.5}";

    [Fact]
    public void On_desktop_every_read_gives_its_default_and_Update_calls_back_at_once()
    {
        using var bed = new AnalyticsBed(mobile: false, remoteJson: Values);
        Assert.IsType<RemoteConfig.InvalidService>(RemoteConfig.GetService());
        Assert.Equal(1, RemoteConfig.GetInt(AnalyticsServiceSink.ScreenViewReduceKey, 1));
        // The key is present in the JSON, yet the read throws as not found, because the desktop
        // service does not consult those values.
        var e = Assert.Throws<KeyNotFoundException>(() => RemoteConfig.GetInt("text", 0, throwOnNotFound: true));
        Assert.Contains("text", e.Message, StringComparison.Ordinal);
        bool called = false;
        RemoteConfig.Update(() => called = true);
        Assert.True(called);
    }

    [Theory]
    [InlineData("\u0421uttingScreenViewEvent", 4)]
    [InlineData("CuttingScreenViewEvent", -1)]
    [InlineData("text", -1)]
    [InlineData("huge", -1)]
    [InlineData("real", -1)]
    [InlineData("missing", -1)]
    public void On_mobile_only_32_bit_integer_values_are_read_others_give_the_default(string key, int expected)
    {
        using var bed = new AnalyticsBed(mobile: true, remoteJson: Values);
        Assert.IsType<ConfigService>(RemoteConfig.GetService());
        Assert.Equal(expected, RemoteConfig.GetInt(key, -1));
    }

    [Fact]
    public void Update_before_done_calls_back_on_the_main_thread_the_frame_after_completion_and_after_done_at_once()
    {
        using var bed = new AnalyticsBed(mobile: true, remoteJson: Values);
        var service = RemoteConfig.GetService();
        Assert.False(service.isDone);
        Assert.Equal(0f, service.progress);
        int calls = 0;
        bool onMain = false;
        RemoteConfig.Update(() => { calls++; onMain = bed.Bed.Host.IsMainThread; });

        var limit = DateTime.UtcNow.AddSeconds(10);
        // Only real time passes here and no frame is stepped, so the fetch must complete without
        // the frame loop. The callback count is therefore still 0 afterwards, and one Step
        // delivers it.
        while (!service.isDone)
        {
            Assert.True(DateTime.UtcNow < limit, "fetch never completed");
            Thread.Sleep(2);
        }
        Assert.Equal(0, calls);
        bed.Bed.Step();
        Assert.Equal((1, true), (calls, onMain));
        Assert.Equal(1f, service.progress);

        RemoteConfig.Update(() => calls++);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void On_mobile_without_the_registered_type_the_stand_by_service_stands_and_the_failure_is_logged()
    {
        using var bed = new FrameworkBed(o => o.Platform = Scalo.Engine.PlatformKind.Mobile).Start();
        bed.Exceptions.Expect("RemoteConfig TypeLoadException");
        Assert.IsType<RemoteConfig.InvalidService>(RemoteConfig.GetService());
        Assert.Contains(bed.Logged(Scalo.Engine.LogKind.Exception), e => e.Message.Contains("ConfigService", StringComparison.Ordinal));
        // Asking twice gives the same stand-by object, so the failed lookup does not produce a new
        // service per call.
        Assert.Same(RemoteConfig.GetService(), RemoteConfig.GetService());
    }

    [Fact]
    public void The_sink_draws_again_once_fresh_values_are_active()
    {
        using var bed = new AnalyticsBed(mobile: true, remoteJson: "{\"\u0421uttingScreenViewEvent\": 1000000}", seed: 3);
        AnalyticsServiceSink.Subscribe();
        // Forced to true by hand, so the wait below ends only when the flag is set back to false
        // after the values arrive.
        AnalyticsServiceSink.collectScreenView = true;
        bed.StepUntil(() => !AnalyticsServiceSink.collectScreenView);
    }
}
