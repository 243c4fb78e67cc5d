/*
 * Checks canvas-level behaviour against a headless host: scaling, group inheritance, components
 * that come and go, rotation, cursor lock and raycaster switches. Each test builds its controls on
 * a fresh fixture, calls Start to run the first frame, then reads nodes back from the UI system or
 * counts clicks. Component changes made after Start are followed by a step or a click, which runs
 * frames itself, before the result is read. The focus calls at the end are asserted at once, with
 * no frame in between.
 */
using System.Numerics;
using Scalo.Engine.UI;

namespace Scalo.Engine.Window.Tests.UI;

public class CanvasTests
{
    [Theory]
    [InlineData(800, 600, 1f)]
    [InlineData(1600, 1200, 2f)]
    [InlineData(1600, 600, 1f)] // expand: the smaller ratio keeps the whole layout visible
    public void A_scaled_canvas_keeps_its_layout_in_proportion_to_the_screen(int w, int h, float factor)
    {
        using var f = new UiFixture();
        f.Bed.Host.Application.ScreenWidth = w;
        f.Bed.Host.Application.ScreenHeight = h;
        var scaled = UiBuilder.Canvas(f.Bed.Host, "Scaled", new Vector2(800, 600));
        var box = UiBuilder.Panel("Box", scaled, Color.White);
        // Anchor and pivot are both the bottom-right corner, so the offset (-10, 10) runs inwards
        // from that corner in canvas units. At 1600 by 1200 the factor 2 puts the right edge at
        // 1600 - 20 = 1580 and the lower edge at 20, with a size of 200 by 100.
        box.RectTransform.SetFixed(new Vector2(1, 0), new Vector2(-10, 10), new Vector2(100, 50), new Vector2(1, 0));
        f.Start();
        var r = f.Ui.FindNode("Box").ScreenRect;
        Assert.Equal(100 * factor, r.Width, 2);
        Assert.Equal(50 * factor, r.Height, 2);
        Assert.Equal(w - 10 * factor, r.XMax, 2); // still pinned to the bottom-right corner
        Assert.Equal(10 * factor, r.Y, 2);
    }

    [Theory]
    // outer alpha, inner alpha, inner ignores parents, outer interactable, expected alpha, expected interactable
    [InlineData(0.5f, 0.5f, false, true, 0.25f, true)]
    [InlineData(0.5f, 0.8f, true, false, 0.8f, true)]
    [InlineData(1f, 1f, false, false, 1f, false)]
    public void Groups_multiply_alpha_and_combine_interactable_unless_a_group_ignores_its_parents(
        float outerAlpha, float innerAlpha, bool ignore, bool outerInteractable, float alpha, bool interactable)
    {
        using var f = new UiFixture();
        var outer = UiBuilder.Node("Outer", f.Canvas);
        var og = outer.GameObject.AddComponent<CanvasGroup>();
        og.Alpha = outerAlpha;
        og.Interactable = outerInteractable;
        var inner = UiBuilder.Node("Inner", outer);
        var ig = inner.GameObject.AddComponent<CanvasGroup>();
        ig.Alpha = innerAlpha;
        // With this set, the second case expects alpha 0.8 rather than 0.5 × 0.8 = 0.4, and the
        // button stays interactable although the outer group is switched off.
        ig.IgnoreParentGroups = ignore;
        var button = UiBuilder.Button("Button", inner, "Go");
        f.Start();
        // The button carries no group of its own, so what is read here comes wholly from the two
        // groups above it. The node and the control are both checked because they must agree.
        var node = f.Ui.FindNode("Button");
        Assert.Equal(alpha, node.EffectiveAlpha, 4);
        Assert.Equal(interactable, node.Interactable);
        Assert.Equal(interactable, button.IsInteractable());
    }

