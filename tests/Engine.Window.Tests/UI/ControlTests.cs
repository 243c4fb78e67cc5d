/*
 * Drives the input field, toggle, slider, scroll list and layout groups through scripted typing,
 * clicks and drags, then compares values, events and screen rectangles. Script calls queue input
 * that is played as frames are stepped, so each sequence is followed by enough steps to finish it.
 * Listeners are attached before the input starts and record what the controls report. Positions
 * are in units equal to pixels, with y growing upwards from the bottom of the screen.
 */
using System.Numerics;
using Scalo.Engine.UI;

namespace Scalo.Engine.Window.Tests.UI;

public class ControlTests
{
    /// <summary>
    /// Columns are type, limit (0 means none), typed text, stored value and shown text. In the
    /// first row the backspace removes the x, leaving the space before the exclamation mark, and
    /// the angle brackets survive. In the integer row only the leading minus is kept: the second
    /// minus, the letter and the dot are dropped. In the decimal row the second dot goes.
    /// </summary>
    [Theory]
    [InlineData(ContentType.Standard, 0, "a<b>1 x\b!", "a<b>1 !", "a<b>1 !")]
    [InlineData(ContentType.IntegerNumber, 0, "-12-3a.4", "-1234", "-1234")]
    [InlineData(ContentType.DecimalNumber, 0, "1.2.3", "1.23", "1.23")]
    [InlineData(ContentType.Pin, 0, "12ab34", "1234", "****")]
    [InlineData(ContentType.Password, 0, "s3cret", "s3cret", "******")]
    [InlineData(ContentType.Standard, 4, "abcdef", "abcd", "abcd")]
    [InlineData(ContentType.EmailAddress, 0, "a b@c", "ab@c", "ab@c")]
    public void Typed_characters_are_filtered_masked_and_limited(ContentType type, int limit, string typed, string value, string shown)
    {
        using var f = new UiFixture();
        var field = UiBuilder.InputField("Field", f.Canvas);
        field.ContentType = type;
        field.CharacterLimit = limit;
        UiFixture.Place(field.GameObject.GetComponent<RectTransform>()!, 10, 10, 300, 40);
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        f.Start();
        // The field must have focus before anything is typed, since typed characters go to the
        // focused field.
        f.Click("Field");
        Assert.True(field.IsFocused);
        f.Script.Type(typed);
        f.Step(2);
        Assert.Equal(value, field.Value);
        // Masking changes only the text that is shown; the value and the change event carry the
        // real characters.
        Assert.Equal(shown, f.Ui.FindNode("Field/Text").Text);
        Assert.False(f.Ui.FindNode("Placeholder").Drawn);
        // Only the last event is compared, so the test does not depend on how many are raised
        // while typing.
        Assert.Equal(value, changes[^1]);
    }

    [Fact]
    public void Focus_moves_between_fields_and_ends_the_edit_of_the_one_left()
    {
        using var f = new UiFixture();
        var a = UiBuilder.InputField("A", f.Canvas);
        var b = UiBuilder.InputField("B", f.Canvas);
        UiFixture.Place(a.GameObject.GetComponent<RectTransform>()!, 10, 10, 300, 40);
        UiFixture.Place(b.GameObject.GetComponent<RectTransform>()!, 10, 100, 300, 40);
        string? ended = null;
        a.OnEndEdit.AddListener(v => ended = v);
        f.Start();
        f.Click("A");
        f.Script.Type("one");
        f.Step(2);
        // Clicking B takes focus from A, which must raise A's end-edit event with the text it
        // holds at that moment.
        f.Click("B");
        f.Script.Type("two");
        f.Step(2);
        Assert.Equal(("one", "two"), (a.Value, b.Value));
        Assert.Equal("one", ended);
        Assert.True(b.IsFocused && !a.IsFocused);
        // A click on empty space takes the keyboard away.
        f.ClickAt(new Vector2(700, 500));
        Assert.False(b.IsFocused);
        // With no field focused this character has nowhere to go, so B must keep its text.
        f.Script.Type("x");
        f.Step(2);
        Assert.Equal("two", b.Value);
    }

