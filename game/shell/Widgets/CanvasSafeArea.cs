using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.UI;

namespace Scalo.Game.Shell.Widgets;

/// <summary>
/// Fits its rectangle once when created: the sides to the device's safe area, top and bottom to fixed margins.
/// It does not follow later changes of the safe area. Main thread.
/// </summary>
public sealed class CanvasSafeArea : Component
{
    /// <summary>Pixels kept free at the top.</summary>
    public float topOffset = 5f;
    /// <summary>Pixels kept free at the bottom.</summary>
    public float bottomOffset = 5f;

    /// <summary>The safe area it fitted to.</summary>
    public Rect SafeArea { get; private set; }

    /// <inheritdoc />
    protected override void Awake()
    {
        var rt = GetComponent<RectTransform>();
        if (rt is null)
            return;
        var app = Host.Application;
        float w = Math.Max(1, app.ScreenWidth), h = Math.Max(1, app.ScreenHeight);
        SafeArea = app.SafeArea;
        rt.AnchorMin = new Vector2(SafeArea.X / w, bottomOffset / h);
        rt.AnchorMax = new Vector2((SafeArea.X + SafeArea.Width) / w, 1 - topOffset / h);
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = Vector2.Zero;
    }
}
