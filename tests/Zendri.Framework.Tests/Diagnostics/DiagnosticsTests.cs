/*
 * Covers the debug channels, the logging of caught exceptions and a handful of helper functions.
 * Whether a channel shows its plain lines depends on an explicit switch if there is one, and
 * otherwise on a default rule such as the debug build or the settings asset. The tests write
 * through ZendriDebugExtensions and then read what the bed's log received. The build flag and the
 * switches are shared by the calls within a test, so their order matters.
 */
using Scalo.Engine;
using Zendri.Framework.Diagnostics;

namespace Zendri.Framework.Tests.Diagnostics;

public sealed class DiagnosticsTests : IDisposable
{
    private readonly FrameworkBed bed = new();

    public DiagnosticsTests() => bed.Start();

    public void Dispose() => bed.Dispose();

    [Fact]
    public void Channel_rules_debug_lines_follow_the_channel_and_warnings_and_errors_always_show()
    {
        // With the debug build off and no switch set, the SceneLoader channel is closed, so the
        // first line must not reach the log.
        bed.Host.Application.IsDebugBuild = false;
        ZendriDebugExtensions.Log(ZendriDebug.SceneLoader, "hidden");
        Assert.Equal(0, bed.Count("hidden"));
        ZendriDebugExtensions.SetEnabled(ZendriDebug.SceneLoader, true);
        ZendriDebugExtensions.Log(ZendriDebug.SceneLoader, "shown");
        Assert.Single(bed.Logged(LogKind.Log), e => e.Message == "Zendri SceneLoader ► shown");

        // Switching ADS off silences plain lines only; the error and the warning below still
        // arrive, with the same prefix.
        ZendriDebugExtensions.SetEnabled(ZendriDebug.ADS, false);
        ZendriDebugExtensions.Error(ZendriDebug.ADS, "still");
        ZendriDebugExtensions.Warning(ZendriDebug.ADS, "warned");
        Assert.Single(bed.Logged(LogKind.Error), e => e.Message == "Zendri ADS ► still");
        Assert.Single(bed.Logged(LogKind.Warning), e => e.Message == "Zendri ADS ► warned");

        // The menu's "off" returns channels to their default rules: ADS follows the debug build again.
        bed.Host.Application.IsDebugBuild = true;
        // The debug build would open ADS, but the explicit off from above still wins.
        // SetAll(false) drops that switch, after which the same question gives true.
        Assert.False(ZendriDebugExtensions.IsEnabled(ZendriDebug.ADS));
        ZendriDebugExtensions.SetAll(false);
        Assert.True(ZendriDebugExtensions.IsEnabled(ZendriDebug.ADS));
        Assert.False(ZendriDebugExtensions.IsEnabled(ZendriDebug.SceneLoader));
        // Analytics stays closed even in a debug build, so its default rule differs from that of
        // ADS.
        Assert.False(ZendriDebugExtensions.IsEnabled(ZendriDebug.Analytics));
    }

    [Fact]
    public void The_audio_and_scene_loader_channels_follow_the_settings_asset()
    {
        // Settings have to be given before Start, so this test starts a bed of its own. The JSON
        // names only the audio flag, and SceneLoader stays off.
        using var other = new FrameworkBed().WithSettings("""{ "audio_controller_debug": true }""").Start();
        Assert.True(ZendriDebugExtensions.IsEnabled(ZendriDebug.Audio));
        Assert.False(ZendriDebugExtensions.IsEnabled(ZendriDebug.SceneLoader));
    }

    [Fact]
    public void Exceptions_are_logged_with_their_prefix_and_a_cleaned_stack_trace()
    {
        bed.Exceptions.Expect("Localization ► loading InvalidOperationException - broken");
        // The exception is really thrown and caught, because .NET fills in a stack trace only on
        // throwing, and the test looks for its own method name in it.
        try { throw new InvalidOperationException("broken"); }
        catch (InvalidOperationException e) { ZendriDebugExtensions.Exception(ZendriDebug.Localization, "loading", e); }
        var entry = Assert.Single(bed.Logged(LogKind.Exception));
        Assert.Equal("Zendri Localization ► loading InvalidOperationException - broken", entry.Message);
        Assert.EndsWith(Environment.NewLine + "^^^", entry.StackTrace);
        Assert.Contains(nameof(Exceptions_are_logged_with_their_prefix_and_a_cleaned_stack_trace), entry.StackTrace);

        var inner = new ArgumentException("x") { Source = "here" };
        var wrapped = new CatchedException("p", inner);
        // The wrapper passes Source on to the exception it holds and shares its Data, so a change
        // made on either is seen on both.
        wrapped.Source = "there";
        Assert.Equal("there", inner.Source);
        Assert.Same(inner.Data, wrapped.Data);
    }

    /// <summary>
    /// Null, empty and unknown text give the fallback. So does the text 6, although Enum.TryParse
    /// would accept a number, so only names count.
    /// </summary>
    [Theory]
    [InlineData("scenelOADer", ZendriDebug.SceneLoader)]
    [InlineData("", ZendriDebug.Game)]
    [InlineData(null, ZendriDebug.Game)]
    [InlineData("Nothing", ZendriDebug.Game)]
    [InlineData("6", ZendriDebug.Game)]
    public void ToEnum_reads_names_ignoring_case(string? text, ZendriDebug expected) =>
        Assert.Equal(expected, Utils.ToEnum(text, ZendriDebug.Game));

    [Fact]
    public void Small_utilities()
    {
        // No distance in no time gives 0, where a bare float division 0 / 0 would give NaN. The
        // others are distance over time: 2 / 0.5 = 4, and for the vector a length of 5 / 0.5 = 10.
        Assert.Equal(0f, Utils.CalcMultiplier(1f, 1f, 0f));
        Assert.Equal(4f, Utils.CalcMultiplier(0f, 2f, 0.5f));
        Assert.Equal(10f, Utils.CalcMultiplier(System.Numerics.Vector3.Zero, new System.Numerics.Vector3(3, 4, 0), 0.5f));
        Assert.Equal("Length = 0\n", Utils.ConvertToString(Array.Empty<int>()));
        Assert.Equal("Length = 2\n0:\ta\n1:\tb\n", Utils.ConvertToString(new[] { "a", "b" }));
        Assert.Equal("<color=#00D1D0><b>Zendri SceneLoader ► </b></color>", ZendriDebugExtensions.GetColoredTag("Zendri SceneLoader", "00D1D0"));
        var set = new HashSet<string>();
        Utils.Add(set, ZendriDebug.ADS);
        Assert.Equal(["ADS"], set);
        // The type name cannot be resolved, so the object is created from the type argument
        // instead.
        Assert.IsType<Zendri.Framework.Settings.ZendriSettingsData>(Utils.CreateSettingsAssetWithType<Zendri.Framework.Settings.ZendriSettingsData>("p", "No.Such.Type, Nowhere"));
    }
}