    [Fact]
    public void Player_text_in_a_field_is_never_read_as_markup()
    {
        using var f = new UiFixture();
        var field = UiBuilder.InputField("Field", f.Canvas);
        UiFixture.Place(field.GameObject.GetComponent<RectTransform>()!, 10, 10, 300, 40);
        field.TextComponent!.RichText = true; // even when the template forgot
        f.Start();
        // Setting the value from code skips the typing filter, so this checks the display path
        // alone: the tags must appear literally.
        field.Value = "<color=red>me</color>";
        f.Step(1);
        Assert.Equal("<color=red>me</color>", f.Ui.FindNode("Field/Text").Text);
    }

    [Fact]
    public void A_toggle_group_keeps_one_on_unless_switching_off_is_allowed()
    {
        using var f = new UiFixture();
        var group = UiBuilder.Node("Group", f.Canvas).GameObject.AddComponent<ToggleGroup>();
        var toggles = new Toggle[3];
        for (int i = 0; i < 3; i++)
        {
            toggles[i] = UiBuilder.Toggle($"T{i}", f.Canvas, $"Option {i}", isOn: i == 0);
            // The three toggles are siblings on the canvas, not children of the group's node; this
            // assignment alone ties them together.
            toggles[i].Group = group;
            UiFixture.Place(toggles[i].GameObject.GetComponent<RectTransform>()!, 10, 10 + i * 50, 200, 30);
        }
        var changes = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // A copy per pass, because the lambda would otherwise capture the shared loop variable
            // and every listener would report 3.
            int k = i;
            toggles[i].OnValueChanged.AddListener(on => changes.Add($"{k}:{on}"));
        }
        f.Start();
        f.Click("T2");
        Assert.Equal([false, false, true], toggles.Select(t => t.IsOn));
        // Sorted before comparing, so either order of the two events is accepted. T1 was off and
        // stays off, so it must raise none.
        Assert.Equal(["0:False", "2:True"], changes.OrderBy(x => x));
        f.Click("T2");
        Assert.True(toggles[2].IsOn); // the only one on stays on
        group.AllowSwitchOff = true;
        f.Click("T2");
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void A_slider_clamps_snaps_and_follows_a_drag()
    {
        using var f = new UiFixture();
        var slider = UiBuilder.Slider("Slider", f.Canvas, 0, 10, 2);
        UiFixture.Place(slider.GameObject.GetComponent<RectTransform>()!, 100, 100, 200, 20);
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        f.Start();
        slider.Value = 42;
        // The range is 0 to 10, so 42 is held at the upper end.
        Assert.Equal(10, slider.Value);
        slider.WholeNumbers = true;
        slider.Value = 3.6f;
        Assert.Equal(4, slider.Value);
        f.Step(1);
        // The fill shows the value as a fraction of the range through its right anchor: 4 of 10
        // gives 0.4. A frame is stepped first so the fill can follow the value.
        Assert.Equal(0.4f, slider.FillRect!.AnchorMax.X, 3);

        // The track runs from x = 100 to 300. Its middle, 200, must report 5 on the way, and 290,
        // just short of the end, must settle on 10 with whole numbers on.
        f.Script.MovePointer(new Vector2(110, 110)).Press(KeyCode.Mouse0)
            .MovePointer(new Vector2(200, 110)).MovePointer(new Vector2(290, 110)).Release(KeyCode.Mouse0);
        f.Step(6);
        Assert.Equal(10, slider.Value, 0.01f);
        Assert.Contains(5f, values);
        slider.Value = float.NaN; // ignored, not stored
        Assert.Equal(10, slider.Value);
    }

