/*
 * Tests the framework's placement helpers (safe-area anchors, aspect fitting, camera alignment,
 * pivot moves) and, in a second class, the UI pieces that CanvasConstructor builds. Both classes
 * start a FrameworkBed on scene "A" in the constructor and dispose it at the end; xUnit makes a
 * new instance for each test case, so each case works on its own bed. Tests that depend on the
 * screen set its size through Screen before creating objects, since some components act on it as
 * soon as they are added. Expected numbers are worked out by hand from that size, with a tolerance
 * where they are rounded.
 */
using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;
using Zendri.Framework.UI;

namespace Zendri.Framework.Tests.UI;

public sealed class LayoutHelperTests : IDisposable
{
    private readonly FrameworkBed bed = new();

    public LayoutHelperTests() => bed.Start("A");

    public void Dispose() => bed.Dispose();

    /// <summary>
    /// Each call replaces the safe area too: leaving out safe sets the override to null, so a
    /// rectangle from an earlier call does not linger.
    /// </summary>
    private void Screen(int w, int h, Rect? safe = null)
    {
        bed.Host.Application.ScreenWidth = w;
        bed.Host.Application.ScreenHeight = h;
        bed.Host.Application.SafeAreaOverride = safe;
    }

    /// <summary>
    /// Anchors are the safe rectangle divided by the screen size: 100/2340 = 0.0427 and (100 +
    /// 2100)/2340 = 0.9402. An ignored axis gets the full 0 to 1. The rectangle spans the whole
    /// width, so ignoreX gives the same numbers either way.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0f, 0.0427f, 1f, 0.9402f)]
    [InlineData(false, true, 0f, 0f, 1f, 1f)]
    [InlineData(true, false, 0f, 0.0427f, 1f, 0.9402f)]
    public void The_safe_area_becomes_the_anchors(bool ignoreX, bool ignoreY, float minX, float minY, float maxX, float maxY)
    {
        Screen(1080, 2340, new Rect(0, 100, 1080, 2100));
        var rt = UiBuilder.Node("Safe", UiBuilder.Canvas(bed.Host, "C"));
        SafeAreaContainer.Refresh(rt, ignoreX, ignoreY);
        Assert.Equal(minX, rt.AnchorMin.X, 4);
        Assert.Equal(minY, rt.AnchorMin.Y, 4);
        Assert.Equal(maxX, rt.AnchorMax.X, 4);
        Assert.Equal(maxY, rt.AnchorMax.Y, 4);
    }

    [Fact]
    public void The_container_follows_a_changed_safe_area_and_waits_for_a_screen_with_a_size()
    {
        Screen(1000, 2000, new Rect(0, 0, 1000, 2000));
        var rt = UiBuilder.Node("Safe", UiBuilder.Canvas(bed.Host, "C"));
        rt.GameObject.AddComponent<SafeAreaContainer>();
        // Checked before any step, so adding the component must already have applied the safe
        // area.
        Assert.Equal(Vector2.One, rt.AnchorMax);
        bed.Host.Application.SafeAreaOverride = new Rect(0, 0, 1000, 1800);
        bed.Step();
        // The top edge is now 1800/2000 = 0.9, picked up within one step without a call to
        // Refresh.
        Assert.Equal(0.9f, rt.AnchorMax.Y, 4);

        // A screen of size zero gives nothing to divide by, so the previous anchors must stay even
        // though the rectangle has changed.
        Screen(0, 0, new Rect(0, 200, 1000, 1800));
        bed.Step(2);
        Assert.Equal(0.9f, rt.AnchorMax.Y, 4);
        // The rectangle is the one already set at zero size; only the screen differs. The
        // container must therefore not count that rectangle as applied while the screen had no
        // size. The new anchors run from 200/2000 = 0.1 to (200 + 1800)/2000 = 1.
        Screen(1000, 2000, new Rect(0, 200, 1000, 1800));
        bed.Step(2);
        Assert.Equal(0.1f, rt.AnchorMin.Y, 4);
        Assert.Equal(1f, rt.AnchorMax.Y, 4);

        // A plain GameObject has a Transform but no RectTransform; adding the container logs one
        // line naming the object and does not throw.
        new GameObject("No rect").AddComponent<SafeAreaContainer>();
        Assert.Equal(1, bed.Count("Cannot apply safe area - no RectTransform found on No rect"));
    }