    [Fact]
    public void Components_added_or_destroyed_after_the_first_frames_change_what_the_canvas_draws_and_groups()
    {
        using var f = new UiFixture();
        var node = UiBuilder.Node("Late", f.Canvas);
        UiFixture.Place(node, 0, 0, 100, 100);
        f.Start();
        // Baseline taken after the first frame, so the later counts measure only what the late
        // components add or remove.
        int before = f.Ui.DrawList.Count;

        var image = node.GameObject.AddComponent<Image>();
        var group = node.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        f.Step();
        // The image accounts for the one extra draw command; the group adds none and shows only in
        // the node's alpha.
        Assert.Equal(before + 1, f.Ui.DrawList.Count);
        Assert.Equal(0.5f, f.Ui.FindNode("Late").EffectiveAlpha, 4);

        EngineObject.Destroy(image);
        EngineObject.Destroy(group);
        f.Step(2);
        // Count and alpha must both return to their starting values, so neither effect may outlive
        // its component.
        Assert.Equal(before, f.Ui.DrawList.Count);
        Assert.Equal(1f, f.Ui.FindNode("Late").EffectiveAlpha, 4);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 0f, 90f)]
    [InlineData(0f, 0f, -30f)]
    [InlineData(0f, 180f, 45f)] // turned over: the full conversion decides the z angle
    public void A_rotated_node_is_placed_by_its_turn_about_z(float x, float y, float z)
    {
        using var f = new UiFixture();
        var box = UiBuilder.Panel("Turned", f.Canvas, Color.White);
        UiFixture.Place(box.RectTransform, 300, 200, 200, 100);
        box.Transform.LocalEulerAngles = new Vector3(x, y, z);
        f.Start();
        // The angle is read back from the transform instead of using z directly, because a turn
        // such as (0, 180, 45) may come back as a different set of Euler angles. The canvas scale
        // is 1, so the matrix entries are the plain cosine and sine: for z = 90, M11 is 0 and M12
        // is 1.
        float expected = box.Transform.LocalEulerAngles.Z * MathF.PI / 180f;
        var m = box.RectTransform.LocalToScreen;
        Assert.Equal(MathF.Cos(expected), m.M11, 3);
        Assert.Equal(MathF.Sin(expected), m.M12, 3);
    }

    [Fact]
    public void A_locked_cursor_reaches_no_control()
    {
        using var f = new UiFixture();
        int clicks = 0;
        var button = UiBuilder.Button("Button", f.Canvas, "Go", () => clicks++);
        // The button fills the whole 800 by 600 screen, so a click that misses it cannot explain
        // the zero count.
        UiFixture.Place(button.GameObject.GetComponent<RectTransform>()!, 0, 0, 800, 600);
        f.Start();
        var input = Scalo.Engine.InputDevices.InputSystem.For(f.Bed.Host);
        input.LockState = CursorLockMode.Locked;
        f.Click("Button");
        Assert.Equal(0, clicks);
        input.LockState = CursorLockMode.None;
        f.Click("Button");
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_disabled_raycaster_takes_a_canvas_out_of_hit_testing_and_the_event_system_moves_focus()
    {
        using var f = new UiFixture();
        int clicks = 0;
        var button = UiBuilder.Button("Button", f.Canvas, "Go", () => clicks++);
        UiFixture.Place(button.GameObject.GetComponent<RectTransform>()!, 0, 0, 200, 100);
        var raycaster = f.Canvas.GameObject.AddComponent<GraphicRaycaster>();
        var field = UiBuilder.InputField("Field", f.Canvas);
        UiFixture.Place(field.GameObject.GetComponent<RectTransform>()!, 300, 300, 200, 40);
        var events = f.Bed.Host.CreateObject("EventSystem").AddComponent<EventSystem>();
        f.Start();
        // The raycaster is switched off only after the first frame, so the canvas has to react to
        // the change and not just to its starting state.
        raycaster.Enabled = false;
        f.Click("Button");
        Assert.Equal(0, clicks);
        Assert.False(events.IsPointerOverGameObject());
        raycaster.Enabled = true;
        f.Click("Button");
        Assert.Equal(1, clicks);

        // Selecting through the event system must reach the field's own focus, and selecting null
        // must clear it again.
        events.SetSelectedGameObject(field.GameObject);
        Assert.True(field.IsFocused);
        Assert.Same(field.GameObject, events.CurrentSelectedGameObject);
        events.SetSelectedGameObject(null);
        Assert.False(field.IsFocused);
    }
}
