using System.Globalization;
using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.UI;

namespace Scalo.TestSupport;

/// <summary>
/// Checks a screen as a player meets it, from the drawn UI tree: no two controls that can take the pointer at the
/// same moment overlap, nor does a panel drawn over a control (controls under a screen-wide blocker, a modal
/// dialog's, take no pointer and count not), every text fits its box,
/// every drawn node lies on the screen, and each close button lies on or beside its own panel. Answers one line
/// per problem; an empty list is a screen that fits.
/// </summary>
public static class LayoutCheck
{
    /// <summary>Pixels a close button may stand off its panel.</summary>
    public const float CloseReach = 24;

    /// <summary>The problems of <paramref name="tree"/> (in draw order, as the UI system reports it) on a screen of <paramref name="screen"/> pixels.</summary>
    public static List<string> Problems(IReadOnlyList<UiNodeInfo> tree, Vector2 screen)
    {
        var problems = new List<string>();
        var shown = tree.Where(n => n.EffectiveAlpha > 0.01f && n.ScreenRect.Width > 0 && n.ScreenRect.Height > 0).ToList();

        // The last drawn screen-wide node that catches the pointer and is no control: what lies under it is out of reach.
        int blocker = -1;
        for (int i = shown.Count - 1; i >= 0 && blocker < 0; i--)
            if (shown[i] is { BlocksPointer: true, Control: false } n && Covers(n.ScreenRect, screen))
                blocker = i;
        var reachable = new List<UiNodeInfo>();
        for (int i = Math.Max(0, blocker); i < shown.Count; i++)
            if (shown[i] is { Control: true, BlocksPointer: true, Interactable: true } c)
                reachable.Add(c);
        for (int i = 0; i < reachable.Count; i++)
            for (int j = i + 1; j < reachable.Count; j++)
            {
                var (a, b) = (reachable[i], reachable[j]);
                if (Inside(a, b) || Inside(b, a))
                    continue;
                var overlap = Overlap(a.ScreenRect, b.ScreenRect);
                if (overlap.X > 1 && overlap.Y > 1)
                    problems.Add($"{a.Path} and {b.Path} overlap by {overlap.X:0}x{overlap.Y:0} px");
            }

        // A node drawn over a control that catches the pointer (a window's panel, say) takes the taps meant for it.
        for (int i = Math.Max(0, blocker); i < shown.Count; i++)
        {
            if (shown[i] is not { Control: true, BlocksPointer: true, Interactable: true } c)
                continue;
            for (int j = i + 1; j < shown.Count; j++)
            {
                var over = shown[j];
                if (!over.BlocksPointer || over.Control || Inside(over, c) || Inside(c, over))
                    continue;
                var overlap = Overlap(c.ScreenRect, over.ScreenRect);
                if (overlap.X > 1 && overlap.Y > 1 && !reachable.Any(r => r != c && Inside(over, r)))
                    problems.Add($"{over.Path} covers {overlap.X:0}x{overlap.Y:0} px of {c.Path}");
            }
        }

        foreach (var n in shown)
        {
            if (n.TextFits == false)
                problems.Add($"{n.Path}: the text \"{n.Text}\" does not fit its box {n.ScreenRect}");
            var r = n.ScreenRect;
            if (n.Drawn && (r.X < -1 || r.Y < -1 || r.X + r.Width > screen.X + 1 || r.Y + r.Height > screen.Y + 1))
                problems.Add($"{n.Path} lies off the {screen.X:0}x{screen.Y:0} screen: {r}");
        }

        foreach (var close in shown.Where(IsClose))
        {
            var panel = PanelOf(close, shown, screen);
            if (panel is null)
                problems.Add($"{close.Path}: a close button with no panel of its own around it");
            else if (Gap(close.ScreenRect, panel.ScreenRect) > CloseReach)
                problems.Add($"{close.Path} lies {Gap(close.ScreenRect, panel.ScreenRect):0} px from its panel {panel.Path}");
        }
        return problems;
    }

    /// <summary>The problems of what <paramref name="host"/>'s UI draws now.</summary>
    public static List<string> Problems(EngineHost host) =>
        Problems(UiSystem.For(host).QueryTree(), new Vector2(host.Application.ScreenWidth, host.Application.ScreenHeight));

