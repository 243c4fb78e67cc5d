using System.Numerics;
using System.Text;

namespace Scalo.Engine.UI;

public sealed partial class UiSystem
{
    /// <summary>
    /// The UI tree as last placed, in draw order: per node its text, effective alpha, interactable flag and screen
    /// rectangle. Call after a frame (or after <see cref="Refresh"/>).
    /// </summary>
    public List<UiNodeInfo> QueryTree()
    {
        var result = new List<UiNodeInfo>(entries.Count);
        var path = new List<string>();
        int skipped = 0;
        for (int i = 0; i <= entries.Count; i++)
        {
            // Canvases that drew nothing were not walked: list them where they lie in draw order.
            for (; skipped < skippedRoots.Count && skippedRoots[skipped].At == i; skipped++)
                foreach (var e in WalkSkipped(new UiEntry { Rt = skippedRoots[skipped].Root }))
                    Describe(e, path, result);
            if (i == entries.Count)
                break;
            var head = entries[i];
            foreach (var e in head.Skipped ? WalkSkipped(head) : [head])
                Describe(e, path, result);
        }
        return result;
    }

    private static void Describe(in UiEntry e, List<string> path, List<UiNodeInfo> result)
    {
        while (path.Count > e.Depth) path.RemoveAt(path.Count - 1);
        path.Add(e.Rt.Name);
        var selectable = e.Rt.GameObject.GetComponent<Selectable>();
        bool interactable = e.Interactable && (selectable is null || selectable.Interactable);
        result.Add(new UiNodeInfo(e.Rt.Name, string.Join('/', path), e.Graphic?.VisibleText, e.Alpha, interactable,
            e.Blocks && e.Graphic is { RaycastTarget: true }, e.Rt.ScreenRect, e.Depth,
            e.Graphic is not null && e.Alpha > 0 && e.Graphic.Color.A * e.Graphic.Tint.A > 0)
        {
            Control = selectable is not null,
            TextFits = e.Graphic is Text text && text.VisibleText is { Length: > 0 } ? Fits(text) : null,
        });
    }

    // Half a unit of slack: layout rounds.
    private static bool Fits(Text text)
    {
        if (text.BestFit)
            return true;
        var box = text.RectTransform.Rect;
        if (text.HorizontalOverflow == HorizontalWrapMode.Overflow && text.PreferredWidth > box.Width + 0.5f)
            return false;
        return text.PreferredHeight <= box.Height + 0.5f;
    }

    /// <summary>The first drawn node named <paramref name="nameOrPath"/> (a name, or a path ending in it).</summary>
    /// <exception cref="InvalidOperationException">No drawn node has that name.</exception>
    public UiNodeInfo FindNode(string nameOrPath)
    {
        foreach (var n in QueryTree())
            if (n.Name == nameOrPath || n.Path == nameOrPath || n.Path.EndsWith("/" + nameOrPath, StringComparison.Ordinal))
                return n;
        throw new InvalidOperationException($"no drawn UI node is named '{nameOrPath}'. Drawn nodes:\n{DescribeTree()}");
    }

    /// <summary>Queues a scripted click at the centre of the named node's screen rectangle.</summary>
    /// <exception cref="InvalidOperationException">No drawn node has that name, or it has no area.</exception>
    public Vector2 ClickNode(string nameOrPath)
    {
        var node = FindNode(nameOrPath);
        if (node.ScreenRect.Width <= 0 || node.ScreenRect.Height <= 0)
            throw new InvalidOperationException($"UI node '{nameOrPath}' has no area to click: {node.ScreenRect}");
        var centre = node.ScreenRect.Center;
        Input.Script.Click(centre);
        return centre;
    }

    /// <summary>The tree as indented text (for failure messages and logs).</summary>
    public string DescribeTree()
    {
        var sb = new StringBuilder();
        foreach (var n in QueryTree()) sb.AppendLine(n.ToString());
        return sb.ToString();
    }
}
