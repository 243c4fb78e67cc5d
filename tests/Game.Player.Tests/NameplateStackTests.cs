using System.Numerics;
using Scalo.Game.Player.Sync;

namespace Scalo.Game.Player.Tests;

/// <summary>Names of characters one behind the other stack into rows instead of printing over each other.</summary>
public sealed class NameplateStackTests
{
    private static readonly Vector2 Size = new(120, 30);

    public static TheoryData<Vector2[], Vector2, Vector2> Cases => new()
    {
        // Nothing placed, or nothing in the way: the name stays.
        { [], new(100, 200), new(100, 200) },
        { [new(400, 200)], new(100, 200), new(100, 200) },
        // Over one: a row up. Over a column of two: above both, whichever order they were placed in.
        { [new(110, 210)], new(100, 200), new(100, 240) },
        { [new(100, 200), new(100, 230)], new(100, 200), new(100, 260) },
        { [new(100, 230), new(100, 200)], new(100, 200), new(100, 260) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_name_goes_up_above_every_name_it_would_cover(Vector2[] placed, Vector2 at, Vector2 expected) =>
        Assert.Equal(expected, NicknameLabel.Unstacked(placed, at, Size));

    [Theory]
    [InlineData(1e9f)]
    [InlineData(-3e12f)]
    public void Far_off_screen_where_a_row_is_lost_to_rounding_the_name_is_placed_all_the_same(float y)
    {
        // A character right by the camera projects its name far off the screen; there a row's height added to the
        // position changes nothing, and the search for a free row never ended (the client froze on the glass bridge).
        var placed = new[] { new Vector2(100, y), new Vector2(100, y) };
        var at = NicknameLabel.Unstacked(placed, new Vector2(100, y), Size);
        Assert.Equal(100, at.X);
        Assert.True(at.Y >= y);
    }
}
