/*
 * Drives the widgets through a fixture that scripts pointer and key input and steps frames, then
 * checks what they report. Each test builds its widget on a fresh canvas, attaches listeners,
 * calls Start and only then sends input. Coordinates count up from the bottom left. The tests
 * share no state, and the expected values follow from the placements and durations each one sets
 * up.
 */
using System.Numerics;
using Scalo.Engine.UI;

namespace Scalo.Engine.Window.Tests.UI;

public class WidgetTests
{
    [Fact]
    public void A_dropdown_opens_over_the_canvas_chooses_a_clicked_option_and_closes_on_a_click_beside_it()
    {
        using var f = new UiFixture();
        var box = UiBuilder.Panel("Region", f.Canvas, Color.White);
        UiFixture.Place(box.RectTransform, 100, 400, 200, 32);
        var caption = UiBuilder.Label("Caption", box.RectTransform, "");
        caption.RectTransform.Stretch();
        var dropdown = box.GameObject.AddComponent<Dropdown>();
        dropdown.CaptionText = caption;
        dropdown.AddOptions(["EU", "US", "Asia"]);
        // Collects each notification. The later check for exactly [2] also proves that showing the
        // first option at start raises none.
        var chosen = new List<int>();
        dropdown.OnValueChanged.AddListener(chosen.Add);
        f.Start();
        Assert.Equal("EU", f.Ui.FindNode("Caption").Text);

        f.Click("Region");
        Assert.True(dropdown.IsExpanded);
        var item = f.Ui.FindNode("Item 2: Asia");
        // The box's bottom edge is at 400 and y counts up, so an item below it tops out at 400 at
        // most; the half unit allows for rounding.
        Assert.True(item.ScreenRect.YMax <= 400 + 0.5f, "the list opens below the box");
        f.Click("Item 2: Asia");
        Assert.False(dropdown.IsExpanded);
        Assert.Equal([2], chosen);
        Assert.Equal("Asia", f.Ui.FindNode("Caption").Text);

        f.Click("Region");
        // Well outside the box (x 100 to 300, y 400 to 432), so this must close the list without
        // choosing: chosen still holds one entry.
        f.ClickAt(new Vector2(700, 50));
        Assert.False(dropdown.IsExpanded);
        Assert.Equal([2], chosen);
        Assert.DoesNotContain(f.Ui.QueryTree(), n => n.Name.StartsWith("Item"));
    }

    [Fact]
    public void The_joystick_follows_the_keys_until_a_pointer_drags_it()
    {
        using var f = new UiFixture();
        var pad = UiBuilder.Panel("Stick", f.Canvas, Color.Gray);
        UiFixture.Place(pad.RectTransform, 100, 100, 100, 100);
        var stick = pad.GameObject.AddComponent<Joystick>();
        f.Start();
        f.Script.Press(KeyCode.W).Press(KeyCode.D);
        f.Step(3);
        // Up and right together would give (1, 1) with length 1.414; the stick must cap that at 1,
        // leaving about 0.707 on each axis.
        Assert.Equal(1f, stick.Direction.Length(), 3);
        Assert.Equal(stick.Horizontal, stick.Vertical, 3);

        // Drag 25 units left of the centre (half the range): the keys are ignored while it is held.
        f.Script.MovePointer(new Vector2(150, 150)).Press(KeyCode.Mouse0).MovePointer(new Vector2(125, 150));
        f.Step(4);
        Assert.True(stick.IsHeld);
        Assert.Equal(new Vector2(-0.5f, 0), stick.Direction);
        // The keys go up along with the pointer; if they stayed down, the stick would follow them
        // again instead of returning to zero.
        f.Script.Release(KeyCode.Mouse0).Release(KeyCode.W).Release(KeyCode.D);
        f.Step(4);
        Assert.Equal(Vector2.Zero, stick.Direction);
    }

    [Fact]
    public void A_drag_area_reports_motion_only_while_pressed_on_it()
    {
        using var f = new UiFixture();
        var area = UiBuilder.Panel("Look", f.Canvas, Color.Clear);
        area.RectTransform.Stretch();
        var drag = area.GameObject.AddComponent<DragArea>();
        f.Start();
        var deltas = new List<Vector2>();
        f.Script.MovePointer(new Vector2(400, 300)).Press(KeyCode.Mouse0).MovePointer(new Vector2(410, 295)).MovePointer(new Vector2(430, 295))
            .Release(KeyCode.Mouse0).MovePointer(new Vector2(500, 300));
        // Delta is sampled after each single frame, since a longer step would show only the last
        // frame's value.
        for (int i = 0; i < 7; i++)
        {
            f.Step(1);
            deltas.Add(drag.Delta);
        }
        // Only the two moves made while pressed count: (10, -5) plus (20, 0). The move before the
        // press and the (70, 5) after the release must add nothing.
        Assert.Equal(new Vector2(30, -5), deltas.Aggregate(Vector2.Zero, (a, b) => a + b));
        Assert.Equal(Vector2.Zero, deltas[^1]);
        Assert.False(drag.IsPressed);
    }

    [Fact]
    public void A_feedback_player_tweens_stops_restores_and_runs_on_real_time()
    {
        using var f = new UiFixture();
        var target = UiBuilder.Panel("Coin", f.Canvas, Color.White);
        var player = target.GameObject.AddComponent<FeedbackPlayer>();
        player.Feedbacks.Add(new ScaleFeedback(target.Transform) { To = new Vector3(2, 2, 1), Duration = 0.2f, Ease = Ease.Linear });
        var group = target.GameObject.AddComponent<CanvasGroup>();
        // The delay equals the scale's duration, so the fade starts as the scale ends and the
        // whole run lasts 0.4 s. Linear easing makes the halfway values exact.
        player.Feedbacks.Add(new FadeFeedback(group) { To = 0, Duration = 0.2f, Delay = 0.2f, Ease = Ease.Linear });
        int completed = 0;
        player.OnComplete.AddListener(() => completed++);
        f.Start();
        f.Bed.Host.Time.TimeScale = 0; // paused game: UI feedback still plays

        player.Play();
        f.Bed.Step(5, 0.02); // 0.1 s
        // Half of 0.2 s has passed, so the scale is halfway from 1 to 2, while the fade is still
        // waiting.
        Assert.Equal(1.5f, target.Transform.LocalScale.X, 2);
        Assert.Equal(1f, group.Alpha);
        f.Bed.Step(15, 0.02); // 0.4 s in all
        Assert.Equal(2f, target.Transform.LocalScale.X, 3);
        Assert.Equal(0f, group.Alpha, 3);
        Assert.False(player.IsPlaying);
        Assert.Equal(1, completed);

        player.RestoreInitialValues();
        Assert.Equal((1f, 1f), (target.Transform.LocalScale.X, group.Alpha));
        player.Play();
        f.Bed.Step(5, 0.02);
        player.Stop();
        // Read after Stop, partway through the tween: a stopped player must hold this value,
        // neither finishing nor rewinding, and must not raise OnComplete again.
        var frozen = target.Transform.LocalScale.X;
        f.Bed.Step(10, 0.02);
        Assert.Equal(frozen, target.Transform.LocalScale.X);
        Assert.Equal(1, completed);
    }
}
