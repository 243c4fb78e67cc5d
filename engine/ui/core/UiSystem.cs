using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Scalo.Engine.InputDevices;

namespace Scalo.Engine.UI;

/// <summary>
/// The UI of one engine host: it places every rectangle (canvases, layout groups), collects what is drawn in draw
/// order, hit-tests the pointer in reverse draw order and sends pointer, drag, wheel and focus events. It works the
/// same with or without a window; the window only turns <see cref="DrawList"/> into pixels.
/// </summary>
/// <remarks>
/// Runs at two points of the frame: at its start, after input is read (place, then deliver pointer events), and
/// just before drawing (place again, then build the draw list). A subtree (or a whole canvas) in which no active
/// node has a graphic, a mask, a layout group or a size fitter draws nothing and catches nothing: once found so, it
/// is skipped until anything that could change that changes (see the
/// host's UI tree version); <see cref="QueryTree"/> still lists it. A subtree whose canvas group hides it (transparent,
/// not interactable, not blocking) is passed over as one switched off is, and not listed. Main thread only.
/// </remarks>
public sealed partial class UiSystem : IEngineSystem
{
    private readonly EngineHost host;
    private readonly List<Canvas> canvases = new();
    private List<UiEntry> entries = new();
    private readonly UiDrawList drawList = new();
    private readonly Stack<Rect> clipStack = new();
    private bool canvasOrderDirty;
    private Vector2 placedScreen;
    private bool placeAll;
    // The canvases that drew as of UI tree version liveAt (0: none), in order, and where in the entries each
    // canvas that drew nothing would lie. While the version holds, a pass walks only those canvases: the skipped
    // ones would neither draw nor catch anything, and a pass that newly marked nothing left the entries as they
    // will stay.
    private readonly List<Canvas> live = new();
    private readonly List<(RectTransform Root, int At)> skippedRoots = new();
    private long liveAt;
    private int marked;
    private long enableCounter;
    private static readonly Comparison<Canvas> ByOrder = static (a, b) =>
        a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.enableSequence.CompareTo(b.enableSequence);

    internal struct UiEntry
    {
        public RectTransform Rt;
        public Graphic? Graphic;
        public float Alpha;
        public bool Interactable;
        public bool Blocks;
        public bool HasClip;
        public Rect Clip;
        public int Depth;
        // The node heads a subtree that was found to draw nothing and was not walked; the tree query walks it.
        public bool Skipped;
    }

    private UiSystem(EngineHost host) => this.host = host;

    /// <summary>The UI of a host (made and added to its systems on first use).</summary>
    public static UiSystem For(EngineHost host)
    {
        var ui = host.GetSystem<UiSystem>();
        if (ui is not null) return ui;
        ui = new UiSystem(host);
        host.AddSystem(ui);
        return ui;
    }

    /// <summary>The drawing commands of the last pass, in draw order.</summary>
    public UiDrawList DrawList => drawList;

    /// <summary>The screen size the UI is laid out for, in pixels.</summary>
    public Vector2 ScreenSize => new(Math.Max(1, host.Application.ScreenWidth), Math.Max(1, host.Application.ScreenHeight));

    internal InputSystem Input => InputSystem.For(host);

    internal void Register(Canvas canvas)
    {
        liveAt = 0;
        if (canvases.Contains(canvas)) return;
        canvas.enableSequence = ++enableCounter;
        canvases.Add(canvas);
        canvasOrderDirty = true;
    }

    internal void Unregister(Canvas canvas)
    {
        liveAt = 0;
        canvases.Remove(canvas);
    }

    internal void CanvasOrderChanged()
    {
        canvasOrderDirty = true;
        liveAt = 0;
    }

    void IEngineSystem.BeginFrame(EngineHost h)
    {
        Place(buildDrawList: false);
        ProcessPointer();
    }

    void IEngineSystem.BeforeDraw(EngineHost h) => Place(buildDrawList: true);

    void IEngineSystem.Shutdown(EngineHost h)
    {
        canvases.Clear();
        live.Clear();
        skippedRoots.Clear();
        liveAt = 0;
        entries.Clear();
        drawList.Clear();
    }

    /// <summary>
    /// Places every rectangle now, empty subtrees included (tests call it after changing the tree between frames).
    /// </summary>
    public void Refresh()
    {
        placeAll = true;
        try { Place(buildDrawList: true); }
        finally { placeAll = false; }
    }

