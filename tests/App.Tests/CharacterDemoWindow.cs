using System.Text.RegularExpressions;
using Corvenet.Bridges.RoomSync.Character.Demo;

namespace Scalo.App.Tests;

/// <summary>
/// One character demo process with its window and script (<see cref="DemoWindow"/>): each <see cref="Run"/> returns the
/// state line shown once its steps have run.
/// </summary>
internal sealed partial class CharacterDemoWindow : DemoWindow
{
    public CharacterDemoWindow(string label, string scene, params string[] switches)
        : base("character-" + label, scene, "waittext " + CharacterDemoHud.StateNode + " speed", switches)
    {
    }

    /// <summary>Appends <paramref name="steps"/>, waits until they have run, and returns the state line shown then.</summary>
    public string Run(params string[] steps) => StateOf(RunTree(steps));

    /// <summary>The number after <paramref name="name"/> in a state line ("facing 87").</summary>
    public static int Number(string state, string name) => int.Parse(Regex.Match(state, Regex.Escape(name) + @" (-?\d+)").Groups[1].Value);

    private static string StateOf(string tree)
    {
        var m = StateLine().Match(tree);
        return m.Success ? m.Groups[1].Value : "";
    }

    [GeneratedRegex(CharacterDemoHud.StateNode + @" .*text=""([^""]*)""")]
    private static partial Regex StateLine();
}
