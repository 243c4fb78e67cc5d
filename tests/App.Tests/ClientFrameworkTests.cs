/*
 * Checks what the client's framework start-up does, both in the real executable and in-process.
 * The process tests start a child on a temporary resources folder, wait for "Client started", stop
 * it with SIGTERM and only then read its whole output. The first of them takes its expected count
 * of skipped hooks from an in-process run on the same folder. The rest need no child: one counts
 * registered hooks per scene, the other steps the client frame by frame from its bootstrap scene
 * to the main menu.
 */
using Scalo.App.Boot;
using Scalo.Engine;
using Scalo.Engine.Testing;

namespace Scalo.App.Tests;

/// <summary>The client's framework start in the real executable; servers start without it.</summary>
public sealed class ClientFrameworkTests : IDisposable
{
    /// <summary>
    /// Both the child's output lines and the in-process log are matched on this fragment, so a
    /// reworded skip message must be changed here too.
    /// </summary>
    private const string Skip = "by Zendri Settings.";
    private readonly string resources = Directory.CreateTempSubdirectory("scalo-res-").FullName;

    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own folder with the gate
    /// closed.
    /// </summary>
    public ClientFrameworkTests() =>
        File.WriteAllText(Path.Combine(resources, "ProjectSettings.json"), """{ "static_awake_initialization": false }""");

    public void Dispose() => Directory.Delete(resources, true);

    /// <summary>How many of the client's framework hooks are gated: each ends with one skip line under this asset.</summary>
    private int GatedHooksOfTheClient()
    {
        using var bed = new EngineTestBed(o =>
        {
            o.ResourcesPath = resources;
            o.BuildList.Add("InitScene", _ => { });
            AppStartup.RegisterClientFramework(o.StartupHooks);
        });
        // A closed gate ends each gated hook by its skip exception, which the hook runner logs.
        bed.Exceptions.Expect(Skip);
        bed.Start();
        // Counted from the log rather than written as a number, so a gated hook added to the
        // client raises both sides of the comparison.
        return bed.Logged.Count(e => e.Message.Contains(Skip));
    }

    [Fact]
    public void A_closed_gate_in_the_shipped_settings_ends_each_gated_hook_with_one_plain_line_and_the_core_still_starts()
    {
        using var app = new AppProcess("-scene", "InitScene", "-headless", "-resourcesPath", resources, "-cvnMasterPort", "0");
        Assert.True(app.WaitForLine("Client started", TimeSpan.FromSeconds(60)), app.Output);
        app.Signal(AppProcess.SIGTERM);
        // A time-out gives null, which fails here as well. A normal return means the output is
        // drained, so the checks below see every line.
        Assert.Equal(0, app.WaitForExit(TimeSpan.FromSeconds(20)));

        var lines = app.Output.Split('\n');
        Assert.Contains(lines, l => l.StartsWith("Zendri started: services on ServiceContainer, ServiceCanvas at sorting order 32766; start-up hooks disabled by the settings asset."));
        Assert.Equal(GatedHooksOfTheClient(), lines.Count(l => l.Contains(Skip)));
        // Stack trace lines begin with "at ", so this fails if a skip is logged with its trace.
        Assert.DoesNotContain(lines, l => l.TrimStart().StartsWith("at ") && l.Contains("AwakeStatic"));
    }

    [Fact]
    public void The_client_on_a_declared_mobile_platform_subscribes_the_analytics_sink_and_reads_its_remote_file()
    {
        string remote = Path.Combine(resources, "remote.json");
        // The key's first letter is the Cyrillic U+0421, escaped because it looks like a Latin C;
        // typing a C would make a different key.
        File.WriteAllText(remote, "{ \"\u0421uttingScreenViewEvent\": 1 }");
        using var app = new AppProcess("-scene", "InitScene", "-headless", "-resourcesPath", resources, "-cvnMasterPort", "0",
            "-platform", "mobile", "-zendriRemoteConfig", remote, "-zendriAnalyticsLog", Path.Combine(resources, "events.jsonl"));
        Assert.True(app.WaitForLine("Client started", TimeSpan.FromSeconds(60)), app.Output);
        app.Signal(AppProcess.SIGTERM);
        Assert.Equal(0, app.WaitForExit(TimeSpan.FromSeconds(20)));
        Assert.Contains("Zendri initializing remote services", app.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("RemoteConfig", app.Output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("MasterScene", 1)]
    [InlineData("SpawnerScene", 1)]
    [InlineData("RoomScene", 1)]
    [InlineData("InitScene", 14)]
    public void Only_the_client_registers_the_framework_hooks(string scene, int hooks)
    {
        // Only registers the hooks and runs none; a hook added to or removed from a scene's start
        // changes its number above.
        var registered = new StartupHooks();
        AppStartup.Register(registered, scene);
        Assert.Equal(hooks, registered.Count);
    }
}

/// <summary>The executable's own build list and hooks, in-process on the manual clock: the start-up switch to the menu.</summary>
/// <remarks>With the other in-process clients: the client's master connector is one per process.</remarks>
[Collection("display")]
public sealed class ClientStartupSwitchTests
{
    [Fact]
    public void From_the_bootstrap_scene_the_client_fades_to_the_main_menu_whose_quit_menu_listens_to_escape()
    {
        using var bed = new EngineTestBed(o =>
        {
            AppScenes.Register(o.BuildList);
            AppStartup.RegisterClientFramework(o.StartupHooks);
        });
        bed.Start(SceneNames.Client);
        bed.Step();
        Assert.True(Zendri.Framework.Scenes.SceneLoaderBase.IsLoadingLevel());
        // Waits for the load and the fade cover both to end, for at most 500 steps; a stuck switch
        // then fails the checks below instead of hanging.
        for (int i = 0; i < 500 && (Zendri.Framework.Scenes.SceneLoaderBase.IsLoadingLevel() || Zendri.Framework.Fade.ServiceFade.IsCoverShown); i++)
            bed.Step();
        Assert.Equal(SceneNames.MainMenu, bed.Host.Scenes.ActiveSceneName);
        Assert.False(Zendri.Framework.Fade.ServiceFade.IsCoverShown);
        Assert.Contains(Scalo.Engine.KeyCode.Escape, Zendri.Framework.Input.KeyListener.keys_to_check);
        Assert.True(Zendri.Framework.Input.KeyListener.Instance!.Enabled);
        Assert.Single(bed.Host.Scenes.ActiveScene!.RootObjects, g => g.GetComponent<Zendri.Framework.Dialogs.QuitMenu>() is not null);
    }
}
