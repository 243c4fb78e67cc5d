/*
 * Drives a client process through a script file that grows while the process runs, and reads the
 * results back from its output. Steps are appended to the file, and a "players" step is answered
 * by a logged line that is parsed into one list of Seen. The output is parsed afresh on each look,
 * so an answer is known only by its position among all answers so far. Asking therefore has to go
 * one question at a time: count, ask, wait for the count to grow, read.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Scalo.TestSupport;

namespace Scalo.App.Tests;

/// <summary>One player character as a client logged it.</summary>
internal readonly record struct Seen(int Id, bool Local, Vector3 Position, int Checkpoint);

/// <summary>A client process of the executable whose UI script the test extends line by line.</summary>
internal sealed partial class ScriptedClient : IDisposable
{
    /// <summary>How long a step the test waits for may take.</summary>
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    private const string PlayersLine = "UI script: players ";
    private readonly string script;

    public ScriptedClient(TempFolder folder, string name, int masterPort, bool windowed)
    {
        // The random part keeps two clients of the same name in one folder from sharing a script;
        // their data path is still the same.
        script = folder.File(name + "-" + Guid.NewGuid().ToString("N")[..6] + ".ui");
        File.WriteAllText(script, "");
        var display = windowed ? new Dictionary<string, string> { ["DISPLAY"] = Environment.GetEnvironmentVariable("DISPLAY")! } : null;
        Process = ScaloProcess.Start(folder.Path,
            ["-scene", "InitScene", "-cvnMasterPort", masterPort.ToString(), "-dataPath", folder.File(name), "-uiScript", script],
            environment: display);
    }

    public ScaloProcess Process { get; }

    /// <summary>Appends steps to the script; the client runs them after those before.</summary>
    public void Run(params string[] steps) => File.AppendAllText(script, string.Join("\n", steps) + "\n");

    /// <summary>Asks for the players again and again until <paramref name="done"/> holds; fails after the limit.</summary>
    public List<Seen> PlayersUntil(Func<List<Seen>, bool> done, string failure)
    {
        // Checked only before each question, and a question has its own full Limit to be answered,
        // so a call can last nearly twice Limit.
        var deadline = DateTime.UtcNow + Limit;
        while (DateTime.UtcNow < deadline)
        {
            int before = Answers().Count;
            Run("players");
            // An exit ends the wait too, so a client that died fails on the next line at once,
            // with its output.
            Assert.True(Wait.Until(() => Answers().Count > before || Process.HasExited, Limit), Process.Output);
            Assert.False(Process.HasExited, Process.Output);
            var seen = Answers()[before];
            if (done(seen))
                return seen;
        }
        throw new Xunit.Sdk.XunitException(failure + "; last seen: " + Answers().LastOrDefault()?.Count + " players\n" + Process.Output);
    }

    /// <summary>
    /// "#3 local 1.5 0 -2 cp 4" reads as Id 3, Local true, Position (1.5, 0, -2), Checkpoint 4.
    /// </summary>
    [GeneratedRegex(@"#(\d+) (local|remote) (-?[\d.]+) (-?[\d.]+) (-?[\d.]+) cp (-?\d+)")]
    private static partial Regex Player();

    private List<List<Seen>> Answers()
    {
        var answers = new List<List<Seen>>();
        foreach (var line in Process.Lines)
        {
            int at = line.IndexOf(PlayersLine, StringComparison.Ordinal);
            if (at < 0)
                continue;
            var list = new List<Seen>();
            foreach (Match m in Player().Matches(line[at..]))
            {
                float F(int g) => float.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
                list.Add(new Seen(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), m.Groups[2].Value == "local",
                    new Vector3(F(3), F(4), F(5)), int.Parse(m.Groups[6].Value, CultureInfo.InvariantCulture)));
            }
            // Added even when no player matched, since PlayersUntil counts an empty answer as an
            // answer.
            answers.Add(list);
        }
        return answers;
    }

    public void Dispose() => Process.Dispose();
}