    private void Place(bool buildDrawList)
    {
        entries.Clear();
        if (buildDrawList) drawList.Clear();
        if (canvasOrderDirty)
        {
            canvases.Sort(ByOrder);
            canvasOrderDirty = false;
        }
        var screen = ScreenSize;
        if (screen != placedScreen)
        {
            placedScreen = screen;
            host.UiTreeVersion++;
        }
        long version = host.UiTreeVersion;
        if (liveAt == version && !placeAll)
        {
            for (int c = 0; c < live.Count; c++)
            {
                int start = entries.Count;
                PlaceCanvas(live[c], screen, buildDrawList, version);
                if (host.UiTreeVersion != version)
                {
                    // The walk changed the UI (a layout's callback): the canvases after this one are looked at
                    // afresh, and the skipped places recorded for them no longer hold.
                    liveAt = 0;
                    for (int k = skippedRoots.Count - 1; k >= 0 && skippedRoots[k].At > start; k--)
                        skippedRoots.RemoveAt(k);
                    PlaceCanvases(canvases.IndexOf(live[c]) + 1, screen, buildDrawList);
                    return;
                }
            }
            return;
        }
        live.Clear();
        skippedRoots.Clear();
        int markedBefore = marked;
        PlaceCanvases(0, screen, buildDrawList);
        liveAt = !placeAll && marked == markedBefore && host.UiTreeVersion == version ? version : 0;
    }

    // Looks at every canvas from index from on: skips those found empty, walks the others (listing those that drew).
    private void PlaceCanvases(int from, Vector2 screen, bool build)
    {
        for (int c = from; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            if (!canvas.IsActiveAndEnabled) continue;
            long version = host.UiTreeVersion;
            if (canvas.nestedAt != version)
            {
                canvas.nested = canvas.IsNested;
                canvas.nestedAt = version;
            }
            if (canvas.nested) continue;
            // A canvas hidden by its own group is passed over like one switched off.
            if (canvas.GameObject.hiddenByGroup) continue;
            var rt = UiParts.Of(canvas.GameObject).Rect!;
            if (rt.quietAt == version && !placeAll)
            {
                skippedRoots.Add((rt, entries.Count));
                continue;
            }
            if (PlaceCanvas(canvas, screen, build, version))
                live.Add(canvas);
        }
    }

    // Places and walks one canvas; answers whether anything in it draws (else it is marked to be skipped).
    private bool PlaceCanvas(Canvas canvas, Vector2 screen, bool build, long version)
    {
        ref readonly var parts = ref UiParts.Of(canvas.GameObject);
        var rt = parts.Rect!;
        RootFlags(parts, out float alpha, out bool interactable, out bool blocks);
        var scaler = parts.Scaler;
        float factor = scaler is not null && scaler.Enabled ? scaler.FactorFor(screen) : 1f;
        if (!(factor > 0)) factor = 1f;
        canvas.ScaleFactor = factor;
        rt.PlaceAsRoot(screen, factor);
        rt.placedFrame = host.Time.FrameCount;
        clipStack.Clear();
        if (VisitNode(rt, alpha, interactable, blocks, 0, build)) return true;
        if (host.UiTreeVersion == version) MarkQuiet(rt, version);
        return false;
    }

    // A canvas root's opacity and pointer flags: its raycaster and group.
    private static void RootFlags(in UiParts parts, out float alpha, out bool interactable, out bool blocks)
    {
        alpha = 1f;
        interactable = true;
        var raycaster = parts.Raycaster;
        blocks = raycaster is null || raycaster.Enabled;
        ApplyGroup(parts.Group, ref alpha, ref interactable, ref blocks);
    }

    private static void ApplyGroup(CanvasGroup? group, ref float alpha, ref bool interactable, ref bool blocks)
    {
        if (group is null || !group.Enabled) return;
        if (group.IgnoreParentGroups)
        {
            alpha = group.Alpha;
            interactable = group.Interactable;
            blocks = group.BlocksRaycasts;
            return;
        }
        alpha *= group.Alpha;
        interactable &= group.Interactable;
        blocks &= group.BlocksRaycasts;
    }

