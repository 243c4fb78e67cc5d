/*
 * Checks how the static_awake_initialization setting gates start-up hooks. Boot registers two
 * gated and two ungated hooks that record their names, starts the bed, and returns both; the
 * caller must dispose the bed. Behind a closed gate, a gated hook ends in a SkipAwakeStatic notice
 * that is logged while the other hooks go on. The last test examines that exception by itself.
 */
using Scalo.Engine;
using Zendri.Framework.Runtime;

namespace Zendri.Framework.Tests.Runtime;

public sealed class StartupGateTests
{
    /// <summary>
    /// Null settings leave the gate at its default, which is open. Settings have to be in place
    /// before Start, because the hooks run during it.
    /// </summary>
    private static (FrameworkBed Bed, List<string> Ran) Boot(string? settingsJson)
    {
        var ran = new List<string>();
        var bed = new FrameworkBed(o =>
        {
            ZendriStartup.AddHook(o.StartupHooks, StartupPhase.BeforeSceneLoad, typeof(StartupGateTests), "Early", gated: false, _ => ran.Add("early"));
            ZendriStartup.AddHook(o.StartupHooks, StartupPhase.AfterSceneLoad, typeof(string), "GatedOne", gated: true, _ => ran.Add("gated one"));
            ZendriStartup.AddHook(o.StartupHooks, StartupPhase.AfterSceneLoad, typeof(int), "GatedTwo", gated: true, _ => ran.Add("gated two"));
            ZendriStartup.AddHook(o.StartupHooks, StartupPhase.AfterSceneLoad, typeof(StartupGateTests), "Sink", gated: false, _ => ran.Add("sink"));
        });
        if (settingsJson is not null)
            bed.WithSettings(settingsJson);
        bed.Start("A");
        return (bed, ran);
    }

    [Fact]
    public void A_closed_gate_ends_each_gated_hook_with_one_plain_line_and_the_others_run()
    {
        var (bed, ran) = Boot("""{ "static_awake_initialization": false }""");
        // The skips were logged during Boot, but the expectation still counts because the bed
        // judges its exceptions on dispose.
        bed.Exceptions.Expect("SkipAwakeStatic: by Zendri Settings.");
        using (bed)
        {
            Assert.Equal(["early", "sink"], ran);
            var skips = bed.Bed.Logged.Where(e => e.Message.Contains("by Zendri Settings.")).ToList();
            Assert.Equal(2, skips.Count);
            Assert.All(skips, e => Assert.DoesNotContain(" at ", e.StackTrace));
            Assert.False(AwakeStatic.enabled);
        }
    }

    [Fact]
    public void An_open_gate_runs_every_hook()
    {
        var (bed, ran) = Boot(null);
        using (bed)
        {
            // The phase comes first, then the order of registration within the phase.
            Assert.Equal(["early", "gated one", "gated two", "sink"], ran);
            Assert.Equal(0, bed.Count("by Zendri Settings."));
        }
    }

    [Fact]
    public void The_skip_notice_has_no_stack_trace_source_or_help_link()
    {
        var e = new AwakeStatic.SkipAwakeStatic();
        // The setters accept values, but the getters keep answering empty.
        e.Source = "somewhere";
        e.HelpLink = "help";
        Assert.Equal("by Zendri Settings.", e.Message);
        Assert.Equal("", e.StackTrace);
        Assert.Equal("", e.Source);
        Assert.Equal("", e.HelpLink);
        // Throwing normally fills in a stack trace; here it must stay empty even then.
        try { throw e; }
        catch (AwakeStatic.SkipAwakeStatic thrown) { Assert.Equal("", thrown.StackTrace); }
    }
}
