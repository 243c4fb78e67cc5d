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
/// just before drawing (place again, then build the draw list). Main thread only.
/// </remarks>
public sealed partial class UiSystem : IEngineSystem
{
    private readonly EngineHost host;
    private readonly List<Canvas> canvases = new();
    private readonly List<UiEntry> entries = new();
    private readonly UiDrawList drawList = new();
    private readonly Stack<Rect> clipStack = new();
    private bool canvasOrderDirty;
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
        if (canvases.Contains(canvas)) return;
        canvas.enableSequence = ++enableCounter;
        canvases.Add(canvas);
        canvasOrderDirty = true;
    }

    internal void Unregister(Canvas canvas) => canvases.Remove(canvas);

    internal void CanvasOrderChanged() => canvasOrderDirty = true;

    void IEngineSystem.BeginFrame(EngineHost h)
    {
        Place(buildDrawList: false);
        ProcessPointer();
    }

    void IEngineSystem.BeforeDraw(EngineHost h) => Place(buildDrawList: true);

    void IEngineSystem.Shutdown(EngineHost h)
    {
        canvases.Clear();
        entries.Clear();
        drawList.Clear();
    }

    /// <summary>Places every rectangle now (tests call it after changing the tree between frames).</summary>
    public void Refresh() => Place(buildDrawList: true);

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
        for (int c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            if (!canvas.IsActiveAndEnabled || canvas.IsNested) continue;
            var go = canvas.GameObject;
            ref readonly var parts = ref UiParts.Of(go);
            var scaler = parts.Scaler;
            float factor = scaler is not null && scaler.Enabled ? scaler.FactorFor(screen) : 1f;
            if (!(factor > 0)) factor = 1f;
            canvas.ScaleFactor = factor;
            var rt = parts.Rect!;
            rt.PlaceAsRoot(screen, factor);
            rt.placedFrame = host.Time.FrameCount;
            float alpha = 1f;
            var raycaster = parts.Raycaster;
            bool interactable = true, blocks = raycaster is null || raycaster.Enabled;
            ApplyGroup(parts.Group, ref alpha, ref interactable, ref blocks);
            clipStack.Clear();
            VisitNode(rt, alpha, interactable, blocks, 0, buildDrawList);
        }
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
    // frame).
    private void VisitNode(RectTransform rt, float alpha, bool interactable, bool blocks, int depth, bool build)
    {
        var go = rt.GameObject;
        ref readonly var parts = ref UiParts.Of(go);
        var graphic = parts.Graphic;
        if (graphic is not null && !graphic.Enabled) graphic = null;
        var mask = parts.Mask;
        if (mask is not null && !mask.Enabled) mask = null;
        bool hasClip = clipStack.Count > 0;
        // Written in place in the list's storage: a temporary entry holding references would be zeroed on every call.
        int n = entries.Count;
        CollectionsMarshal.SetCount(entries, n + 1);
        ref var entry = ref CollectionsMarshal.AsSpan(entries)[n];
        entry.Rt = rt;
        entry.Graphic = graphic;
        entry.Alpha = alpha;
        entry.Interactable = interactable;
        entry.Blocks = blocks;
        entry.HasClip = hasClip;
        entry.Clip = hasClip ? clipStack.Peek() : default;
        entry.Depth = depth;
        if (build && graphic is not null && alpha > 0 && (mask is null || mask.ShowMaskGraphic)) graphic.Populate(drawList, alpha);
        else if (graphic is Text t) t.EnsureLayout(); // keep text measurements fresh headless too

        if (mask is not null) PushClip(rt, hasClip, build);

        var layout = parts.Layout;
        if (layout is not null && layout.Enabled) layout.Apply(rt);

        var tr = go.Transform;
        int count = tr.ChildCount;
        if (count > 0)
        {
            long frame = host.Time.FrameCount;
            for (int i = 0; i < count; i++)
            {
                var child = tr.GetChild(i).GameObject;
                if (!child.ActiveInHierarchy) continue;
                ref readonly var childParts = ref UiParts.Of(child);
                var crt = childParts.Rect;
                if (crt is null) continue;
                PlaceChild(rt, crt, childParts.Fitter, frame);
                float a = alpha;
                bool inter = interactable, bl = blocks;
                ApplyGroup(childParts.Group, ref a, ref inter, ref bl);
                VisitNode(crt, a, inter, bl, depth + 1, build);
                // A child's callbacks may add or remove siblings: read the count again.
                count = tr.ChildCount;
            }
        }

        if (mask is not null) PopClip(build);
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
