/*
 * Drives the table layout, value property, progress property and progress bar on a ViewsBed canvas
 * and checks the positions, texts and fills they end up with. The Table and Property helpers build
 * a node, add the component and set its fields; a test then sets values, steps the bed where a
 * frame has to pass, and reads the widget back. xUnit creates a new instance for each test, so
 * each has its own bed, and the culture change lasts from the constructor to Dispose.
 */
using System.Globalization;
using System.Numerics;
using Corvenet.Core.Tests.Support;
using Corvenet.Views;
using Scalo.Engine;
using Scalo.Engine.UI;

namespace Corvenet.Core.Tests.Views;

[Collection(ConsoleCollection.Name)]
public sealed class WidgetsTests : IDisposable
{
    private readonly ViewsBed bed = new();
    private readonly CultureInfo culture = CultureInfo.CurrentCulture;

    /// <summary>
    /// Expected texts such as "100.0" need a decimal point, whatever the culture of the machine
    /// that runs the tests.
    /// </summary>
    public WidgetsTests() => CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

    public void Dispose()
    {
        CultureInfo.CurrentCulture = culture;
        bed.Dispose();
    }

    // A table of `cells` children in a group of the given width, laid out by one frame.
    private (DataTableLayoutGroup Table, RectTransform[] Cells) Table(float width, float[]? cols, int cells, RectOffset padding, float cellSpacing, float rowSpacing, float rowHeight = 30)
    {
        // The cells must be children of the group before the step, because the tests read the
        // positions which that frame leaves behind. With null columns SetCols is not called, and
        // the table falls back to a single column.
        var node = UiBuilder.Node("Table" + bed.Tag, bed.Canvas);
        node.SetFixed(new Vector2(0, 1), new Vector2(0, 0), new Vector2(width, 400), new Vector2(0, 1));
        var table = node.GameObject.AddComponent<DataTableLayoutGroup>();
        table.Padding = padding;
        table.cellSpacing = cellSpacing;
        table.rowSpacing = rowSpacing;
        table.minRowHeight = rowHeight;
        if (cols is not null)
            table.SetCols(cols.Select(w => new DataTableColInfo(w)));
        var made = new RectTransform[cells];
        for (int i = 0; i < cells; i++)
            made[i] = UiBuilder.Node("Cell" + i, node);
        bed.Step();
        return (table, made);
    }

    /// <summary>
    /// Turns the pivot position into the left edge: X 90, width 60 and pivot 0.5 give 90 - 30 = 60.
    /// This holds only for a cell anchored at the left of its group.
    /// </summary>
    private static float Left(RectTransform c) => c.AnchoredPosition.X - c.SizeDelta.X * c.Pivot.X;
    /// <summary>
    /// Y grows upwards, so it is negated to measure down from the top: Y -19, height 30 and pivot
    /// 0.5 give 19 - 15 = 4.
    /// </summary>
    private static float Top(RectTransform c) => -c.AnchoredPosition.Y - c.SizeDelta.Y * (1 - c.Pivot.Y);

