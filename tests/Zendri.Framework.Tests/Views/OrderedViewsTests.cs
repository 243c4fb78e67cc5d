/*
 * Tests the static OrderedViewsManager: which views it shows, what it tells them, and how it drops
 * views that fail, are destroyed or are switched off. The main test is a table of scripted steps,
 * replayed by a small interpreter that compares the visible views after each step and the linked
 * list at the end. The other tests check the exact calls and log lines through a recording View
 * and the SceneBed. The expected counts rely on the manager's list being empty when the bed has
 * started.
 */
using Scalo.Engine;
using Zendri.Framework.Tests.Scenes;
using Zendri.Framework.Views;
using Zendri.Media.Ads;

namespace Zendri.Framework.Tests.Views;

/// <summary>Only the views of the highest order show; lower ones wait, lost ones are dropped, an ad hides them all.</summary>
public sealed class OrderedViewsTests : IDisposable
{
    private readonly SceneBed bed = new SceneBed().Start();

    public void Dispose() => bed.Dispose();

    /// <summary>
    /// Records each call as its name with "+" for shown or "-" for hidden; the list is shared
    /// between views, so it also gives the order of calls across them.
    /// </summary>
    private sealed class View(string name, List<string> calls) : IOrderedView
    {
        public bool Visible;
        public bool Throw;
        public void OnVisibilityChanged(bool visible)
        {
            // Throws before recording, so a failing view changes neither Visible nor the call
            // list.
            if (Throw)
                throw new InvalidOperationException("view failed");
            Visible = visible;
            calls.Add(name + (visible ? "+" : "-"));
        }
        public override string ToString() => name;
    }

    // Each step: "+Name order" adds, "-Name" removes, "ad on"/"ad off"; then the expected visible views (in any order).
    public static TheoryData<string, string[], string> Cases => new()
    {
        { "order 0 to an empty list is 1, the next 0 goes above and hides it, removing it shows the first again",
            ["+A 0 | A", "+B 0 | B", "-B | A"], "A:1" },
        { "a higher order shows alone, an equal one joins it",
            ["+A 0 | A", "+B 0 | B", "+C 5 | C", "+D 5 | C D"], "D:5 C:5 B:2 A:1" },
        { "a low order waits hidden until the higher orders leave",
            ["+A 3 | A", "+E 1 | A", "-A | E"], "E:1" },
        { "negative orders go to the bottom and show once everything above has gone",
            ["+A 0 | A", "+L -100 | A", "-A | L", "+M -200 | L", "-L | M"], "M:-200" },
        { "re-adding the top with 0 changes nothing, re-adding a lower one with 0 lifts it",
            ["+A 0 | A", "+B 0 | B", "+B 0 | B", "+A 0 | A"], "A:3 B:2" },
        { "a full-screen ad hides everything and its closing shows the top again",
            ["+A 0 | A", "+B 0 | B", "ad on | ", "ad off | B"], "B:2 A:1" },
    };

    /// <summary>
    /// An order of 0 means one above the current top, or 1 in an empty list. In the fifth case A
    /// gets 1 and B gets 2; adding B again leaves it at 2, and adding A again lifts it to 3, so the
    /// list ends as "A:3 B:2". Among equal orders the newer view stands nearer the top, as in "D:5
    /// C:5".
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Visibility_follows_the_orders(string description, string[] steps, string finalList)
    {
        Assert.NotEmpty(description);
        var calls = new List<string>();
        var views = new Dictionary<string, View>();
        // Creates a view the first time its name appears and returns the same instance later, so a
        // repeated "+A 0" re-adds a listed view and not a second one with that name.
        View V(string n) => views.TryGetValue(n, out var v) ? v : views[n] = new View(n, calls);
        foreach (var step in steps)
        {
            var parts = step.Split('|');
            var act = parts[0].Trim().Split(' ');
            if (act[0] == "ad")
                AdsInterop.isFullscreenAdVisible = act[1] == "on";
            else if (act[0][0] == '+')
                OrderedViewsManager.AddView(V(act[0][1..]), int.Parse(act[1]));
            else
            {
                // A leaving view is told nothing: its owner hides it.
                OrderedViewsManager.RemoveView(V(act[0][1..]));
                V(act[0][1..]).Visible = false;
            }
            // Both sides are sorted by name, so a step states which views are visible and not
            // their order in the list.
            var expected = parts[1].Split(' ', StringSplitOptions.RemoveEmptyEntries).OrderBy(x => x);
            var visible = views.Values.Where(v => v.Visible).Select(v => v.ToString()).OrderBy(x => x);
            Assert.True(expected.SequenceEqual(visible), $"after '{step}': visible {string.Join(",", visible)}");
        }
        var list = new List<string>();
        // Walks from the top node through down, which yields the orders from highest to lowest.
        for (var n = OrderedViewsManager.topNode; n is not null; n = n.down)
            list.Add(n.value + ":" + n.order);
        Assert.Equal(finalList, string.Join(" ", list));
        // On the top node, high leads to the bottom of the list: with "B:2 A:1" it is A. With a
        // single view, as in "A:1", it is that view's own node.
        if (OrderedViewsManager.topNode is { } top)
            Assert.Equal(list[^1], top.high!.value + ":" + top.high.order);
    }