    /// <summary>
    /// The problems of a screen a client wrote with its UI script's <c>nodes</c> step: a line with the screen's size,
    /// then one tab-separated line a node.
    /// </summary>
    public static List<string> ProblemsInFile(string nodesFile)
    {
        var (tree, screen) = ReadNodes(nodesFile);
        return Problems(tree, screen);
    }

    /// <summary>The drawn tree and the screen's size from a file of the UI script's <c>nodes</c> step.</summary>
    public static (List<UiNodeInfo> Tree, Vector2 Screen) ReadNodes(string nodesFile)
    {
        var lines = File.ReadAllLines(nodesFile);
        var head = lines[0].Split('\t');
        var screen = new Vector2(float.Parse(head[1], CultureInfo.InvariantCulture), float.Parse(head[2], CultureInfo.InvariantCulture));
        var tree = new List<UiNodeInfo>();
        foreach (var line in lines.Skip(1).Where(l => l.Length > 0))
        {
            var f = line.Split('\t');
            float N(int i) => float.Parse(f[i], CultureInfo.InvariantCulture);
            tree.Add(new UiNodeInfo(f[0], f[1], f[2] == "\u0001" ? null : f[2], N(3), bool.Parse(f[4]), bool.Parse(f[5]),
                new Rect(N(6), N(7), N(8), N(9)), int.Parse(f[10], CultureInfo.InvariantCulture), bool.Parse(f[11]))
            {
                Control = bool.Parse(f[12]),
                TextFits = f[13].Length == 0 ? null : bool.Parse(f[13]),
            });
        }
        return (tree, screen);
    }

    private static bool IsClose(UiNodeInfo n) =>
        n.Control && (n.Name.EndsWith("Close", StringComparison.Ordinal) || n.Name.EndsWith("CloseButton", StringComparison.Ordinal));

    // The close button's panel: the largest drawn node, no control and not screen-wide, among its parent and what
    // lies under that parent; a close button of a screen-wide screen (its parent covers the screen) has the screen.
    private static UiNodeInfo? PanelOf(UiNodeInfo close, List<UiNodeInfo> shown, Vector2 screen)
    {
        string parent = ParentPath(close.Path);
        UiNodeInfo? best = null;
        foreach (var n in shown)
        {
            bool mine = n.Path == parent || n.Path.StartsWith(parent + "/", StringComparison.Ordinal);
            if (!mine || n == close || n.Control || !n.Drawn)
                continue;
            if (Covers(n.ScreenRect, screen * 0.95f))
            {
                if (n.Path == parent)
                    return n;
                continue;
            }
            if (best is null || n.ScreenRect.Width * n.ScreenRect.Height > best.ScreenRect.Width * best.ScreenRect.Height)
                best = n;
        }
        if (best is null && ParentPath(parent) is { Length: > 0 } grand)
            best = shown.FirstOrDefault(n => n.Path == grand && n.Drawn && Covers(n.ScreenRect, screen * 0.95f));
        return best;
    }

    private static string ParentPath(string path) => path.LastIndexOf('/') is var i and > 0 ? path[..i] : "";

    private static bool Inside(UiNodeInfo child, UiNodeInfo parent) => child.Path.StartsWith(parent.Path + "/", StringComparison.Ordinal);

    private static bool Covers(Rect r, Vector2 screen) => r.Width >= screen.X - 1 && r.Height >= screen.Y - 1;

    private static Vector2 Overlap(Rect a, Rect b) =>
        new(Math.Min(a.X + a.Width, b.X + b.Width) - Math.Max(a.X, b.X), Math.Min(a.Y + a.Height, b.Y + b.Height) - Math.Max(a.Y, b.Y));

    // 0 when they touch or overlap, else the distance between their nearest edges.
    private static float Gap(Rect a, Rect b)
    {
        float dx = Math.Max(0, Math.Max(a.X - (b.X + b.Width), b.X - (a.X + a.Width)));
        float dy = Math.Max(0, Math.Max(a.Y - (b.Y + b.Height), b.Y - (a.Y + a.Height)));
        return MathF.Sqrt(dx * dx + dy * dy);
    }
}
