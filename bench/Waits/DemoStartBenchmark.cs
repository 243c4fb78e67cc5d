using System.Diagnostics;
using System.Globalization;
using Scalo.Bench.Common;
using Scalo.TestSupport;
using Timed = Scalo.Bench.Waits.PlayerWaitsBenchmark.Timed;

namespace Scalo.Bench.Waits;

/// <summary>
/// A demo's start through the launcher on a warm build, beside the game's in the same run: <c>./scalo demo accounts</c>
/// (a master and the mail catcher) and <c>./scalo demo lobby</c> (a master and a spawner) until the client's sign-in
/// view shows, against <c>./scalo play</c> (a master and a spawner) until the menu shows its Course tile online.
/// Each run alternates the three; medians over the runs, with the machine's load. A virtual screen is started when
/// there is no display.
/// </summary>
public sealed class DemoStartBenchmark : IPlainBenchmark
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    // The launcher's words, the client's first screen (the UI script's wait that ends when it shows).
    private static readonly (string Name, string[] Words, string Shown)[] Starts =
    [
        ("play", ["play"], "waittext Level_Course/LevelOnline online"),
        ("accounts", ["demo", "accounts"], "wait SignInViewBox"),
        ("lobby", ["demo", "lobby"], "wait SignInGuestButton"),
    ];

    public string Name => "DemoStart";

    public string Description => "launcher start to the first screen of the accounts and lobby demos vs ./scalo play to the menu online [--runs N]";

    public Task<int> RunAsync(string[] args)
    {
        int runs = (int)BenchArgs.Number(args, "--runs", 3);
        string root = LauncherBuild.Root();
        string folder = Path.Combine(Path.GetTempPath(), "scalo-bench-demo-start-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        using var display = PlayerWaitsBenchmark.Display.Ensure();
        // One shader cache for every window of the run, as a player's machine has one.
        string cache = Path.Combine(folder, "cache");
        Directory.CreateDirectory(cache);
        Console.WriteLine($"{Environment.ProcessorCount} cores, load average {PlayerWaitsBenchmark.LoadAverage()} before; display {display.Name}; {runs} runs after a warm-up");
        var times = Starts.ToDictionary(s => s.Name, _ => new List<double>());
        try
        {
            for (int run = -1; run < runs; run++) // run -1 warms everything up (and builds when needed); not counted
            {
                var line = new List<string>();
                foreach (var (name, words, shown) in Starts)
                {
                    double ms = Launch(root, Path.Combine(folder, name + (run + 1).ToString(CultureInfo.InvariantCulture)), cache, display.Name, words, shown);
                    line.Add($"{name} {ms:F0} ms");
                    if (run >= 0)
                        times[name].Add(ms);
                }
                Console.WriteLine($"  run {(run < 0 ? "warm-up" : (run + 1).ToString(CultureInfo.InvariantCulture))}: {string.Join(", ", line)}");
            }
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        double play = Stats.Median(times["play"]);
        Console.WriteLine($"./scalo play to the menu online: median {play:F0} ms");
        foreach (var name in new[] { "accounts", "lobby" })
        {
            double demo = Stats.Median(times[name]);
            Console.WriteLine($"./scalo demo {name} to its sign-in view: median {demo:F0} ms; {demo / play:F2}x the game's start (aim: at most 1.2x)");
        }
        Console.WriteLine($"load average {PlayerWaitsBenchmark.LoadAverage()} after");
        return Task.FromResult(0);
    }

    // One launcher start with its own ports, state and data folders: milliseconds until the first screen showed.
    private static double Launch(string root, string folder, string cache, string display, string[] words, string shown)
    {
        Directory.CreateDirectory(folder);
        string script = Path.Combine(folder, "start.ui");
        File.WriteAllLines(script, [shown, "quit"]);
        var info = new ProcessStartInfo(Path.Combine(root, "scalo")) { WorkingDirectory = root };
        foreach (var a in words)
            info.ArgumentList.Add(a);
        foreach (var a in new[] { "-cvnMasterPort", LoopbackPort.Free().ToString(CultureInfo.InvariantCulture), "-cvnWebPort", "0",
                     "-cvnSmtpPort", LoopbackPort.Free().ToString(CultureInfo.InvariantCulture),
                     "-cvnRoomDefaultPort", LoopbackPort.Free().ToString(CultureInfo.InvariantCulture), "-uiScript", script })
            info.ArgumentList.Add(a);
        // The clients' and the demo's folders are the run's own, never the user's save.
        info.Environment["XDG_DATA_HOME"] = Path.Combine(folder, "data");
        info.Environment["SCALO_DEMO_STATE"] = Path.Combine(folder, "demo");
        info.Environment["XDG_CACHE_HOME"] = cache;
        info.Environment["DISPLAY"] = display;
        info.Environment.Remove("cvnPermissionKey");
        using var launcher = Timed.Start(info);
        double at = launcher.WaitFor("UI script: " + shown, Limit);
        if (launcher.WaitForExit(Limit) is not 0)
            throw new InvalidOperationException("the launcher did not end cleanly:\n" + launcher.Output);
        return at;
    }
}
