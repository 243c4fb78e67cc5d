using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;
using Zendri.Framework.Diagnostics;
using Zendri.Framework.Runtime;

namespace Zendri.Framework.UI;

/// <summary>
/// Keeps its rectangle inside the screen's safe area (clear of notches and rounded corners), optionally ignoring
/// one axis. It compares the safe area every frame and touches the rectangle only when it changed.
/// </summary>
public sealed class SafeAreaContainer : Component
{
    /// <summary>Use the whole width.</summary>
    public bool ignoreX;

    /// <summary>Use the whole height.</summary>
    public bool ignoreY;

    /// <summary>The rectangle kept inside the safe area.</summary>
    public RectTransform? container;

    /// <summary>The safe area last applied (empty at start).</summary>
    public Rect lastSafeArea;

    /// <summary>The screen's safe area in pixels.</summary>
    public static Rect SafeArea => ZendriHost.Current.Application.SafeArea;

    /// <summary>The safe area's lower-left corner as a world point (depth 0) of the layout camera.</summary>
    public static Vector3 MinSafeAreaWorld => ToWorld(SafeArea.XMin, SafeArea.YMin);

    /// <summary>The safe area's upper-right corner as a world point.</summary>
    public static Vector3 MaxSafeAreaWorld => ToWorld(SafeArea.XMax, SafeArea.YMax);

    /// <summary>The safe area's centre as a world point.</summary>
    public static Vector3 CenterSafeAreaWorld => ToWorld(SafeArea.X + SafeArea.Width * 0.5f, SafeArea.Y + SafeArea.Height * 0.5f);

    /// <summary>Left edge of the safe area in world units.</summary>
    public static float left => MinSafeAreaWorld.X;

    /// <summary>Bottom edge of the safe area in world units.</summary>
    public static float bottom => MinSafeAreaWorld.Y;

    /// <summary>Right edge of the safe area in world units.</summary>
    public static float right => MaxSafeAreaWorld.X;

    /// <summary>Top edge of the safe area in world units.</summary>
    public static float top => MaxSafeAreaWorld.Y;

    private static Vector3 ToWorld(float x, float y)
    {
        var cam = GetScreen.FindCamera();
        return cam is null ? new Vector3(x, y, 0) : cam.ScreenToWorldPoint(new Vector3(x, y, 0));
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        container = GameObject.GetComponent<RectTransform>();
        if (container is null)
        {
            FrameworkLog.Write(LogKind.Error, "Cannot apply safe area - no RectTransform found on " + Name);
            return;
        }
        Refresh();
    }

    /// <inheritdoc />
    protected override void Update() => Refresh();

    /// <summary>Applies the safe area when it changed since the last time.</summary>
    public void Refresh()
    {
        if (container is null)
            return;
        var safe = Host.Application.SafeArea;
        if (safe == lastSafeArea)
            return;
        lastSafeArea = safe;
        Refresh(safe, container, ignoreX, ignoreY);
    }

    /// <summary>Applies the current safe area to <paramref name="rect"/>.</summary>
    public static void Refresh(RectTransform rect, bool IgnoreX, bool IgnoreY) => Refresh(SafeArea, rect, IgnoreX, IgnoreY);

    /// <summary>
    /// Sets the anchors of <paramref name="rect"/> to <paramref name="safeArea"/> as fractions of the screen. While
    /// the screen has no size yet, it tries again on the next frame with the then current safe area.
    /// </summary>
    public static void Refresh(Rect safeArea, RectTransform rect, bool IgnoreX, bool IgnoreY)
    {
        var app = rect.Host.Application;
        float w = app.ScreenWidth, h = app.ScreenHeight;
        if (w < 1 || h < 1)
        {
            NextFrameCall.Add(() => Refresh(SafeArea, rect, IgnoreX, IgnoreY));
            return;
        }
        float x0 = IgnoreX ? 0 : safeArea.X;
        float y0 = IgnoreY ? 0 : safeArea.Y;
        rect.AnchorMin = new Vector2(x0 / w, y0 / h);
        rect.AnchorMax = new Vector2((x0 + (IgnoreX ? w : safeArea.Width)) / w, (y0 + (IgnoreY ? h : safeArea.Height)) / h);
    }
}