    [Fact]
    public void A_scroll_list_stays_within_its_content_and_drag_moves_it()
    {
        using var f = new UiFixture();
        var scroll = UiBuilder.ScrollList("List", f.Canvas, out var content, spacing: 0);
        UiFixture.Place(scroll.GameObject.GetComponent<RectTransform>()!, 100, 100, 200, 200);
        for (int i = 0; i < 10; i++)
            UiBuilder.Label($"Row {i}", content, $"Row {i}").GameObject.AddComponent<LayoutElement>().PreferredHeight = 50;
        f.Start();
        f.Step(1);
        // 10 rows × 50 + 8 padding in a 200 high view: 308 units are hidden.
        Assert.Equal(508, content.Rect.Height, 1);
        // 1 stands for the top of the list and 0 for the bottom, while the content's anchored y
        // grows from 0 to 308 as the list scrolls down.
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        f.Script.MovePointer(new Vector2(200, 200)).Scroll(new Vector2(0, 5)); // already at the top
        f.Step(3);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        f.Script.Scroll(new Vector2(0, -100)); // far past the bottom
        f.Step(2);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(308, content.AnchoredPosition.Y, 1);

        // Dragging down pulls the content down; a button in the list does not count it as a click.
        f.Script.MovePointer(new Vector2(200, 150)).Press(KeyCode.Mouse0).MovePointer(new Vector2(200, 130))
            .MovePointer(new Vector2(200, 50)).Release(KeyCode.Mouse0);
        f.Step(6);
        // The pointer went from y = 150 to 50, and the whole 100 counts, including the first short
        // move: 308 - 100 = 208.
        Assert.Equal(208, content.AnchoredPosition.Y, 1);
        // Rows outside the view do not catch the pointer.
        Assert.Null(f.Ui.HitTest(new Vector2(200, 320)));
    }

    [Fact]
    public void Layout_groups_place_rows_columns_and_cells()
    {
        using var f = new UiFixture();
        var row = UiBuilder.Node("Row", f.Canvas);
        UiFixture.Place(row, 0, 0, 300, 40);
        var h = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 10;
        h.Padding = new RectOffset(5, 5, 5, 5);
        var cells = new RectTransform[3];
        for (int i = 0; i < 3; i++) cells[i] = UiBuilder.Panel($"C{i}", row, Color.White).RectTransform;
        var grid = UiBuilder.Node("Grid", f.Canvas);
        UiFixture.Place(grid, 0, 100, 250, 300);
        var g = grid.GameObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(100, 50);
        g.Spacing = new Vector2(10, 10);
        var items = new RectTransform[5];
        for (int i = 0; i < 5; i++) items[i] = UiBuilder.Panel($"G{i}", grid, Color.White).RectTransform;
        f.Start();
        f.Step(1);
        // 300 - 10 padding - 20 spacing = 270 shared by three: 90 each.
        for (int i = 0; i < 3; i++)
        {
            // The cells start at 5, 105 and 205: the left padding, then 90 of width plus 10 of
            // spacing each. The height is 40 less 5 of padding above and below.
            var r = cells[i].ScreenRect;
            Assert.Equal(5 + i * 100, r.X, 1);
            Assert.Equal(90, r.Width, 1);
            Assert.Equal(30, r.Height, 1);
        }
        // 250 wide: two 100-wide cells per row, top-left first.
        Assert.Equal(new Rect(0, 350, 100, 50), items[0].ScreenRect);
        // The grid's top edge is at 100 + 300 = 400, so the first row starts at 350 and each
        // further row is 50 + 10 = 60 lower: 290, then 230. Three cells would need 320 units of
        // width, so the fifth item opens the third row.
        Assert.Equal(new Rect(110, 350, 100, 50), items[1].ScreenRect);
        Assert.Equal(new Rect(0, 290, 100, 50), items[2].ScreenRect);
        Assert.Equal(new Rect(0, 230, 100, 50), items[4].ScreenRect);
    }
}