    /// <summary>
    /// The orthographic size is half the visible height, so the default of 5 shows 10 world units
    /// from bottom to top; the width follows from the screen's aspect.
    /// </summary>
    private Camera OrthoCamera(float size = 5)
    {
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = size;
        return cam;
    }

    [Fact]
    public void Aspect_fitting_on_a_wide_phone_shrinks_the_view_and_leaves()
    {
        Screen(2340, 1080);
        var cam = OrthoCamera();
        var fit = cam.GameObject.AddComponent<SmartAspectRatio>();
        // The divisor lies halfway between the screen's aspect (2340/1080 = 2.1667) and 16:9
        // (1.7778), that is 1.9722, so the size becomes 5 × 1.7778 / 1.9722 = 4.507. It is read
        // before any step: the fit happens on adding the component, and only its removal is
        // awaited below.
        Assert.Equal(5 * 1.7778f / ((1.7778f - 2.1667f) * 0.5f + 2.1667f), cam.OrthographicSize, 3);
        Assert.InRange(cam.OrthographicSize, 4.49f, 4.52f);
        bed.Step();
        Assert.True(fit.IsDestroyed);
    }

    [Theory]
    [InlineData(1920, 1080, false)] // the default aspect: nothing to do, it stays
    [InlineData(1280, 1024, true)]  // no row applies: it leaves without changes
    [InlineData(1080, 1920, true)]  // portrait: the 16:9 row keeps the height, and it leaves
    public void Aspect_fitting_changes_nothing_without_a_fitting_row(int w, int h, bool leaves)
    {
        Screen(w, h);
        var cam = OrthoCamera();
        var fit = cam.GameObject.AddComponent<SmartAspectRatio>();
        bed.Step();
        // Compared without a tolerance, so the size must come out as exactly 5 in all three cases;
        // the aspects are 1.7778, 1.25 and 0.5625.
        Assert.Equal(5f, cam.OrthographicSize);
        Assert.Equal(leaves, fit.IsDestroyed);
    }

    [Fact]
    public void Alignment_to_the_camera_view()
    {
        Screen(1600, 900);
        var cam = OrthoCamera();
        // The camera stands away from the origin so that a result which left out its position
        // would not match.
        cam.Transform.Position = new Vector3(10, 2, -10);
        // Half width 5 × 16/9 = 8.889.
        var right = Alignment.CalculatePosition(new Vector3(0, 7, 3), cam, Alignment.hAlignment.right, Alignment.vAlignment.none, -1, 0);
        Assert.Equal(new Vector3(10 + 8.8889f - 1, 7, 3), right, new FloatComparer(1e-3f));
        // With centerRelative the offset is a fraction of the half width: 0.5 × 8.889 = 4.444 to
        // the right of the camera. The top offset stays in world units: 2 + 5 - 0.5 = 6.5.
        var half = Alignment.CalculatePosition(Vector3.Zero, cam, Alignment.hAlignment.centerRelative, Alignment.vAlignment.top, 0.5f, -0.5f);
        Assert.Equal(new Vector3(10 + 4.4444f, 6.5f, 0), half, new FloatComparer(1e-3f));

        // The inverse of the call above: the same alignments must give back the offsets that
        // produced the position.
        var offsets = Alignment.CalculateOffsetForPosition(half, cam, Alignment.hAlignment.centerRelative, Alignment.vAlignment.top);
        Assert.Equal(0.5f, offsets.X, 3);
        Assert.Equal(-0.5f, offsets.Y, 3);

        var go = new GameObject("Pinned");
        var pin = go.AddComponent<Alignment>();
        pin.hAlign = Alignment.hAlignment.left;
        pin.vAlign = Alignment.vAlignment.bottom;
        pin.xOffset = 1;
        // Left edge 10 - 8.889 plus offset 1 gives x = 2.111, and the bottom edge gives y = 2 - 5
        // = -3.
        pin.SetAlignment();
        Assert.Equal(new Vector3(10 - 8.8889f + 1, -3, 0), go.Transform.Position, new FloatComparer(1e-3f));
        // Switches the alignment to centerRelative but measures the offsets against left and
        // bottom, so xOffset stays 1 world unit and does not become a fraction of the half width.
        pin.GetRelativePosition();
        Assert.Equal(Alignment.hAlignment.centerRelative, pin.hAlign);
        Assert.Equal(1f, pin.xOffset, 3); // the offsets are those of the alignments it had
        Assert.Equal(0f, pin.yOffset, 3);
    }

