using System.Text;

namespace Scalo.App.Demos;

/// <summary>
/// The demo list for the launcher, so that it keeps no table of its own: "-listDemos" prints the list as a person
/// reads it, "-demoPlan NAME" prints what the demo needs, one item a line, its words separated by tabs:
/// <c>scene</c> and the scene, then <c>master</c> (with the master's own switches), <c>spawner</c>, <c>web</c>,
/// <c>mail</c>, <c>server</c> and a scene, <c>client</c> (with the client's own switches) and <c>join</c> (with the
/// second client's switches), each only where the demo needs it. Both run before the engine starts.
/// </summary>
public static class DemoPlan
{
    /// <summary>Prints the demo list.</summary>
    public const string ListSwitch = "-listDemos";

    /// <summary>Prints a demo's plan.</summary>
    public const string PlanSwitch = "-demoPlan";

    /// <summary>The exit code for a name that is not in the list (a usage error).</summary>
    public const int UnknownDemoExitCode = 64;

    /// <summary>
    /// Answers "-listDemos" or "-demoPlan NAME" when <paramref name="args"/> hold either; false (nothing written)
    /// otherwise.
    /// </summary>
    public static bool TryRun(IReadOnlyList<string> args, TextWriter output, TextWriter error, out int exitCode)
    {
        exitCode = 0;
        if (args.Contains(ListSwitch))
        {
            output.Write(List());
            return true;
        }
        int at = IndexOf(args, PlanSwitch);
        if (at < 0)
            return false;
        string name = at + 1 < args.Count ? args[at + 1] : "";
        if (DemoList.Find(name) is not { } demo)
        {
            error.WriteLine(name.Length == 0 ? "scalo: name a demo." : $"scalo: there is no demo named \"{name}\".");
            error.Write(List());
            exitCode = UnknownDemoExitCode;
            return true;
        }
        output.Write(Plan(demo, args));
        return true;
    }

    /// <summary>The list: each demo's short name, what it shows, what it starts and how to start a second client.</summary>
    public static string List()
    {
        var text = new StringBuilder("The toolkit's demos: ./scalo demo NAME [switches for every role]\n");
        int width = DemoList.All.Max(d => d.Name.Length) + 2;
        string indent = new(' ', width + 2);
        foreach (var demo in DemoList.All)
        {
            text.Append("  ").Append(demo.Name.PadRight(width)).Append(demo.Shows).Append('\n');
            string servers = demo.Needs.Describe();
            text.Append(indent).Append("starts ").Append(servers.Length == 0 ? "" : servers + ", then ").Append("the client in ").Append(demo.Scene).Append('\n');
            if (demo.Needs.Join is not null)
                text.Append(indent).Append("a second client: ./scalo demo ").Append(demo.Name).Append(" --join\n");
        }
        return text.ToString();
    }

    /// <summary>
    /// The plan of <paramref name="demo"/> as the launcher reads it, for the switches <paramref name="args"/> the
    /// person gave: a word "{-switch:default}" of the demo's becomes that switch's value among them, else the default
    /// (a second client joins the port the first one hosts on).
    /// </summary>
    public static string Plan(DemoEntry demo, IReadOnlyList<string> args)
    {
        var text = new StringBuilder();
        void Line(string item, IEnumerable<string>? words = null)
        {
            text.Append(item);
            foreach (var given in words ?? [])
            {
                string word = Expand(given, args);
                // A tab or line break inside a switch would split the launcher's reading of it.
                if (word.AsSpan().IndexOfAny('\t', '\n', '\r') >= 0)
                    throw new InvalidOperationException($"The demo {demo.Name} has a switch with a tab or line break: \"{word}\".");
                text.Append('\t').Append(word);
            }
            text.Append('\n');
        }
        var needs = demo.Needs;
        Line("scene", [demo.Scene]);
        if (needs.Master)
            Line("master", needs.MasterSwitches);
        if (needs.Spawner)
            Line("spawner");
        if (needs.Web)
            Line("web");
        if (needs.Mail)
            Line("mail");
        foreach (var server in needs.Servers)
            Line("server", [server]);
        Line("client", needs.ClientSwitches);
        if (needs.Join is not null)
            Line("join", needs.Join);
        return text.ToString();
    }

    private static string Expand(string word, IReadOnlyList<string> args)
    {
        int open = word.IndexOf("{-", StringComparison.Ordinal), colon = open < 0 ? -1 : word.IndexOf(':', open), close = colon < 0 ? -1 : word.IndexOf('}', colon);
        if (close < 0)
            return word;
        string name = word[(open + 1)..colon], fallback = word[(colon + 1)..close];
        int at = IndexOf(args, name);
        string value = at >= 0 && at + 1 < args.Count ? args[at + 1] : fallback;
        return word[..open] + value + word[(close + 1)..];
    }

    private static int IndexOf(IReadOnlyList<string> args, string name)
    {
        for (int i = 0; i < args.Count; i++)
            if (string.Equals(args[i], name, StringComparison.Ordinal))
                return i;
        return -1;
    }
}
