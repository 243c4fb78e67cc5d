namespace Scalo.Engine.UI;

/// <summary>
/// The UI components of one object that the UI pass reads on every node twice a frame, looked up once and kept
/// until the object's component list changes (a scan per lookup was most of an idle frame's UI cost).
/// </summary>
internal struct UiParts
{
    public RectTransform? Rect;
    public Graphic? Graphic;
    public Mask? Mask;
    public LayoutGroup? Layout;
    public CanvasGroup? Group;
    public ContentSizeFitter? Fitter;
    public CanvasScaler? Scaler;
    public GraphicRaycaster? Raycaster;
    public Selectable? Selectable;
    public int Version;

    /// <summary>The parts of <paramref name="go"/>, looked up again when its components changed.</summary>
    public static ref readonly UiParts Of(GameObject go)
    {
        ref var cache = ref go.uiParts;
        // Version 0 is never a live version (it starts at 1), so a fresh cache always fills.
        if (cache.Version != go.ComponentVersion)
            Fill(go, ref cache);
        return ref cache;
    }

    // Out of line: the walk inlines the check above on every node, and the look-ups would swell its frame.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void Fill(GameObject go, ref UiParts cache)
    {
        cache.Rect = go.GetComponent<RectTransform>();
        cache.Graphic = go.GetComponent<Graphic>();
        cache.Mask = go.GetComponent<Mask>();
        cache.Layout = go.GetComponent<LayoutGroup>();
        cache.Group = go.GetComponent<CanvasGroup>();
        cache.Fitter = go.GetComponent<ContentSizeFitter>();
        cache.Scaler = go.GetComponent<CanvasScaler>();
        cache.Raycaster = go.GetComponent<GraphicRaycaster>();
        cache.Selectable = go.GetComponent<Selectable>();
        cache.Version = go.ComponentVersion;
    }
}
