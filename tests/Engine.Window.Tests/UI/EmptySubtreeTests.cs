using System.Numerics;
using Scalo.Engine.UI;

namespace Scalo.Engine.Window.Tests.UI;

/// <summary>
/// A subtree or canvas that draws nothing is skipped by the UI pass until something changes: every change that can
/// make it draw (or change where it would draw) must show in the very next frame, placed as if it had never been
/// skipped, and catch the pointer there.
/// </summary>
public class EmptySubtreeTests
{
    // A holder without a graphic at (100, 100), 200 by 100 canvas units, with a "Box" filling it; each case starts
    // with the box not drawing and lets the pass skip the holder.
    private sealed class Scene
    {
        public required RectTransform Holder;
        public required RectTransform Box;
        public required CanvasScaler Scaler;
        public required Scalo.Engine.Testing.EngineTestBed Bed;
    }

    private static readonly Rect Plain = new(100, 100, 200, 100);

    public static TheoryData<string, bool> Cases()
    {
        var data = new TheoryData<string, bool>();
        foreach (var name in Changes.Keys)
        {
            data.Add(name, false);
            data.Add(name, true);
        }
        return data;
    }

    // Per case: how the box starts hidden, a change made while the holder is skipped (the holder must still be
    // placed as that change says), how the box is shown, and where it must then be drawn.
    private static readonly Dictionary<string, (Action<Scene> Hide, Action<Scene>? Meanwhile, Action<Scene> Show, Rect Expected)> Changes = new()
    {
        ["child activated"] = (s => s.Box.GameObject.SetActive(false), null, s => s.Box.GameObject.SetActive(true), Plain),
        ["graphic enabled"] = (s => s.Box.GetComponent<Image>()!.Enabled = false, null, s => s.Box.GetComponent<Image>()!.Enabled = true, Plain),
        ["graphic added"] = (s => EngineObject.Destroy(s.Box.GetComponent<Image>()!), null, s => s.Box.GameObject.AddComponent<Image>(), Plain),
        ["reparented in"] = (s => s.Box.Transform.SetParent(null, false), null, s => s.Box.Transform.SetParent(s.Holder.Transform, false), Plain),
        ["holder resized"] = (Inactive, s => s.Holder.SizeDelta = new Vector2(300, 50), Active, new Rect(100, 100, 300, 50)),
        ["holder scaled"] = (Inactive, s => s.Holder.Transform.LocalScale = new Vector3(2, 2, 1), Active, new Rect(100, 100, 400, 200)),
        ["screen doubled"] = (Inactive, s =>
        {
            s.Bed.Host.Application.ScreenWidth = 1600;
            s.Bed.Host.Application.ScreenHeight = 1200;
        }, Active, new Rect(200, 200, 400, 200)),
        ["scaler changed"] = (Inactive, s => s.Scaler.ReferenceResolution = new Vector2(400, 300), Active, new Rect(200, 200, 400, 200)),
    };

    private static void Inactive(Scene s) => s.Box.GameObject.SetActive(false);

    private static void Active(Scene s) => s.Box.GameObject.SetActive(true);

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_skipped_subtree_draws_and_catches_the_pointer_in_the_frame_after_a_change(string change, bool inDrawnCanvas)
    {
        using var f = new UiFixture();
        var canvas = UiBuilder.Canvas(f.Bed.Host, inDrawnCanvas ? "Drawn" : "Empty", new Vector2(800, 600), sortingOrder: 5);
        if (inDrawnCanvas)
            UiFixture.Place(UiBuilder.Panel("Backdrop", canvas, Color.Black).RectTransform, 0, 0, 50, 50);
        var holder = UiBuilder.Node("Holder", canvas);
        UiFixture.Place(holder, 100, 100, 200, 100);
        var box = UiBuilder.Panel("Box", holder, Color.White).RectTransform.Stretch();
        var scene = new Scene { Holder = holder, Box = box, Scaler = canvas.GetComponent<CanvasScaler>()!, Bed = f.Bed };
        var (hide, meanwhile, show, expected) = Changes[change];
        hide(scene);
        f.Start();
        f.Step(2);
        Assert.Equal(f.Bed.Host.UiTreeVersion, holder.quietAt); // skipped, yet still listed where it lies
        AssertRect(Plain, f.Ui.FindNode(canvas.Name + "/Holder").ScreenRect);
        if (meanwhile is not null)
        {
            meanwhile(scene);
            f.Step(2);
            AssertRect(expected, holder.ScreenRect);
        }

        show(scene);
        f.Step();

        var node = f.Ui.FindNode("Box");
        Assert.True(node.Drawn, f.Ui.DescribeTree());
        AssertRect(expected, node.ScreenRect);
        Assert.Same(box.GameObject, f.Ui.HitTest(expected.Center));
        if (inDrawnCanvas)
            Assert.True(f.Ui.FindNode("Backdrop").Drawn);
    }

    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.True(Math.Abs(expected.X - actual.X) < 1e-3f && Math.Abs(expected.Y - actual.Y) < 1e-3f
            && Math.Abs(expected.Width - actual.Width) < 1e-3f && Math.Abs(expected.Height - actual.Height) < 1e-3f,
            $"expected {expected}, placed at {actual}");
    }

    // Draws nothing; the first time it is asked to draw it runs an action (a walk that changes the UI).
    private sealed class Trigger : Graphic
    {
        public Action? OnDraw;

        protected internal override void Populate(UiDrawList list, float alpha)
        {
            var action = OnDraw;
            OnDraw = null;
            action?.Invoke();
        }
    }

    [Fact]
    public void A_change_made_while_a_canvas_draws_reaches_the_skipped_canvases_after_it_in_the_same_pass()
    {
        using var f = new UiFixture();
        var first = UiBuilder.Canvas(f.Bed.Host, "First", sortingOrder: 1);
        var trigger = UiBuilder.Node("Trigger", first).GameObject.AddComponent<Trigger>();
        var later = UiBuilder.Canvas(f.Bed.Host, "Later", sortingOrder: 2);
        var holder = UiBuilder.Node("Holder", later);
        UiFixture.Place(holder, 100, 100, 200, 100);
        var box = UiBuilder.Panel("Box", holder, new Color(0.2f, 0.9f, 0.4f, 1)).RectTransform.Stretch();
        box.GameObject.SetActive(false);
        f.Start();
        f.Step(3);
        Assert.Equal(f.Bed.Host.UiTreeVersion, holder.quietAt);

        trigger.OnDraw = () => box.GameObject.SetActive(true);
        f.Step();

        bool drawn = false;
        foreach (var command in f.Ui.DrawList.Commands)
            drawn |= command.Kind == UiCommandKind.Quad && command.Color == new Color(0.2f, 0.9f, 0.4f, 1);
        Assert.True(drawn, "the box shown by the first canvas's walk is drawn in that frame");
        Assert.Single(f.Ui.QueryTree(), n => n.Name == "Holder");
        Assert.Same(box.GameObject, f.Ui.HitTest(new Rect(100, 100, 200, 100).Center));
    }
}