    /// <summary>
    /// A width of 0 marks a flexible column; these share what padding, gaps and fixed columns
    /// leave. In the first row 300 - 3 * 10 - 150 = 120, so two columns get 60 each. In the second,
    /// padding of 8 on both sides leaves 104, so 52 each. A single column takes the full inner
    /// width, even when it is given as 120.
    /// </summary>
    public static TheoryData<float, float[]?, int, int, int, float, float, float[], float[], float[]> Layouts => new()
    {
        // width, columns, cells, padding left/top, cell spacing, row spacing -> lefts of row 0, widths of row 0, row tops
        { 300, [50, 0, 0, 100], 4, 0, 0, 10, 0, [0, 60, 130, 200], [50, 60, 60, 100], [0] },
        { 300, [50, 0, 0, 100], 4, 8, 0, 10, 0, [8, 68, 130, 192], [50, 52, 52, 100], [0] },
        { 300, null, 3, 5, 4, 0, 5, [5], [290], [4, 39, 74] },
        { 300, [120], 3, 5, 4, 0, 5, [5], [290], [4, 39, 74] },
        { 300, [100, 0], 5, 0, 4, 0, 5, [0, 100], [100, 200], [4, 39, 74] },
        // Fixed columns wider than the group: the flexible one goes negative rather than hiding the fault.
        { 200, [150, 150, 0], 3, 0, 0, 0, 0, [0, 150, 300], [150, 150, -100], [0] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void The_table_places_cells_row_by_row_in_fixed_and_shared_columns(float width, float[]? cols, int cells, int left, int top, float cellSpacing, float rowSpacing, float[] lefts, float[] widths, float[] rowTops)
    {
        var (table, made) = Table(width, cols, cells, new RectOffset(left, left, top, 6), cellSpacing, rowSpacing);
        int c = table.TotalCols();

        Assert.Equal(lefts.Length, c);
        Assert.Equal(rowTops.Length, table.TotalRows());
        // Cells fill row by row, so cell i stands in column i % c and row i / c. Five cells in two
        // columns need three rows, the last one half filled.
        for (int i = 0; i < made.Length; i++)
        {
            Assert.Equal(lefts[i % c], Left(made[i]), 3);
            Assert.Equal(widths[i % c], made[i].SizeDelta.X, 3);
            Assert.Equal(30, made[i].SizeDelta.Y, 3);
            Assert.Equal(rowTops[i / c], Top(made[i]), 3);
            // Left and Top measure from the group's upper left corner, which is only right while
            // the cells are anchored there.
            Assert.Equal(new Vector2(0, 1), made[i].AnchorMin);
        }
        // Height is top and bottom padding plus the rows plus one gap fewer than there are rows: 4
        // + 6 + 3 * 30 + 2 * 5 = 110.
        Assert.Equal(top + 6 + rowTops.Length * 30 + (rowTops.Length - 1) * rowSpacing, table.GetTotalPreferredSize(1), 3);
        Assert.Equal(table.GetTotalMinSize(1), table.GetTotalPreferredSize(1));
    }

    [Fact]
    public void An_empty_table_has_no_rows_and_reports_its_padding_less_one_row_gap_and_columns_outside_measure_zero()
    {
        var (table, _) = Table(300, [50, 0], 0, new RectOffset(2, 2, 10, 6), 10, 5);

        Assert.Equal(0, table.TotalRows());
        // The formula for filled tables also runs with zero rows, so its gap count is -1: 10 + 6 -
        // 5 = 11.
        Assert.Equal(16 - 5, table.GetTotalPreferredSize(1));
        Assert.Equal(0, table.CalculatedColWidth(2));
        Assert.Equal(0, table.CalculatedColWidth(-1));
        // A NaN width must come out as 0 and not spread into the layout arithmetic.
        table.SetCols([new DataTableColInfo(float.NaN), new DataTableColInfo(0)]);
        Assert.Equal(0, table.CalculatedColWidth(0));
    }

    private UIProperty Property(float min, float max, bool invert = false, bool smooth = false)
    {
        var node = UiBuilder.Node("Property" + bed.Tag, bed.Canvas);
        var bar = UiBuilder.Panel("Bar", node, Color.White);
        bar.Type = ImageType.Filled;
        var property = node.GameObject.AddComponent<UIProperty>();
        property.valueText = UiBuilder.Label("Value", node, "");
        property.lableText = UiBuilder.Label("Caption", node, "");
        property.progressBar = bar;
        property.minValue = min;
        property.maxValue = max;
        property.invertValue = invert;
        property.smoothValue = smooth;
        // Copies the fields set above into the labels and the bar, so it has to come after them.
        property.ApplySettings();
        return property;
    }

    /// <summary>
    /// Progress is the clamped value's share of the range, and inverting takes it from 1: for 12 in
    /// 10 to 20 the share is 0.2 and the progress 0.8. The text keeps the clamped value, not the
    /// inverted one.
    /// </summary>
    [Theory]
    // bounds, inverted, value -> progress, the value text
    [InlineData(0f, 100f, false, 150f, 1f, "100.0")]
    [InlineData(0f, 100f, false, -5f, 0f, "0.0")]
    [InlineData(0f, 100f, true, 25f, 0.75f, "25.0")]
    [InlineData(10f, 20f, false, 15f, 0.5f, "15.0")]
    [InlineData(10f, 20f, true, 12f, 0.8f, "12.0")]
    public void A_property_maps_its_clamped_value_to_a_progress_and_shows_the_value_itself(float min, float max, bool invert, float value, float progress, string text)
    {
        var property = Property(min, max, invert);
        property.SetValue(value);
        bed.Step();

        Assert.Equal(progress, property.currentProgressValue, 4);
        Assert.Equal(progress, property.progressBar!.FillAmount, 4);
        Assert.Equal(text, property.valueText!.Value);
        // The colour follows the progress, so an inverted 25 of 100 is coloured at 0.75 of the way
        // from minColor to maxColor.
        var ramp = property.minColor + (property.maxColor - property.minColor) * progress;
        Assert.Equal(ramp.R, property.progressBar.Color.R, 4);
        Assert.Equal(ramp.G, property.progressBar.Color.G, 4);
    }

    [Fact]
    public void The_edit_step_captions_Lable_and_hides_what_is_not_used_and_equal_bounds_ignore_a_value()
    {
        var property = Property(0, 100);
        Assert.Equal("Lable", property.lableText!.Value);
        property.useValue = false;
        property.lable = "<b>Gold</b>";
        property.ApplySettings();
        Assert.False(property.valueText!.GameObject.ActiveSelf);
        Assert.Equal("<b>Gold</b>", property.lableText.Value);
        // With rich text off, the tags in a caption appear as plain characters.
        Assert.False(property.lableText.RichText);

        // Minimum and maximum are now both 0, which leaves no range to divide by. SetValue(40) is
        // then ignored, and currentValue stays at the 50 it had before any value was set.
        property.SetMax(0);
        property.SetValue(40);
        Assert.Equal(0, property.maxValue);
        Assert.Equal(50, property.currentValue);
        Assert.Equal(0, property.currentProgressValue);
    }

    [Fact]
    public void A_smooth_property_glides_over_its_speed_and_a_speed_of_zero_jumps()
    {
        var property = Property(0, 10, smooth: true);
        bed.Step();
        property.progressSpeed = 1;
        property.SetValue(10);
        // Half a second into a glide of one second the progress is only required to lie in a band,
        // while the text already shows the final value.
        bed.Step(2, 0.25);
        Assert.InRange(property.currentProgressValue, 0.3f, 0.8f);
        Assert.Equal("10.0", property.valueText!.Value);
        bed.Step(4, 0.25);
        Assert.Equal(1, property.currentProgressValue);

        property.progressSpeed = 0;
        property.SetValue(2);
        // No step runs after SetValue, so the jump must happen inside the call itself.
        Assert.Equal(0.2f, property.currentProgressValue, 4);
    }

    /// <summary>
    /// Value and maximum are clamped first: -3 becomes 0, 12 becomes 10, and a maximum of 0 counts
    /// as 1. Only the caption is rounded, 7.5 to 8 and 6.5 to 6; the fill target keeps the exact
    /// share, 0.75 and 0.65.
    /// </summary>
    [Theory]
    // maximum, value -> caption, fill target
    [InlineData(10f, 7.5f, "8/10", 0.75f)]
    [InlineData(10f, 6.5f, "6/10", 0.65f)]
    [InlineData(10f, -3f, "0/10", 0f)]
    [InlineData(10f, 12f, "10/10", 1f)]
    [InlineData(0f, 0.5f, "0/1", 0.5f)]
    public void SetProgressValue_counts_against_the_maximum_rounding_halves_to_even(float max, float value, string caption, float target)
    {
        var node = UiBuilder.Node("Progress" + bed.Tag, bed.Canvas);
        var progress = node.GameObject.AddComponent<UIProgressProperty>();
        progress.lableText = UiBuilder.Label("Caption", node, "");
        progress.progressMaxValue = max;
        progress.ApplySettings();
        progress.SetProgressValue(value);

        Assert.Equal(caption, progress.Lable);
        Assert.Equal(caption, progress.lableText.Value);
        Assert.Equal(target, progress.targetValue, 4);
    }

    [Fact]
    public void The_second_fill_glides_toward_its_target_and_the_default_maximum_is_one()
    {
        var node = UiBuilder.Node("Progress" + bed.Tag, bed.Canvas);
        var image = UiBuilder.Panel("Fill", node, Color.White);
        image.FillAmount = 0;
        var progress = node.GameObject.AddComponent<UIProgressProperty>();
        progress.progressImage = image;
        bed.Step();
        Assert.Equal(1, progress.progressMaxValue);
        Assert.Equal(ImageType.Filled, image.Type);
        Assert.Equal(1, progress.targetValue);
        // Emptied again because the step above may already have moved the fill toward the default
        // target of 1.
        image.FillAmount = 0;
        progress.SetProgressValue(0.5f);
        bed.Step(1, 0.25);
        // One step covers half the way to 0.5; the twelve that follow bring it there within
        // rounding.
        Assert.Equal(0.25f, image.FillAmount, 4);
        bed.Step(12, 0.25);
        Assert.Equal(0.5f, image.FillAmount, 3);
    }

    [Fact]
    public void A_progress_bar_shows_its_text_plain_and_moves_its_slider()
    {
        var node = UiBuilder.Node("Bar" + bed.Tag, bed.Canvas);
        var bar = node.GameObject.AddComponent<UIProgressBar>();
        bar.statValue = UiBuilder.Label("Stat", node, "");
        bar.progressBar = UiBuilder.Slider("Slider", node);
        bar.Set("<i>3</i>/8", 0.375f);

        Assert.Equal("<i>3</i>/8", bar.statValue.Value);
        Assert.False(bar.statValue.RichText);
        Assert.Equal(0.375f, bar.progressBar.Value);
        bar.progressBar = null;
        // A missing slider must raise an exception and not be skipped silently.
        Assert.Throws<InvalidOperationException>(() => bar.Set("x", 0));
    }
}
