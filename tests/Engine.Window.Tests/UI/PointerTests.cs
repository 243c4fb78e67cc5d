/*
 * Checks which control receives a pointer action and what happens when none can. Buttons are
 * placed at known coordinates, clicks are sent to a screen point or a named node, and counters or
 * a log filled by the click listeners show who was reached. Point clicks matter where controls
 * overlap, because there the hit test itself must choose the winner.
 */
using System.Numerics;
using Scalo.Engine.UI;

namespace Scalo.Engine.Window.Tests.UI;

public class PointerTests
{
    [Theory]
    // overlay alpha, overlay blocks pointer, button's group interactable, clicks expected
    [InlineData(0f, false, true, 1)]  // invisible, click-through cover: the button beneath gets it
    [InlineData(0f, true, true, 0)]   // invisible but blocking cover swallows the click
    [InlineData(1f, false, true, 1)]  // visible cover that lets the pointer through
    [InlineData(0f, false, false, 0)] // click reaches the button, but its group is not interactable
    public void Canvas_groups_decide_who_gets_a_click(float coverAlpha, bool coverBlocks, bool buttonInteractable, int expected)
    {
        using var f = new UiFixture();
        int clicks = 0;
        var holder = UiBuilder.Node("Holder", f.Canvas);
        holder.Stretch();
        var group = holder.GameObject.AddComponent<CanvasGroup>();
        group.Interactable = buttonInteractable;
        var button = UiBuilder.Button("Button", holder, "Go", () => clicks++);
        UiFixture.Place(button.GameObject.GetComponent<RectTransform>()!, 100, 100, 200, 80);
        // Created after the holder, so as the later sibling it lies over the button and is met
        // first by the hit test.
        var cover = UiBuilder.Panel("Cover", f.Canvas, Color.Black);
        cover.RectTransform.Stretch();
        var coverGroup = cover.GameObject.AddComponent<CanvasGroup>();
        coverGroup.Alpha = coverAlpha;
        coverGroup.BlocksRaycasts = coverBlocks;
        f.Start();

        // This is the centre of the button, which spans 100 to 300 by 100 to 180, and the
        // stretched cover lies over it too.
        f.ClickAt(new Vector2(200, 140));
        Assert.Equal(expected, clicks);
        var node = f.Ui.FindNode("Button");
        // The button's state depends on its own group alone; a blocking cover stops the click
        // without making the button non-interactable.
        Assert.Equal(buttonInteractable, node.Interactable);
        Assert.Equal(coverAlpha, f.Ui.FindNode("Cover").EffectiveAlpha);
    }

    [Fact]
    public void Hit_testing_takes_the_topmost_in_draw_order_across_canvases_and_siblings()
    {
        using var f = new UiFixture();
        var log = new List<string>();
        var a = UiBuilder.Button("A", f.Canvas, "A", () => log.Add("A"));
        var b = UiBuilder.Button("B", f.Canvas, "B", () => log.Add("B"));
        // The squares overlap in a chain: A covers 0 to 200, B 100 to 300 and C 250 to 350 on both
        // axes. So (150, 150) lies in A and B, (275, 275) in B and C, and (50, 50) in A only.
        UiFixture.Place(a.GameObject.GetComponent<RectTransform>()!, 0, 0, 200, 200);
        UiFixture.Place(b.GameObject.GetComponent<RectTransform>()!, 100, 100, 200, 200);
        var top = UiBuilder.Canvas(f.Bed.Host, "Top", sortingOrder: 5);
        var c = UiBuilder.Button("C", top, "C", () => log.Add("C"));
        UiFixture.Place(c.GameObject.GetComponent<RectTransform>()!, 250, 250, 100, 100);
        f.Start();

        f.ClickAt(new Vector2(150, 150)); // A and B overlap: B is the later sibling
        f.ClickAt(new Vector2(50, 50));
        f.ClickAt(new Vector2(275, 275)); // B and C overlap: C's canvas sorts above
        Assert.Equal(["B", "A", "C"], log);

        // Raising A's sibling order puts it on top.
        a.Transform.SetAsLastSibling();
        f.ClickAt(new Vector2(150, 150));
        Assert.Equal("A", log[^1]);
        // Lowering C's canvas below the first one gives B the point back.
        top.GameObject.GetComponent<Canvas>()!.SortingOrder = -1;
        f.ClickAt(new Vector2(275, 275));
        Assert.Equal("B", log[^1]);
    }

    [Fact]
    public void A_click_needs_press_and_release_on_the_same_control_and_a_disabled_button_ignores_it()
    {
        using var f = new UiFixture();
        int clicks = 0;
        var button = UiBuilder.Button("Button", f.Canvas, "Go", () => clicks++);
        UiFixture.Place(button.GameObject.GetComponent<RectTransform>()!, 100, 100, 100, 50);
        f.Start();

        // The press lands inside the button and the release far outside it, so no click may be
        // raised. The five frames below let the whole sequence play out.
        f.Script.MovePointer(new Vector2(120, 120)).Press(KeyCode.Mouse0).MovePointer(new Vector2(400, 400)).Release(KeyCode.Mouse0);
        f.Step(5);
        Assert.Equal(0, clicks);

        button.Interactable = false;
        f.Click("Button");
        Assert.Equal(0, clicks);
        Assert.False(f.Ui.FindNode("Button").Interactable);

        // The same click works once the button is enabled again, which shows that the zero above
        // came from the disabled state and not from a bad position.
        button.Interactable = true;
        f.Click("Button");
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_next_listener_still_runs()
    {
        using var f = new UiFixture();
        // Announces the failure this test causes on purpose, before the click that triggers it.
        f.Bed.Exceptions.Expect("UI event listener failed: InvalidOperationException: boom");
        bool second = false;
        var button = UiBuilder.Button("Button", f.Canvas, "Go", () => throw new InvalidOperationException("boom"));
        // Added after the throwing listener, so it is reached only if the exception is caught per
        // listener and not around the whole list.
        button.OnClick.AddListener(() => second = true);
        UiFixture.Place(button.GameObject.GetComponent<RectTransform>()!, 0, 0, 100, 50);
        f.Start();
        f.Click("Button");
        Assert.True(second);
        Assert.Contains(f.Bed.Logged, e => e.Message.Contains("boom"));
    }

    [Fact]
    public void Clicking_an_unknown_or_empty_node_says_what_is_there()
    {
        using var f = new UiFixture();
        var empty = UiBuilder.Panel("Empty", f.Canvas, Color.White);
        // A node of zero size exists in the tree but has no area to hit, so clicking it by name
        // must throw just as a missing name does.
        UiFixture.Place(empty.RectTransform, 0, 0, 0, 0);
        f.Start();
        var missing = Assert.Throws<InvalidOperationException>(() => f.Ui.ClickNode("Nope"));
        // The message for an unknown name must list a node that does exist, which helps whoever
        // mistyped it.
        Assert.Contains("Empty", missing.Message);
        Assert.Throws<InvalidOperationException>(() => f.Ui.ClickNode("Empty"));
    }
}