    /// <summary>A view that forgets to leave the list when destroyed.</summary>
    private sealed class LeakyView : Component, IOrderedView
    {
        /// <summary>
        /// Empty because this view serves only to be destroyed while it is still listed.
        /// </summary>
        public void OnVisibilityChanged(bool visible) { }
    }

    [Fact]
    public void A_low_order_view_is_told_to_hide_at_once_with_a_line_saying_why()
    {
        var calls = new List<string>();
        OrderedViewsManager.AddView(new View("A", calls), 3);
        OrderedViewsManager.AddView(new View("E", calls), 1);
        // E is told to hide although it was never shown, so a new view may start out visible and
        // still be put right on joining.
        Assert.Equal(["A+", "E-"], calls);
        Assert.Equal(1, bed.Count("Ordered Views: You added new View with low order and call hide.\nYour order: 1 < top order: 3 of "));
    }

    [Fact]
    public void A_view_that_fails_leaves_the_list_and_a_destroyed_one_is_dropped_with_a_warning()
    {
        bed.Exceptions.Expect("InvalidOperationException - view failed");
        var calls = new List<string>();
        var bad = new View("bad", calls) { Throw = true };
        OrderedViewsManager.AddView(new View("A", calls), 1);
        // The bad view would take the top, but its exception makes the manager log the failure and
        // remove it; A is left alone in the list and its latest call is to show.
        OrderedViewsManager.AddView(bad, 2);
        Assert.Equal(1, OrderedViewsManager.Count);
        Assert.Single(bed.Logged(LogKind.Exception), e => e.Message.Contains("Ordered View"));
        Assert.Equal("A+", calls[^1]);

        var leaky = new GameObject("leaky").AddComponent<LeakyView>();
        // With the bad view gone the top order is 1, so 0 becomes 2, the order that the warning
        // below names.
        OrderedViewsManager.AddView(leaky, 0);
        Assert.Equal(2, OrderedViewsManager.Count);
        Assert.Equal("A-", calls[^1]);
        EngineObject.Destroy(leaky.GameObject);
        bed.Step();
        // The destroyed view never called RemoveView; after this refresh it is off the list, and
        // A, hidden until now, is shown again.
        OrderedViewsManager.Refresh();
        Assert.Equal(1, OrderedViewsManager.Count);
        Assert.Equal("A+", calls[^1]);
        Assert.Equal(1, bed.Count("Ordered Views: The view with order 2 was removed from memory before `this.RemoveView()` was called."));
        // A null view is reported with one log line for adding and one for removing, and neither
        // call throws.
        OrderedViewsManager.AddView(null, 0);
        OrderedViewsManager.RemoveView(null);
        Assert.Equal(1, bed.Count("Ordered Views: You trying add is NULL"));
        Assert.Equal(1, bed.Count("Ordered Views: You trying remove is NULL view"));
    }

    [Fact]
    public void A_scene_object_hidden_by_the_manager_stays_listed_and_one_switched_off_by_other_code_leaves()
    {
        var calls = new List<string>();
        // The component joins the list by itself: the count below reaches 2 with only one explicit
        // AddView. A then goes above it and hides it by deactivating its GameObject.
        var low = new GameObject("low").AddComponent<OrderedSceneObject>();
        var a = new View("A", calls);
        OrderedViewsManager.AddView(a, 0);
        Assert.False(low.GameObject.ActiveSelf);
        Assert.Equal(2, OrderedViewsManager.Count);
        OrderedViewsManager.RemoveView(a);
        Assert.True(low.GameObject.ActiveSelf);
        // The same deactivation, this time not made by the manager, takes the object off the list.
        // Being hidden by the manager must not count as leaving, or the object could not have come
        // back when A was removed.
        low.GameObject.SetActive(false);
        Assert.Equal(0, OrderedViewsManager.Count);
    }
}
