/*
 * Checks the pure layout arithmetic with plain numbers, with no host, canvas or frames. A
 * placement goes through the same chain as in the tests: Place gives a size and a pivot position
 * in the parent, LocalRect lays the box around its pivot, LocalToParent builds the matrix and
 * Bounds returns the resulting box. The scale factor of a canvas is tested separately.
 */
using System.Numerics;
using Scalo.Engine.UI;

namespace Scalo.Engine.Window.Tests.UI;

public class RectLayoutMathTests
{
    /// <summary>
    /// The pivot is the origin of a local rectangle, so this one runs from (-400, -300) to (400,
    /// 300), and the expected placements below use those coordinates.
    /// </summary>
    private static readonly Rect Parent = RectLayoutMath.LocalRect(new Vector2(800, 600), new Vector2(0.5f, 0.5f));

    /// <summary>
    /// Size is the span between the anchors plus the size delta. For the top row that is 800 + 0 by
    /// 0 + 40; its pivot sits at y = 300 - 10 = 290, and with the pivot on the top edge the box
    /// starts at 290 - 40 = 250.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Placements => new()
    {
        // Centred fixed box.
        { new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), new(0.5f, 0.5f), new Rect(-50, -25, 100, 50) },
        // Full-width row at the top, 40 high, pivot at its top edge, 10 down.
        { new(0, 1), new(1, 1), new(0, -10), new(0, 40), new(0.5f, 1), new Rect(-400, 250, 800, 40) },
        // Stretch over the whole parent with a 20 px inset on every side.
        { Vector2.Zero, Vector2.One, Vector2.Zero, new(-40, -40), new(0.5f, 0.5f), new Rect(-380, -280, 760, 560) },
        // Bottom-left corner, pivot at the box's corner.
        { Vector2.Zero, Vector2.Zero, new(5, 5), new(30, 30), Vector2.Zero, new Rect(-395, -295, 30, 30) },
        // Left half of the parent (a toggle's flag).
        { Vector2.Zero, new(0.5f, 1), Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), new Rect(-400, -300, 400, 600) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_pivot_position_and_size_delta_place_the_child(Vector2 anchorMin, Vector2 anchorMax,
        Vector2 position, Vector2 sizeDelta, Vector2 pivot, Rect expected)
    {
        var (size, pivotPos) = RectLayoutMath.Place(Parent, anchorMin, anchorMax, position, sizeDelta, pivot);
        var local = RectLayoutMath.LocalRect(size, pivot);
        var inParent = RectLayoutMath.Bounds(local, RectLayoutMath.LocalToParent(pivotPos, Vector2.One, 0));
        Assert.Equal(expected, inParent);
    }

    [Fact]
    public void Scale_and_rotation_act_about_the_pivot_and_hit_testing_follows_them()
    {
        // The bar spans x 0 to 100 and y -10 to 10 around its pivot. Doubling x gives 0 to 200,
        // the quarter turn swaps the axes, and the move to (200, 200) yields x 190 to 210 and y
        // 200 to 400.
        var local = RectLayoutMath.LocalRect(new Vector2(100, 20), new Vector2(0, 0.5f));
        var m = RectLayoutMath.LocalToParent(new Vector2(200, 200), new Vector2(2, 1), 90);
        // 100 wide bar from its left-middle pivot, doubled and turned to point up.
        var bounds = RectLayoutMath.Bounds(local, m);
        Assert.Equal(190, bounds.X, 3);
        Assert.Equal(200, bounds.Y, 3);
        Assert.Equal(20, bounds.Width, 3);
        Assert.Equal(200, bounds.Height, 3);
        Assert.True(RectLayoutMath.Contains(local, m, new Vector2(200, 390)));
        Assert.False(RectLayoutMath.Contains(local, m, new Vector2(250, 210)));
        // A scale of zero leaves no area, so even the pivot point itself must not count as inside.
        Assert.False(RectLayoutMath.Contains(local, RectLayoutMath.LocalToParent(Vector2.Zero, Vector2.Zero, 0), Vector2.Zero));
    }

    /// <summary>
    /// Matching blends the two ratios geometrically: 1 and 2 at 0.5 give the square root of 2, not
    /// 1.5. For 1280 by 720 over 700 by 700 the ratios are 1.82857 and 1.02857; Expand takes the
    /// smaller and Shrink the larger. A screen with no width falls back to 1.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1280, 720, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1f)]
    [InlineData(2560, 1440, 1280, 720, ScreenMatchMode.MatchWidthOrHeight, 0f, 2f)]
    [InlineData(1280, 1440, 1280, 720, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1.41421f)]
    [InlineData(1280, 720, 700, 700, ScreenMatchMode.Expand, 0f, 1.02857f)]
    [InlineData(1280, 720, 700, 700, ScreenMatchMode.Shrink, 0f, 1.82857f)]
    [InlineData(0, 720, 700, 700, ScreenMatchMode.Expand, 0f, 1f)]
    public void Canvas_scale_follows_the_screen(float sw, float sh, float rw, float rh, ScreenMatchMode mode, float match, float expected) =>
        Assert.Equal(expected, RectLayoutMath.ScaleFactor(new Vector2(sw, sh), new Vector2(rw, rh), mode, match), 4);
}