    [Fact]
    public void Safe_area_alignment_places_inside_the_notch_free_area_and_measures_offsets_against_the_whole_view()
    {
        Screen(1000, 2000, new Rect(0, 100, 1000, 1800));
        var cam = OrthoCamera();
        // Half height 5, so the safe area runs from -4.5 to 4.5 in world units.
        var top = SafeAreaAlignment.CalculatePosition(new Vector3(1, 0, 2), cam, SafeAreaAlignment.hAlignment.none, SafeAreaAlignment.vAlignment.top, 0, -0.5f, relativeSafeArea: true);
        Assert.Equal(new Vector3(1, 4, 2), top, new FloatComparer(1e-3f));
        // Without relativeSafeArea the edges are those of the view: half width 5 × 1000/2000 = 2.5
        // and bottom -5.
        var whole = SafeAreaAlignment.CalculatePosition(Vector3.Zero, cam, SafeAreaAlignment.hAlignment.right, SafeAreaAlignment.vAlignment.bottom, 0, 0, relativeSafeArea: false);
        Assert.Equal(new Vector3(2.5f, -5, 0), whole, new FloatComparer(1e-3f));
        // Not the inverse of the first call: the point (1, 4) is measured from the view's left
        // edge at -2.5 and top edge at 5, which gives 3.5 and -1, although it was placed with -0.5
        // from the safe top.
        var offsets = SafeAreaAlignment.CalculateOffsetForPosition(top, cam, SafeAreaAlignment.hAlignment.left, SafeAreaAlignment.vAlignment.top);
        Assert.Equal(3.5f, offsets.X, 3);
        Assert.Equal(-1f, offsets.Y, 3);
    }

    [Fact]
    public void Center_pivot_keeps_the_rectangle_in_place()
    {
        Screen(800, 600);
        var canvas = UiBuilder.Canvas(bed.Host, "C");
        var rt = UiBuilder.Node("N", canvas);
        rt.SetFixed(Vector2.Zero, new Vector2(100, 50), new Vector2(200, 80), Vector2.Zero);
        // An uneven scale shows that the pivot shift must be scaled on each axis. Half of 200 × 2
        // moves x from 100 to 300, and half of 80 × 1 moves y from 50 to 90.
        rt.Transform.LocalScale = new Vector3(2, 1, 1);
        // Refreshed before each reading of ScreenRect, so both rectangles come from a layout pass
        // over the current values.
        UiSystem.For(bed.Host).Refresh();
        var before = rt.ScreenRect;
        RectTransformUtils.CenterPivot(rt);
        UiSystem.For(bed.Host).Refresh();
        Assert.Equal(new Vector2(0.5f, 0.5f), rt.Pivot);
        Assert.Equal(new Vector2(300, 90), rt.AnchoredPosition);
        Assert.Equal(before, rt.ScreenRect);
        // With no arguments the product is the neutral (1, 1); otherwise the vectors are
        // multiplied component by component.
        Assert.Equal(Vector2.One, RectTransformUtils.MultiplyV2());
        Assert.Equal(new Vector2(6, -2), RectTransformUtils.MultiplyV2(new Vector2(2, 1), new Vector2(3, -2)));
    }

    [Fact]
    public void An_obsoleted_object_says_so_and_switches_off()
    {
        var go = new GameObject("Old banner");
        go.AddComponent<ObsoletedTemplateComponent>().comment = "use the new one";
        bed.Step();
        Assert.False(go.ActiveSelf);
        Assert.Equal(1, bed.Count("Game object Old banner on scene A are obsoleted: use the new one"));

        var doomed = new GameObject("Doomed");
        doomed.AddComponent<DestroyWithDelay>().OnStart();
        // The object must survive 2.9 on the bed's clock and be gone by 3.1, which brackets the
        // delay without depending on the exact frame.
        bed.Bed.Run(2.9);
        Assert.False(doomed.IsDestroyed);
        bed.Bed.Run(0.2);
        Assert.True(doomed.IsDestroyed);
    }

    /// <summary>
    /// Treats two vectors as equal when the distance between them, not each component's difference,
    /// is within the tolerance.
    /// </summary>
    private sealed class FloatComparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors that compare equal must share a hash code, and nearby values would hash
        /// differently, so one constant serves for all.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}

public sealed class CanvasConstructorTests : IDisposable
{
    private readonly FrameworkBed bed = new();