    // The node is already placed; record it, draw it, lay out and visit its children. Masks, layout groups and
    // fitters are rare and kept out of line, so the walk's own frame stays small (it runs for every node twice a
    // frame). Answers whether the node or anything below it has a part that draws, catches the pointer or lays
    // out (false: the subtree can be skipped until the host's UI tree version moves).
    private bool VisitNode(RectTransform rt, float alpha, bool interactable, bool blocks, int depth, bool build)
    {
        var go = rt.GameObject;
        ref readonly var parts = ref UiParts.Of(go);
        var graphic = parts.Graphic;
        if (graphic is not null && !graphic.Enabled) graphic = null;
        var mask = parts.Mask;
        if (mask is not null && !mask.Enabled) mask = null;
        bool hasClip = clipStack.Count > 0;
        Record(rt, graphic, alpha, interactable, blocks, depth);
        parts.Selectable?.CatchUpTint(host.Time.FrameCount);
        if (build && graphic is not null && alpha > 0 && (mask is null || mask.ShowMaskGraphic)) graphic.Populate(drawList, alpha);
        else if (graphic is Text t) t.EnsureLayout(); // keep text measurements fresh headless too

        if (mask is not null) PushClip(rt, hasClip, build);

        var layout = parts.Layout;
        if (layout is not null && layout.Enabled) layout.Apply(rt);
        else layout = null;
        var fitter = parts.Fitter;
        bool content = graphic is not null || mask is not null || layout is not null || (fitter is not null && fitter.Enabled);

        var tr = go.Transform;
        int count = tr.ChildCount;
        if (count > 0)
        {
            long frame = host.Time.FrameCount;
            for (int i = 0; i < count; i++)
            {
                var child = tr.GetChild(i).GameObject;
                // Hidden by its group (a hidden view): passed over like a child switched off.
                if (!child.ActiveInHierarchy || child.hiddenByGroup) continue;
                ref readonly var childParts = ref UiParts.Of(child);
                var crt = childParts.Rect;
                if (crt is null) continue;
                float a = alpha;
                bool inter = interactable, bl = blocks;
                ApplyGroup(childParts.Group, ref a, ref inter, ref bl);
                long version = host.UiTreeVersion;
                if (crt.quietAt == version && !placeAll)
                {
                    Record(crt, null, a, inter, bl, depth + 1).Skipped = true;
                    continue;
                }
                PlaceChild(rt, crt, childParts.Fitter, frame);
                if (VisitNode(crt, a, inter, bl, depth + 1, build)) content = true;
                else if (host.UiTreeVersion == version) MarkQuiet(crt, version);
                // A child's callbacks may add or remove siblings: read the count again.
                count = tr.ChildCount;
            }
        }

        if (mask is not null) PopClip(build);
        return content;
    }

    // Out of line: marking happens only when the UI changed.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void MarkQuiet(RectTransform rt, long version)
    {
        rt.quietAt = version;
        marked++;
    }

    // Written in place in the list's storage: a temporary entry holding references would be zeroed on every call.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ref UiEntry Record(RectTransform rt, Graphic? graphic, float alpha, bool interactable, bool blocks, int depth)
    {
        int n = entries.Count;
        CollectionsMarshal.SetCount(entries, n + 1);
        ref var entry = ref CollectionsMarshal.AsSpan(entries)[n];
        entry.Rt = rt;
        entry.Graphic = graphic;
        entry.Alpha = alpha;
        entry.Interactable = interactable;
        entry.Blocks = blocks;
        bool hasClip = clipStack.Count > 0;
        entry.HasClip = hasClip;
        entry.Clip = hasClip ? clipStack.Peek() : default;
        entry.Depth = depth;
        entry.Skipped = false;
        return ref entry;
    }

    // The entries of a skipped subtree, as a walk of it would record them (its placement is what the last walk left,
    // and the same as a new one would give, since nothing that places it has changed).
    private List<UiEntry> WalkSkipped(in UiEntry head)
    {
        var walked = new List<UiEntry>();
        var saved = entries;
        entries = walked;
        placeAll = true;
        try
        {
            clipStack.Clear();
            if (head.HasClip) clipStack.Push(head.Clip);
            float alpha = head.Alpha;
            bool interactable = head.Interactable, blocks = head.Blocks;
            if (head.Depth == 0)
                RootFlags(UiParts.Of(head.Rt.GameObject), out alpha, out interactable, out blocks);
            VisitNode(head.Rt, alpha, interactable, blocks, head.Depth, build: false);
        }
        finally
        {
            placeAll = false;
            entries = saved;
            clipStack.Clear();
        }
        return walked;
    }

    // Out of line, so the placement's matrices live in this small frame rather than in the walk's.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void PlaceChild(RectTransform parent, RectTransform child, ContentSizeFitter? fitter, long frame)
    {
        if (fitter is not null && fitter.Enabled) fitter.Fit(child);
        child.Place(parent.rect, parent.localToScreen);
        child.placedFrame = frame;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void PushClip(RectTransform rt, bool hasClip, bool build)
    {
        var bounds = rt.ScreenRect;
        var clip = hasClip ? Rect.Intersect(clipStack.Peek(), bounds) : bounds;
        clipStack.Push(clip);
        if (build) drawList.Add(new UiCommand { Kind = UiCommandKind.PushClip, Clip = clip });
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void PopClip(bool build)
    {
        clipStack.Pop();
        if (build) drawList.Add(new UiCommand { Kind = UiCommandKind.PopClip });
    }
}
