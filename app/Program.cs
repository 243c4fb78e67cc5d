using System.Runtime.InteropServices;
using Corvenet.Core;
using Scalo.App.Boot;
using Scalo.Engine;

namespace Scalo.App;

/// <summary>
/// The one executable: client, master server, spawner or room server by the scene it boots (see
/// <see cref="RoleSwitches"/>). SIGINT and SIGTERM quit cleanly: quit callbacks run, objects are destroyed, stored
/// settings are saved and the process exits with the application's exit code (0 unless something failed).
/// </summary>
public static class Program
{
    /// <summary>Exit code for a scene name the build does not know.</summary>
    public const int UnknownSceneExitCode = 2;

    /// <summary>Runs the client without a window.</summary>
    public const string HeadlessSwitch = "-headless";

    /// <summary>The switch that gives a room client (<see cref="SceneNames.RoomClient"/>) a window.</summary>
    public const string WindowSwitch = "-window";

    /// <summary>Exit code for switches that cannot be used.</summary>
    public const int BadSwitchExitCode = 64;

    public static int Main(string[] args)
    {
        // The launcher asks for the demo list and a demo's plan before anything starts.
        if (Demos.DemoPlan.TryRun(args, Console.Out, Console.Error, out int demoExit))
            return demoExit;
        var options = new EngineOptions();
        AppScenes.Register(options.BuildList);
        try
        {
            options.ApplySwitches(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"Scalo: {e.Message}");
            return BadSwitchExitCode;
        }

        CvnSwitchCheck.Check(Cvn.Args, args, out var switchErrors, out var switchWarnings);
        if (switchErrors.Count > 0)
        {
            foreach (var error in switchErrors)
                Console.Error.WriteLine($"Scalo: {error}.");
            return BadSwitchExitCode;
        }

        string scene = RoleSwitches.ChooseScene(args);
        // Before anything opens a socket: the runtime reads the switch once.
        SocketCompletions.Choose(scene, Environment.GetEnvironmentVariable, Environment.SetEnvironmentVariable);
        if (!options.BuildList.Contains(scene))
        {
            Console.Error.WriteLine($"Scalo: unknown scene '{scene}'. Known scenes: {string.Join(", ", options.BuildList.Names)}.");
            return UnknownSceneExitCode;
        }
        AppStartup.Register(options.StartupHooks, scene);

        using var host = new EngineHost(options);
        host.MakeProcessHost();
        try
        {
            Zendri.Framework.DebugMenu.HiddenMenuAccess.ApplySwitches(args);
            Scalo.Game.Shell.Widgets.GameSwitches.ApplySwitches(args);
            Zendri.Media.Ads.StandIn.AdsStandIn.ApplySwitches(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"Scalo: {e.Message}");
            return BadSwitchExitCode;
        }
        host.Time.TargetFrameRate = TargetFrameRate(args, host.Time.TargetFrameRate);
        foreach (var warning in switchWarnings)
            host.Log.Warning(warning);

        // The signal handler runs on a thread of its own: it only asks the loop to stop; the loop then runs the
        // quit sequence on the main thread. Cancelling keeps the runtime from ending the process at once; a second
        // signal while the first quit is still under way is not cancelled, so a stuck process can still be stopped.
        int signals = 0;
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        void OnSignal(PosixSignalContext context)
        {
            if (Interlocked.Increment(ref signals) > 1)
            {
                Console.Error.WriteLine($"Scalo: second {context.Signal}; stopping at once.");
                return;
            }
            context.Cancel = true;
            host.Log.Info($"Received {context.Signal}; quitting.");
            host.Application.Quit();
        }

        // A room client (a test's bot) draws only when asked to ("-window"), to take pictures of what it shows.
        bool clientScene = RoleSwitches.IsClientScene(scene);
        AppStartup.BeginBeforeWindow(host, scene);
        if (clientScene || (scene == SceneNames.RoomClient && args.Contains(WindowSwitch)))
            ClientWindow.Open(host, headless: args.Contains(HeadlessSwitch));
        host.Start(scene);
        if (clientScene)
            Client.UiScript.StartFrom(host, args);
        host.Run();
        host.Log.Info($"Stopped (exit code {host.Application.ExitCode}).");
        return host.Application.ExitCode;
    }

    private static int TargetFrameRate(string[] args, int fallback)
    {
        var text = RoleSwitches.ValueOf(args, "-cvnTargetFrameRate");
        return text is not null && int.TryParse(text.Trim(), out var fps) ? fps : fallback;
    }
}
