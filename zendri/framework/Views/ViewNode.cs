using Zendri.Framework.Diagnostics;
using Zendri.Framework.Runtime;

namespace Zendri.Framework.Views;

public static partial class OrderedViewsManager
{
    /// <summary>One registered view: a weak reference, its order and the visibility last told.</summary>
    public sealed class ViewNode
    {
        /// <summary>The node above; the top node's is the lowest node.</summary>
        public ViewNode? high;

        /// <summary>The order number.</summary>
        public readonly int order;

        /// <summary>The node below; null for the lowest.</summary>
        public ViewNode? low;

        /// <summary>The view, held weakly.</summary>
        public readonly WeakReference<IOrderedView> weakVal;

        /// <summary>The visibility last told to the view (false for a new node).</summary>
        public bool visible;

        /// <summary>A node of <paramref name="view"/> with <paramref name="order"/>.</summary>
        public ViewNode(IOrderedView view, int order)
        {
            weakVal = new WeakReference<IOrderedView>(view);
            this.order = order;
        }

        /// <summary>The view, or null when it is gone (collected, or a destroyed engine object).</summary>
        public IOrderedView? value
        {
            get
            {
                if (!weakVal.TryGetTarget(out var v))
                    return null;
                if (v is Scalo.Engine.EngineObject o && !Scalo.Engine.EngineObject.IsAlive(o))
                    return null;
                return v;
            }
        }

        /// <summary>The node below.</summary>
        public ViewNode? down => low;

        /// <summary>Whether the node holds exactly <paramref name="other"/>.</summary>
        public bool Equals(IOrderedView other) => weakVal.TryGetTarget(out var v) && ReferenceEquals(v, other);

        /// <summary>True (with a warning) when the view is gone.</summary>
        public bool IsLost()
        {
            if (value is not null)
                return false;
            FrameworkLog.Write(Scalo.Engine.LogKind.Warning, "Ordered Views: The view with order " + order +
                " was removed from memory before `this.RemoveView()` was called.\nPlease check if you forgot to call `this.RemoveView()` in the view's life cycle.");
            return true;
        }

        /// <summary>Unlinks the node; true when it was the top (the node below becomes the top).</summary>
        public bool Delete()
        {
            var s = ZendriHost.State<State>(ZendriHost.Current);
            var top = s.topNode;
            if (top is null)
                return false;
            if (ReferenceEquals(top, this))
            {
                var lowest = top.high;
                s.topNode = low;
                if (low is not null)
                {
                    low.high = ReferenceEquals(lowest, this) ? low : lowest;
                }
                low = null;
                high = null;
                return true;
            }
            // Below the top: relink neighbours, keeping the top's link to the lowest node.
            var above = high!;
            above.low = low;
            if (low is not null)
                low.high = above;
            else
                top.high = ReferenceEquals(above, top) ? top : above;
            low = null;
            high = null;
            return false;
        }

        /// <summary>Links a new node of <paramref name="view"/> directly below this one.</summary>
        public ViewNode InsertAfter(IOrderedView view, int order)
        {
            var s = ZendriHost.State<State>(ZendriHost.Current);
            var node = new ViewNode(view, order) { high = this, low = low };
            if (low is not null)
                low.high = node;
            else
                s.topNode!.high = node;
            low = node;
            return node;
        }

        /// <summary>Links a new node of <paramref name="view"/> directly above this one.</summary>
        public ViewNode InsertBefore(IOrderedView view, int order)
        {
            var s = ZendriHost.State<State>(ZendriHost.Current);
            var node = new ViewNode(view, order) { low = this };
            if (ReferenceEquals(s.topNode, this))
            {
                node.high = high; // the lowest node
                s.topNode = node;
            }
            else
            {
                node.high = high;
                high!.low = node;
            }
            high = node;
            return node;
        }

        /// <summary>Tells the view <paramref name="visible"/> when it changed (or with <paramref name="force"/>); false when the view is gone or failed.</summary>
        public bool TryVisibilityChange(bool visible, bool force)
        {
            var v = value;
            if (v is null)
                return false;
            if (!force && visible == this.visible)
                return true;
            this.visible = visible;
            try
            {
                v.OnVisibilityChanged(visible);
                return true;
            }
            catch (Exception e)
            {
                Utils.LogException(e, "Ordered View");
                return false;
            }
        }
    }
}
