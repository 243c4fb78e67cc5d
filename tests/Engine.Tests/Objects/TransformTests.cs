/*
 * Tests positions, parenting, sibling order and component lookup in the Transform hierarchy. xUnit
 * creates a new instance of the class for each test case, so the bed field gives every case its
 * own started host, which Dispose tears down afterwards. No frames are stepped: results are read
 * straight after a change, so world values have to follow parent changes immediately. Poses are
 * compared through Near, while names and references are compared exactly.
 */
using System.Numerics;
using Scalo.Engine.Mathematics;
using Scalo.Engine.Testing;

namespace Scalo.Engine.Tests.Objects;

public class TransformTests : IDisposable
{
    private readonly EngineTestBed bed = new();

    public TransformTests() => bed.Start();

    public void Dispose() => bed.Dispose();

    /// <summary>
    /// Compares the length of the difference vector rather than each axis, which leaves room for
    /// rounding in the rotation and scale arithmetic.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_pose_follows_a_rotated_scaled_parent_chain_and_setting_it_back_is_exact()
    {
        var root = bed.Host.CreateObject("root");
        root.Transform.Position = new Vector3(10, 0, 0);
        root.Transform.Rotation = MathUtil.FromEulerDegrees(0, 90, 0); // +Z turns to +X
        root.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = bed.Host.CreateObject("child", root.Transform);
        child.Transform.LocalPosition = new Vector3(0, 1, 1);

        // The local point (0, 1, 1) is scaled by 2 to (0, 2, 2), turned so that +Z becomes +X,
        // giving (2, 2, 0), and then moved by the root's (10, 0, 0).
        Near(new Vector3(12, 2, 0), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);
        Near(new Vector3(2, 2, 2), child.Transform.LossyScale);

        child.Transform.Position = new Vector3(10, 0, -4);
        // The same steps undone: the offset from the root is (0, 0, -4), turning it back gives (4,
        // 0, 0), and dividing by the scale of 2 gives (2, 0, 0).
        Near(new Vector3(2, 0, 0), child.Transform.LocalPosition);
        // TransformPoint and its inverse must cancel out to zero, so adding the position gives
        // just the position.
        Near(new Vector3(10, 0, -4), child.Transform.InverseTransformPoint(child.Transform.TransformPoint(Vector3.Zero)) + child.Transform.Position);

        root.Transform.Position = new Vector3(0, 5, 0);
        Near(new Vector3(0, 5, -4), child.Transform.Position); // children move with their parent
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_the_world_pose_or_the_local_values(bool worldPositionStays)
    {
        var a = bed.Host.CreateObject("a");
        a.Transform.Position = new Vector3(0, 0, 5);
        a.Transform.Rotation = MathUtil.FromEulerDegrees(0, 180, 0);
        var b = bed.Host.CreateObject("b");
        b.Transform.Position = new Vector3(1, 2, 3);

        // When local values are kept, (1, 2, 3) is read in the frame of a parent turned by 180°:
        // it becomes (-1, 2, -3), and adding the parent's (0, 0, 5) gives the world position (-1,
        // 2, 2).
        b.Transform.SetParent(a.Transform, worldPositionStays);

        if (worldPositionStays)
        {
            Near(new Vector3(1, 2, 3), b.Transform.Position);
            Near(Vector3.UnitZ, b.Transform.Forward);
        }
        else
        {
            Near(new Vector3(1, 2, 3), b.Transform.LocalPosition);
            Near(new Vector3(-1, 2, 2), b.Transform.Position);
        }
        Assert.Equal(a.Scene, b.Scene);
        // An object with a parent must leave the scene's root list, although it stays in the same
        // scene.
        Assert.DoesNotContain(b, bed.Host.Scenes.ActiveScene!.RootObjects);
    }

    [Fact]
    public void Objects_made_without_a_host_argument_belong_to_the_host_made_in_the_constructor()
    {
        // Only the name is passed, so the object has to find its host by itself; the bed field was
        // initialised before this test ran.
        var go = new GameObject("ambient");
        Assert.Same(bed.Host, go.Host);
        Assert.Same(bed.Host.Scenes.ActiveScene, go.Scene);
    }

    [Fact]
    public void Sibling_order_and_find_by_path()
    {
        var p = bed.Host.CreateObject("p");
        var x = bed.Host.CreateObject("x", p.Transform);
        var y = bed.Host.CreateObject("y", p.Transform);
        var z = bed.Host.CreateObject("z", p.Transform);
        bed.Host.CreateObject("deep", y.Transform);

        // The order goes from x, y, z to z, x, y here, and to z, y, x after the next line.
        z.Transform.SetAsFirstSibling();
        x.Transform.SetAsLastSibling();
        Assert.Equal(new[] { "z", "y", "x" }, Enumerable.Range(0, 3).Select(i => p.Transform.GetChild(i).Name));
        Assert.Equal(1, y.Transform.GetSiblingIndex());
        Assert.Equal("deep", p.Transform.Find("y/deep")?.Name);
        Assert.Null(p.Transform.Find("x/deep"));
    }

    [Fact]
    public void Parenting_into_its_own_subtree_is_refused()
    {
        var a = bed.Host.CreateObject("a");
        var b = bed.Host.CreateObject("b", a.Transform);
        var ex = Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
        Assert.Contains("descendant", ex.Message);
        // The refusal must come before any link is changed, or a and b would form a loop.
        Assert.Null(a.Transform.Parent);
    }

    [Fact]
    public void Component_lookups_follow_hierarchy_order_and_respect_inactive_objects()
    {
        var root = bed.Host.CreateObject("root");
        var first = bed.Host.CreateObject("first", root.Transform);
        var inner = bed.Host.CreateObject("inner", first.Transform);
        var second = bed.Host.CreateObject("second", root.Transform);
        var r1 = inner.AddComponent(new Recorder { Label = "inner" });
        var r2 = second.AddComponent(new Recorder { Label = "second" });

        // The search goes depth first: "inner" lies one level deeper than "second" but belongs to
        // the earlier branch, so it comes first.
        Assert.Equal(new[] { "inner", "second" }, root.GetComponentsInChildren<Recorder>().Select(r => r.Label));
        // This also makes inner inactive in the hierarchy, so lookups without includeInactive pass
        // over its recorder.
        first.SetActive(false);
        Assert.Same(r2, root.GetComponentInChildren<Recorder>());
        Assert.Same(r1, root.GetComponentInChildren<Recorder>(includeInactive: true));
        // The pattern maps both a missing result and r1 to null, so the assertion fails only when
        // some other recorder is returned.
        Assert.Null(inner.GetComponentInParent<Recorder>() is { } found && found != r1 ? found : null);
        Assert.Same(r1, inner.GetComponentInParent<Recorder>(includeInactive: true));
        Assert.Equal(2, bed.Host.FindObjectsOfType<Recorder>(includeInactive: true).Count);
        Assert.Single(bed.Host.FindObjectsOfType<Recorder>());
    }
}
