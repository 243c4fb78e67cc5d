using Zendri.Framework.Diagnostics;
using Zendri.Framework.Runtime;
using Zendri.Media.Ads;

namespace Zendri.Framework.Views;

/// <summary>
/// Lets only the registered views of the highest order be visible; every other view hides until the views above
/// it leave, and while a full-screen ad is on screen every view hides. The list holds its views weakly: a view
/// that disappears without leaving is dropped, with a warning, at the next walk. Per host; main thread.
/// </summary>
public static partial class OrderedViewsManager
{
    private sealed class State
    {
        public bool global_visible = true;
        public ViewNode? topNode;
        public bool subscribed;
        public Action<bool>? adHandler;
    }

    private static State S
    {
        get
        {
            var s = ZendriHost.State<State>(ZendriHost.Current);
            if (!s.subscribed)
            {
                s.subscribed = true;
                s.adHandler = OnFullscreenAdVisibilityChanged;
                AdsInterop.OnFullscreenAdVisibilityChanged += s.adHandler;
            }
            return s;
        }
    }

    /// <summary>False while a full-screen ad is visible.</summary>
    public static bool global_visible => S.global_visible;

    /// <summary>The node of the highest order, or null for an empty list.</summary>
    public static ViewNode? topNode
    {
        get => S.topNode;
        set => S.topNode = value;
    }

    /// <summary>The node of the lowest order, or null for an empty list.</summary>
    public static ViewNode? lowestNode => S.topNode?.high;

    /// <summary>Registers <paramref name="view"/> with <paramref name="order"/> (0: one above the current top), or moves it there.</summary>
    public static void AddView(IOrderedView? view, int order)
    {
        while (true)
        {
            if (view is null)
            {
                ZendriDebugExtensions.Error(ZendriDebug.Game, "Ordered Views: You trying add is NULL");
                return;
            }
            var s = S;
            if (s.topNode is null)
            {
                s.topNode = new ViewNode(view, order is 0 or 1 ? 1 : order);
                s.topNode.high = s.topNode;
                Refresh();
                return;
            }
            int wanted = order == 0 ? s.topNode.order + 1 : order;
            bool deletedTop = false, deletedAny = false;
            ViewNode? insertion = null, existing = null;
            for (var n = s.topNode; n is not null;)
            {
                var next = n.low;
                if (n.IsLost())
                {
                    deletedTop |= n.Delete();
                    deletedAny = true;
                    n = next;
                    continue;
                }
                if (n.Equals(view))
                {
                    existing = n;
                    break;
                }
                if (insertion is null && n.order <= wanted)
                    insertion = n;
                n = next;
            }
            if (existing is not null)
            {
                var top = s.topNode!;
                if (existing.order == wanted || (order == 0 && existing.order == top.order))
                {
                    if (deletedTop)
                        Refresh();
                    return;
                }
                if (existing.Delete() || deletedTop)
                    Refresh();
                continue;
            }
            if (s.topNode is null)
            {
                s.topNode = new ViewNode(view, order is 0 or 1 ? 1 : order);
                s.topNode.high = s.topNode;
                Refresh();
                return;
            }
            ViewNode node = insertion is not null ? insertion.InsertBefore(view, wanted) : s.topNode.high!.InsertAfter(view, wanted);
            if (ReferenceEquals(s.topNode, node))
            {
                Refresh();
                return;
            }
            if (deletedTop)
                Refresh();
            var topNow = s.topNode!;
            FrameworkLog.Write(Scalo.Engine.LogKind.Log, "Ordered Views: You added new View with low order and call hide.\nYour order: " + wanted +
                " < top order: " + topNow.order + " of " + topNow.value?.GetType().FullName);
            if (!node.TryVisibilityChange(false, true))
                node.Delete();
            _ = deletedAny;
            return;
        }
    }

    /// <summary>Takes <paramref name="view"/> out of the list (it is told nothing); the next order down shows when it was the top.</summary>
    public static void RemoveView(IOrderedView? view)
    {
        if (view is null)
        {
            ZendriDebugExtensions.Error(ZendriDebug.Game, "Ordered Views: You trying remove is NULL view");
            return;
        }
        var s = S;
        bool deletedTop = false;
        for (var n = s.topNode; n is not null;)
        {
            var next = n.low;
            if (n.IsLost())
            {
                deletedTop |= n.Delete();
                n = next;
                continue;
            }
            if (n.Equals(view))
            {
                deletedTop |= n.Delete();
                break;
            }
            n = next;
        }
        if (deletedTop)
            Refresh();
    }

    /// <summary>Sets whether any view may show, refreshing when it changes.</summary>
    public static void SetVisibility(bool visible)
    {
        var s = S;
        if (s.global_visible == visible)
            return;
        s.global_visible = visible;
        Refresh();
    }

    /// <summary>Every view hides while a full-screen ad is visible.</summary>
    public static void OnFullscreenAdVisibilityChanged(bool adVisible) => SetVisibility(!adVisible);

    /// <summary>Tells every view its visibility: visible exactly when it has the top order and no ad covers the screen.</summary>
    public static void Refresh()
    {
        var s = S;
    restart:
        var top = s.topNode;
        if (top is null)
            return;
        int visibleOrder = top.order;
        for (var n = top; n is not null;)
        {
            var next = n.low;
            if (n.IsLost())
            {
                if (n.Delete())
                    goto restart;
                n = next;
                continue;
            }
            bool target = s.global_visible && n.order == visibleOrder;
            if (!n.TryVisibilityChange(target, false))
            {
                bool wasTop = n.Delete();
                if (target || wasTop)
                    goto restart;
            }
            n = next;
        }
    }

    /// <summary>The number of nodes (for diagnostics and tests).</summary>
    public static int Count
    {
        get
        {
            int c = 0;
            for (var n = S.topNode; n is not null; n = n.low)
                c++;
            return c;
        }
    }
}
