using System.Globalization;
using System.Text.RegularExpressions;
using Scalo.Engine;

namespace Scalo.App.Tests;

/// <summary>
/// A UI tree as a client's "tree" step writes it, read back into nodes with their paths: what a test asks of a
/// process's screen (a text, whether a node is drawn, where it lies) without counting lines of the dump.
/// </summary>
internal sealed partial class TreeDump
{
    /// <summary>One node: its path from the canvas, its text (null for none) and its rectangle (y up from the bottom).</summary>
    public sealed record Node(string Path, string? Text, Rect ScreenRect, bool Drawn);

    private readonly List<Node> nodes = [];

    public TreeDump(string dump)
    {
        Raw = dump;
        var path = new List<string>();
        foreach (var line in dump.TrimEnd('\r', '\n').Split('\n'))
        {
            var m = NodeLine().Match(line.TrimEnd('\r'));
            if (!m.Success)
            {
                // A text over several lines goes on after its node's line.
                if (nodes.Count > 0 && nodes[^1].Text is { } text)
                    nodes[^1] = nodes[^1] with { Text = text + "\n" + line.TrimEnd('\r') };
                continue;
            }
            int depth = m.Groups[1].Length / 2;
            path.RemoveRange(Math.Min(depth, path.Count), path.Count - Math.Min(depth, path.Count));
            path.Add(m.Groups[2].Value);
            float F(int g) => float.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
            nodes.Add(new Node(string.Join('/', path), m.Groups[8].Success ? m.Groups[8].Value : null,
                new Rect(F(4), F(5), F(6), F(7)), !m.Groups[3].Success));
        }
        for (int i = 0; i < nodes.Count; i++)
            if (nodes[i].Text is { } t && t.EndsWith('"'))
                nodes[i] = nodes[i] with { Text = t[..^1] };
    }

    /// <summary>The dump as written.</summary>
    public string Raw { get; }

    /// <summary>The first node whose path ends with <paramref name="path"/> (a name, or names joined by '/'), or null.</summary>
    public Node? Find(string path) =>
        nodes.FirstOrDefault(n => n.Path == path || n.Path.EndsWith("/" + path, StringComparison.Ordinal));

    /// <summary>Whether such a node is in the tree.</summary>
    public bool Has(string path) => Find(path) is not null;

    /// <summary>The node's text; fails when there is no such node.</summary>
    public string Text(string path) =>
        Find(path)?.Text ?? throw new Xunit.Sdk.XunitException("no text at " + path + " in the tree:\n" + Raw);

    [GeneratedRegex(@"^( *)(\S+)( \(not drawn\))? alpha=\S+ interactable=\S+ rect=\(X:([-\d.]+), Y:([-\d.]+), Width:([-\d.]+), Height:([-\d.]+)\)(?: text=""(.*))?$")]
    private static partial Regex NodeLine();
}
