using System.Text.RegularExpressions;
using Corvenet.Bridges.RoomSync.Character.Demo;

namespace Scalo.App.Tests;

/// <summary>
/// One character demo process with its window, driven by a UI script that the test extends step by step: each
/// <see cref="Run"/> appends steps and a tree dump, and waits for the dump (a failed wait ends the client, which
/// fails the test with its output).
/// </summary>
internal sealed partial class CharacterDemoWindow : IDisposable
{
    private readonly string script;
    private int marks;

    public CharacterDemoWindow(string label, string scene, params string[] switches)
    {
        Label = label;
        Folder = Directory.CreateTempSubdirectory("scalo-character-" + label + "-").FullName;
        script = Path.Combine(Folder, "steps.ui");
        File.WriteAllText(script, "waittext " + CharacterDemoHud.StateNode + " speed\n");
        App = new AppProcess(["-scene", scene, "-uiScript", script, .. switches]);
    }

    public string Label { get; }

    public string Folder { get; }

    public AppProcess App { get; }

    /// <summary>Appends <paramref name="steps"/>, waits until they have run, and returns the state line shown then.</summary>
    public string Run(params string[] steps)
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
        return StateOf(File.ReadAllText(mark));
    }

    /// <summary>Appends <paramref name="steps"/> without waiting for them (two windows acting at once).</summary>
    public void Queue(params string[] steps) => File.AppendAllLines(script, steps);

    /// <summary>A screenshot step for <paramref name="name"/>.</summary>
    public static string Shot(string name) => "shot " + WindowShots.PathOf(name);

    /// <summary>Ends the script and the client; fails on a failed exit or a logged exception.</summary>
    public void Quit()
    {
        File.AppendAllLines(script, ["quit"]);
        Assert.True(App.WaitForExit(TimeSpan.FromSeconds(30)) == 0, $"{Label} did not end well:\n{App.Output}");
        Assert.DoesNotContain("Exception", App.Output);
    }

    /// <summary>The number after <paramref name="name"/> in a state line ("facing 87").</summary>
    public static int Number(string state, string name) => int.Parse(Regex.Match(state, Regex.Escape(name) + @" (-?\d+)").Groups[1].Value);

    private static string StateOf(string tree)
    {
        var m = StateLine().Match(tree);
        return m.Success ? m.Groups[1].Value : "";
    }

    [GeneratedRegex(CharacterDemoHud.StateNode + @" .*text=""([^""]*)""")]
    private static partial Regex StateLine();

    public void Dispose()
    {
        App.Dispose();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