    public CanvasConstructorTests() => bed.Start("A");

    public void Dispose() => bed.Dispose();

    [Fact]
    public void A_toggle_draws_its_state_at_once_and_calls_back_on_later_changes_only()
    {
        var root = new CanvasConstructor("Menu", ServiceContainerCanvas());
        var calls = new List<bool>();
        var toggle = CanvasConstructor.AddToggle(root.baseTran, "Sound", true, (_, on) => calls.Add(on));
        var flag = toggle.Transform.Find("Flag")!.GameObject.GetComponent<Image>()!;
        // The initial value true is drawn on the flag but not reported; only the later change to
        // false reaches the callback.
        Assert.Empty(calls);
        Assert.Equal(new Vector2(0.5f, 1), flag.RectTransform.AnchorMax);
        Assert.Equal(CanvasConstructor.ChangeToggle.OnColor, flag.Color);

        toggle.IsOn = false;
        Assert.Equal([false], calls);
        Assert.Equal(new Vector2(0.5f, 0), flag.RectTransform.AnchorMin);
        Assert.Equal(CanvasConstructor.ChangeToggle.OffColor, flag.Color);
    }

    [Fact]
    public void Rows_scroll_views_and_fields_have_their_names_and_placements()
    {
        var canvas = ServiceContainerCanvas();
        // The arguments are height 60 and a distance of 30 from the top, which becomes y = -30
        // because the y axis points up.
        var row = CanvasConstructor.AddHorizontal(canvas, 60, 30);
        Assert.Equal("Horizontal", row.Name);
        Assert.Equal(new Vector2(0, -30), row.AnchoredPosition);
        Assert.Equal(new Vector2(0, 60), row.SizeDelta);
        Assert.Equal(10, row.GameObject.GetComponent<HorizontalLayoutGroup>()!.Spacing);

        // Returns the inner Content, to which rows are added, and hands out the outer view, which
        // carries the ScrollRect and the Mask.
        var content = CanvasConstructor.AddRectView(canvas, 400, out var view);
        Assert.Equal("Content", content.Name);
        Assert.Equal("RectView", view.Name);
        var scroll = view.GameObject.GetComponent<ScrollRect>()!;
        Assert.False(scroll.Horizontal);
        Assert.Same(content, scroll.Content);
        Assert.NotNull(view.GameObject.GetComponent<Mask>());

        var field = CanvasConstructor.AddInputField(canvas);
        Assert.False(field.TextComponent!.RichText);
        var label = CanvasConstructor.AddText("Title", canvas, 40, 10);
        Assert.Equal("Title", label.Value);
        Assert.True(label.BestFit);
        Assert.Equal(new Vector2(0.5f, 1), label.RectTransform.Pivot);

        var simple = CanvasConstructor.CreateSimpleCanvas();
        Assert.Equal(-500, simple.GameObject.GetComponent<Canvas>()!.SortingOrder);
        Assert.Equal(new Vector2(700, 700), simple.GameObject.GetComponent<CanvasScaler>()!.ReferenceResolution);
        // Two canvases have been set up by now, yet the host must hold exactly one EventSystem.
        Assert.Single(bed.Host.FindObjectsOfType<EventSystem>());
    }

    [Fact]
    public void The_debug_toggle_switches_every_channel()
    {
        var toggle = Zendri.Framework.Diagnostics.ZendriDebugExtensions.AddDebugToggleToHiddenMenu(ServiceContainerCanvas());
        Assert.False(toggle.IsOn);
        toggle.IsOn = true;
        Assert.All(Enum.GetValues<Zendri.Framework.Diagnostics.ZendriDebug>(), c => Assert.True(Zendri.Framework.Diagnostics.ZendriDebugExtensions.IsEnabled(c)));
        toggle.IsOn = false;
        // Switching off is checked on the ADS channel alone, while switching on is checked for
        // every enum value.
        Assert.Equal(0, Zendri.Framework.Diagnostics.ZendriDebugExtensions.GetState(Zendri.Framework.Diagnostics.ZendriDebug.ADS));
    }

    private static RectTransform ServiceContainerCanvas() => Zendri.Framework.Runtime.ServiceContainer.CheckCanvas();
}
