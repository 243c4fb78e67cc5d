namespace Scalo.App.Tests;

/// <summary>
/// One demo process with its window, driven by a UI script that the test extends step by step: each
/// <see cref="RunTree"/> appends steps and a tree dump, and waits for the dump (a failed wait ends the client, which
/// fails the test with its output).
/// </summary>
internal class DemoWindow : IDisposable
{
    private readonly string script;
    private int marks;

    public DemoWindow(string label, string scene, string firstStep, params string[] switches)
        : this(label, scene, firstStep, new Dictionary<string, string>(), switches) { }

    /// <summary>A demo window with <paramref name="environment"/> set over the inherited variables.</summary>
    public DemoWindow(string label, string scene, string firstStep, IReadOnlyDictionary<string, string> environment, params string[] switches)
    {
        Label = label;
        Folder = Directory.CreateTempSubdirectory("scalo-demo-" + label + "-").FullName;
        script = Path.Combine(Folder, "steps.ui");
        File.WriteAllText(script, firstStep + "\n");
        App = new AppProcess(environment, ["-scene", scene, "-uiScript", script, "-dataPath", Folder, "-cachePath", Folder, .. switches]);
    }

    public string Label { get; }

    public string Folder { get; }

    public AppProcess App { get; }

    /// <summary>Appends <paramref name="steps"/>, waits until they have run, and returns the UI tree drawn then.</summary>
    public string RunTree(params string[] steps)
    {
        string mark = Path.Combine(Folder, $"tree-{++marks}.txt");
        File.AppendAllLines(script, [.. steps, "tree " + mark]);
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(90);
        while (!File.Exists(mark) || new FileInfo(mark).Length == 0)
        {
            if (App.WaitForExit(TimeSpan.FromMilliseconds(50)) is { } code)
                Assert.Fail($"{Label}: the client ended ({code}) before [{string.Join(" | ", steps)}] ran:\n{App.Output}");
            if (DateTime.UtcNow > until)
                Assert.Fail($"{Label}: [{string.Join(" | ", steps)}] did not run:\n{App.Output}");
        }
        Thread.Sleep(50); // the dump is written in one call; let it finish
        return File.ReadAllText(mark);
    }

    /// <summary>Appends <paramref name="steps"/> without waiting for them (two windows acting at once).</summary>
    public void Queue(params string[] steps) => File.AppendAllLines(script, steps);

    /// <summary>A screenshot step for <paramref name="name"/>.</summary>
    public static string Shot(string name) => "shot " + WindowShots.PathOf(name);

    /// <summary>
    /// Ends the script and the client; fails on a failed exit or a logged exception, except on lines that hold
    /// <paramref name="expectedException"/> (an exception the test raised on purpose).
    /// </summary>
    public void Quit(string? expectedException = null)
    {
        File.AppendAllLines(script, ["quit"]);
        Assert.True(App.WaitForExit(TimeSpan.FromSeconds(30)) == 0, $"{Label} did not end well:\n{App.Output}");
        if (expectedException is null)
            Assert.DoesNotContain("Exception", App.Output);
        else
            Assert.DoesNotContain(App.Output.Split('\n'), l => l.Contains("Exception", StringComparison.Ordinal) && !l.Contains(expectedException, StringComparison.Ordinal));
    }

    public void Dispose()
    {
        App.Dispose();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
