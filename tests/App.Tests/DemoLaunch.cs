using System.Diagnostics;
using Scalo.TestSupport;

namespace Scalo.App.Tests;

/// <summary>
/// One <c>./scalo demo NAME</c> run, as a person starts it, with a state folder and ports of its own (so runs go side
/// by side) and its client driven by a UI script that the test extends step by step (<see cref="RunTree"/>). Every
/// process the launcher starts (its roles and the spawner's rooms) is noted by id while it runs, so the end can be
/// checked by id: <see cref="AssertEnded"/>.
/// </summary>
internal sealed class DemoLaunch : IDisposable
{
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(90);

    private readonly string script;
    private readonly HashSet<int> seen = new();
    private int marks;

    /// <summary>Ports of a run: the master, its web pages, the mail catcher, the web stand-in, the first room, the character host.</summary>
    public sealed record Ports(int Master, int Web, int Smtp, int DemoWeb, int Rooms, int Character)
    {
        public static Ports Free() => new(LoopbackPort.Free(), LoopbackPort.Free(), LoopbackPort.Free(), LoopbackPort.Free(), LoopbackPort.Free(), LoopbackPort.Free());

        public string[] Switches =>
        [
            "-cvnMasterPort", Master.ToString(), "-cvnWebPort", Web.ToString(), "-cvnSmtpPort", Smtp.ToString(),
            "-cvnDemoWebPort", DemoWeb.ToString(), "-cvnRoomDefaultPort", Rooms.ToString(), "-demoPort", Character.ToString(),
        ];
    }

    /// <summary>Starts <c>./scalo demo</c> with <paramref name="words"/> (the name, maybe --join) and the run's ports.</summary>
    public DemoLaunch(string label, string[] words, string firstStep, Ports? ports = null, string? state = null)
    {
        Label = label;
        Folder = Directory.CreateTempSubdirectory("scalo-demo-run-" + label + "-").FullName;
        State = state ?? Path.Combine(Folder, "state");
        RunPorts = ports ?? Ports.Free();
        script = Path.Combine(Folder, "steps.ui");
        File.WriteAllText(script, firstStep + "\n");
        App = new AppProcess(Start(State, [.. words, .. RunPorts.Switches, "-uiScript", script]));
    }

    /// <summary>The launcher started as a person starts it, with the run's state folder.</summary>
    public static ProcessStartInfo Start(string state, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo("bash")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = LauncherTests.RepositoryRoot(),
        };
        psi.ArgumentList.Add("./scalo");
        psi.ArgumentList.Add("demo");
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        psi.Environment["SCALO_DEMO_STATE"] = state;
        psi.Environment.Remove("cvnPermissionKey");
        psi.Environment.Remove("SCALO_DEMO_BOT_TOKEN");
        return psi;
    }

    public string Label { get; }

    public string Folder { get; }

    /// <summary>The launcher's state folder of this run (its roles' data and logs).</summary>
    public string State { get; }

    public Ports RunPorts { get; }

    /// <summary>The launcher (bash running ./scalo).</summary>
    public AppProcess App { get; }

    /// <summary>Appends <paramref name="steps"/>, waits until they have run, and returns the UI tree drawn then.</summary>
    public string RunTree(params string[] steps)
    {
        string mark = Path.Combine(Folder, $"tree-{++marks}.txt");
        File.AppendAllLines(script, [.. steps, "tree " + mark]);
        var until = DateTime.UtcNow + Wait;
        while (!File.Exists(mark) || new FileInfo(mark).Length == 0)
        {
            Note();
            if (App.WaitForExit(TimeSpan.FromMilliseconds(50)) is { } code)
                Assert.Fail($"{Label}: the launcher ended ({code}) before [{string.Join(" | ", steps)}] ran:\n{App.Output}");
            if (DateTime.UtcNow > until)
                Assert.Fail($"{Label}: [{string.Join(" | ", steps)}] did not run:\n{App.Output}");
        }
        Thread.Sleep(50); // the dump is written in one call; let it finish
        Note();
        return File.ReadAllText(mark);
    }

    /// <summary>The tree once <paramref name="node"/> is no longer drawn (a view fading out), looked at every quarter second for 10 s.</summary>
    public string UntilGone(string node)
    {
        var tree = RunTree("sleep 0.25");
        for (int i = 0; i < 40 && tree.Contains(node, StringComparison.Ordinal); i++)
            tree = RunTree("sleep 0.25");
        Assert.False(tree.Contains(node, StringComparison.Ordinal), $"{Label}: {node} stayed:\n{tree}");
        return tree;
    }

    /// <summary>Appends <paramref name="steps"/> without waiting for them.</summary>
    public void Queue(params string[] steps) => File.AppendAllLines(script, steps);

    /// <summary>A screenshot step kept under <paramref name="name"/>.</summary>
    public static string Shot(string name) => "shot " + WindowShots.PathOf(name);

    /// <summary>A role's log in the run's state folder ("master", "spawner", "web").</summary>
    public string Log(string role)
    {
        var path = Path.Combine(State, "logs", role + ".log");
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return new StreamReader(stream).ReadToEnd();
        }
        catch (IOException)
        {
            return "(no log " + path + ")";
        }
    }

    /// <summary>Notes the launcher and every process it has started so far (its children and theirs).</summary>
    public IReadOnlyCollection<int> Note()
    {
        // A launcher that execs the client becomes it: its scene is read again each time.
        foreach (var pid in ProcessTree.Descendants(App.Id).Append(App.Id))
        {
            seen.Add(pid);
            if (ProcessTree.SceneOf(pid) is { Length: > 0 } scene)
                Scenes.Add(scene);
        }
        return seen;
    }

    /// <summary>The scenes of the processes noted so far (a launcher that execs the client is one of them).</summary>
    public HashSet<string> Scenes { get; } = new();

    /// <summary>The running process started with <c>-scene</c> <paramref name="scene"/> among the launcher's, or 0.</summary>
    public int Role(string scene)
    {
        Note();
        return seen.FirstOrDefault(pid => ProcessTree.IsRunning(pid) && ProcessTree.SceneOf(pid) == scene);
    }

    /// <summary>Ends the script with <c>quit</c>; the launcher then stops its servers and exits with the client's 0.</summary>
    public void Quit()
    {
        File.AppendAllLines(script, ["quit"]);
        AssertEnded(0);
    }

    /// <summary>
    /// The launcher exits with <paramref name="code"/> and no process it started (noted by id while it ran) is left;
    /// the client logged no exception.
    /// </summary>
    public void AssertEnded(int code)
    {
        Note();
        Assert.True(Scenes.Count > 0, Label + ": the launcher started nothing:\n" + App.Output);
        var exit = App.WaitForExit(Wait);
        Assert.True(exit == code, $"{Label}: the launcher ended with {exit?.ToString() ?? "no exit"}, not {code}:\n{App.Output}");
        Assert.True(Scalo.TestSupport.Wait.Until(() => seen.All(pid => !ProcessTree.IsRunning(pid)), TimeSpan.FromSeconds(10)),
            Label + ": processes of the run are left: " + string.Join(", ", seen.Where(ProcessTree.IsRunning).Select(p => p + " " + ProcessTree.SceneOf(p))));
        Assert.DoesNotContain("did not stop within", App.Output);
        Assert.DoesNotContain("Exception", App.Output);
    }

    public void Dispose()
    {
        foreach (var pid in Note().Where(ProcessTree.IsRunning))
        {
            try { using var left = Process.GetProcessById(pid); left.Kill(entireProcessTree: true); } catch (ArgumentException) { } catch (InvalidOperationException) { }
        }
        App.Dispose();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
