/*
 * Checks which renderers are merged into shared meshes, what those meshes hold and when a renderer
 * leaves them. A test places primitives, optionally changes them, and runs Frames, which steps the
 * engine and then updates the batching. A renderer joins after StaticBatching.SettleFrames frames
 * without change, so frame counts are chosen to fall just before or on that threshold. The bed and
 * render world are made anew for each test, since xUnit constructs the class once per test case.
 */
using System.Numerics;
using Scalo.Engine.Rendering;
using Scalo.Engine.Testing;

namespace Scalo.Engine.Tests.Rendering;

// Which renderers the merged meshes draw, frame by frame as the window would ask (headless here: the window's draw
// calls the same update before each frame). A renderer the batch still draws after it changed would be drawn where
// it was, or in its old colour; one drawn by the batch and on its own would be drawn twice.
public sealed class StaticBatchingTests : IDisposable
{
    private readonly EngineTestBed bed = new();
    private readonly RenderWorld world;

    public StaticBatchingTests()
    {
        world = RenderWorld.For(bed.Host);
        bed.Start();
    }

    public void Dispose() => bed.Dispose();

    /// <summary>
    /// The engine steps before the batching looks, so moves and destroys of a frame are done by the
    /// time the update compares renderers. One pass counts as one frame of standing still.
    /// </summary>
    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            bed.Step();
            world.Batching.Update();
        }
    }

    /// <summary>
    /// The position is local: without a parent it is the world position, with one it is relative to
    /// the parent. The colour is opaque and the same for each renderer, so a test has to ask for
    /// anything that would keep a shape from being merged.
    /// </summary>
    private PrimitiveRenderer Place(string name, Vector3 at, PrimitiveType type = PrimitiveType.Box, Transform? parent = null)
    {
        var go = bed.Host.CreateObject(name, parent);
        go.Transform.LocalPosition = at;
        var r = go.AddComponent<PrimitiveRenderer>();
        r.Primitive = type;
        r.Color = new Color(0.8f, 0.7f, 0.6f);
        return r;
    }

    private int VerticesOf(PrimitiveType type) => world.BuiltInMesh(type).VertexCount;

    [Fact]
    public void Renderers_that_stood_still_long_enough_join_one_batch_per_shading_and_the_mesh_holds_exactly_their_vertices()
    {
        var pad = Place("pad", new Vector3(0, 0, 5));
        var floor = Place("floor", new Vector3(0, -1, 5), PrimitiveType.Plane);
        var ball = Place("ball", new Vector3(2, 1, 5), PrimitiveType.Sphere);
        var pole = Place("pole", new Vector3(4, 1, 5), PrimitiveType.Cylinder);
        var sign = Place("sign", new Vector3(-2, 1, 5));
        var lamp = Place("lamp", new Vector3(-4, 1, 5), PrimitiveType.Sphere);
        sign.Material.Lit = false;
        lamp.Material.Lit = false;
        // One frame short of the threshold nothing may be merged yet; the two frames after this
        // check take the renderers past it.
        Frames(StaticBatching.SettleFrames - 1);
        Assert.Equal(0, world.Batching.BatchedCount);

        Frames(2);
        // Lit boxes and planes (lit at their corners), other lit shapes (lit per pixel), and everything unlit.
        Assert.Equal(3, world.Batching.Batches.Count);
        // These pairs mix shapes on purpose: what decides the batch is the shading, not the
        // primitive. The unlit box and the unlit sphere share one, although their lit counterparts
        // are kept apart.
        Assert.Same(pad.Batch, floor.Batch);
        Assert.Same(ball.Batch, pole.Batch);
        Assert.Same(sign.Batch, lamp.Batch);
        Assert.True(pad.Batch is { Lit: true, FlatFaced: true });
        Assert.True(ball.Batch is { Lit: true, FlatFaced: false });
        Assert.True(sign.Batch is { Lit: false, FlatFaced: false });
        var curved = ball.Batch!;
        Assert.Equal(VerticesOf(PrimitiveType.Sphere) + VerticesOf(PrimitiveType.Cylinder), curved.Positions.Length);
        Assert.Equal(world.BuiltInMesh(PrimitiveType.Sphere).Triangles.Length + world.BuiltInMesh(PrimitiveType.Cylinder).Triangles.Length, curved.Indices.Length);
        // Each primitive's own indices count from 0, so on merging they must be shifted by the
        // vertices already in the batch. The range check catches a shift that is too large, and
        // the minimum of the cylinder's part, checked last, catches one that is missing.
        int corners = curved.Positions.Length;
        Assert.All(curved.Indices.ToArray(), i => Assert.InRange(i, 0, corners - 1));
        // The cylinder's corners follow the sphere's.
        Assert.Equal(VerticesOf(PrimitiveType.Sphere), curved.Indices.ToArray().Skip(world.BuiltInMesh(PrimitiveType.Sphere).Triangles.Length).Min());
    }

    [Fact]
    public void A_merged_box_keeps_its_place_turn_scale_and_colour_in_drawing_space()
    {
        var parent = bed.Host.CreateObject("holder");
        parent.Transform.Position = new Vector3(3, 1, -2);
        parent.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0.2f, -0.3f);
        var box = Place("box", new Vector3(1, 2, 3), parent: parent.Transform);
        // Uneven scale under a turned and shifted parent makes mistakes in the order of the
        // transforms visible; with even scale or no turn some would cancel out.
        box.Transform.LocalScale = new Vector3(4, 0.5f, 2);
        box.Color = new Color(0.2f, 0.4f, 0.6f);
        Frames(StaticBatching.SettleFrames);

        var batch = box.Batch!;
        var mesh = world.BuiltInMesh(PrimitiveType.Box);
        var (r, g, b, a) = box.Color.ToBytes();
        // The painter hands the library the mirrored pose, which reads the mesh's own coordinates in drawing axes.
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            // The built-in mesh is stored in drawing axes while transforms work in world axes. The
            // vertex is therefore taken to world axes, transformed there and taken back, which is
            // where the merged vertex has to lie.
            var expected = WorldAxes.ToDrawing(box.Transform.TransformPoint(WorldAxes.ToWorld(mesh.Vertices[i])));
            Assert.True(Vector3.Distance(expected, batch.Positions[i]) < 1e-4f, $"vertex {i}: {batch.Positions[i]} instead of {expected}");
            // A box's faces keep their directions under any scale: the normal is the face's turned with the box.
            var normal = WorldAxes.ToDrawing(box.Transform.TransformDirection(WorldAxes.ToWorld(mesh.Normals[i])));
            Assert.True(Vector3.Distance(normal, batch.Normals[i]) < 1e-4f, $"normal {i}: {batch.Normals[i]} instead of {normal}");
            // Colours are stored flat, four bytes to a vertex: vertex 2 has bytes 8 to 11. Each
            // vertex of the box must carry the renderer's colour.
            Assert.Equal(new[] { r, g, b, a }, batch.Colors[(i * 4)..(i * 4 + 4)].ToArray());
        }
    }

    /// <summary>
    /// These names must match the cases of the switch in the test below. It has no default, so a
    /// misspelt name would change nothing and fail at the check that the batch was left.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "moved", "its parent moved", "turned", "recoloured", "made see-through", "given a picture", "relit", "reshaped",
        "given another material", "hidden", "deactivated", "its parent deactivated", "destroyed",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_member_that_changes_leaves_its_batch_before_the_next_frame_is_drawn_and_is_drawn_on_its_own_from_then_on(string change)
    {
        var holder = bed.Host.CreateObject("holder");
        var changing = Place("changing", new Vector3(0, 0, 5), parent: holder.Transform);
        var still = Place("still", new Vector3(3, 0, 5));
        Frames(StaticBatching.SettleFrames);
        var batch = changing.Batch;
        Assert.NotNull(batch);
        Assert.Same(batch, still.Batch);
        // The same batch object is filled again when a member leaves, so a change of mesh is
        // recognised by this number and not by a new reference.
        int version = batch!.Version;

        switch (change)
        {
            case "moved": changing.Transform.Position += new Vector3(0, 0.01f, 0); break;
            case "its parent moved": holder.Transform.Position = new Vector3(1, 0, 0); break;
            case "turned": changing.Transform.Rotate(new Vector3(0, 5, 0)); break;
            case "recoloured": changing.Color = new Color(0.1f, 0.9f, 0.1f); break;
            case "made see-through": changing.Color = changing.Color.WithAlpha(0.5f); break;
            case "given a picture": changing.Material.MainTexture = new Texture(2, 2, Color.White); break;
            case "relit": changing.Material.Lit = false; break;
            case "reshaped": changing.Primitive = PrimitiveType.Cylinder; break;
            case "given another material": changing.Material = new Material(new Color(0.8f, 0.7f, 0.6f)) { Lit = false }; break;
            case "hidden": changing.Visible = false; break;
            case "deactivated": changing.GameObject.SetActive(false); break;
            case "its parent deactivated": holder.SetActive(false); break;
            case "destroyed": EngineObject.Destroy(changing.GameObject); break;
        }
        // The mesh is made again in place: leaving costs the frame no allocation.
        bed.Step();
        // The engine's step lies outside the measurement, so what is counted is the batching
        // update alone, on this thread.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        world.Batching.Update();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - allocated);
        Assert.Null(changing.Batch);
        Assert.Same(batch, still.Batch);
        // The renderer that stood still keeps its place in the same batch, and the mesh shrinks to
        // the vertices of that one box.
        Assert.Equal([still], batch.Members);
        Assert.True(batch.Version > version, "the batch's mesh was not made again");
        Assert.Equal(VerticesOf(PrimitiveType.Box), batch.Positions.Length);

        // Standing still again (or shown again) it does not come back: it may change again.
        if (change is "deactivated") changing.GameObject.SetActive(true);
        if (change is "its parent deactivated") holder.SetActive(true);
        if (change is "hidden") changing.Visible = true;
        // Twice the settling time would be ample for a new renderer to join, so staying out shows
        // that a member which once changed is kept out.
        Frames(StaticBatching.SettleFrames * 2);
        Assert.Null(changing.Batch);
        Assert.Equal(1, world.Batching.BatchedCount);
    }

    public static TheoryData<string> NeverStill => new() { "moving every frame", "see-through", "with a picture", "hidden", "squashed flat" };

    [Theory]
    [MemberData(nameof(NeverStill))]
    public void What_moves_all_the_time_or_cannot_be_merged_is_never_batched(string kind)
    {
        var r = Place("r", new Vector3(0, 0, 5));
        switch (kind)
        {
            case "see-through": r.Color = r.Color.WithAlpha(0.4f); break;
            case "with a picture": r.Material.MainTexture = new Texture(2, 2, Color.White); break;
            case "hidden": r.Visible = false; break;
            case "squashed flat": r.Transform.LocalScale = new Vector3(1, 0, 1); break;
        }
        // Three times the settling time rules out that the renderer was merely late. The moving
        // case shifts it before each frame, so it never shows the same pose twice.
        for (int i = 0; i < StaticBatching.SettleFrames * 3; i++)
        {
            if (kind == "moving every frame") r.Transform.Position += new Vector3(0.01f, 0, 0);
            Frames(1);
        }
        Assert.Null(r.Batch);
        Assert.Equal(0, world.Batching.BatchedCount);
    }

    [Fact]
    public void A_renderer_that_stops_moving_joins_once_it_has_stood_still_for_the_settling_frames()
    {
        var r = Place("lift", new Vector3(0, 0, 5));
        for (int i = 0; i < 10; i++)
        {
            r.Transform.Position += new Vector3(0, 0.1f, 0);
            Frames(1);
        }
        // The last move's frame shows it where it then stays.
        Frames(StaticBatching.SettleFrames - 2);
        // The frame of the last move counts as the first at the final pose, so 1 + (SettleFrames -
        // 2) is one short; the next frame completes the count.
        Assert.Null(r.Batch);
        Frames(1);
        Assert.NotNull(r.Batch);
    }

    [Fact]
    public void More_vertices_than_one_mesh_can_index_go_into_further_batches_and_switching_off_draws_each_on_its_own_again()
    {
        int perSphere = VerticesOf(PrimitiveType.Sphere);
        // The integer division gives how many spheres fit into one mesh, as a sphere is not split
        // between batches. Five more must spill into a second batch.
        int count = StaticBatch.MaxVertices / perSphere + 5;
        var all = new List<PrimitiveRenderer>();
        for (int i = 0; i < count; i++)
            all.Add(Place("ball" + i, new Vector3(i % 20, i / 20, 5), PrimitiveType.Sphere));
        Frames(StaticBatching.SettleFrames);
        Assert.Equal(count, world.Batching.BatchedCount);
        Assert.Equal(2, world.Batching.Batches.Count);
        // The lower bound of 1 shows that no empty batch was opened, the upper one that none
        // outgrew what its indices can address.
        Assert.All(world.Batching.Batches, b => Assert.InRange(b.Positions.Length, 1, StaticBatch.MaxVertices));

        // One frame is enough to release the renderers. Batches may remain in the list, but
        // without members, so that nothing is drawn twice.
        world.StaticBatching = false;
        Frames(1);
        Assert.All(all, r => Assert.Null(r.Batch));
        Assert.All(world.Batching.Batches, b => Assert.Empty(b.Members));
        // Switched on again, they settle and join again: nothing of theirs changed.
        world.StaticBatching = true;
        // Settling starts from zero and takes the usual number of frames. Unlike a member that
        // left because it changed, these renderers may join again.
        Frames(StaticBatching.SettleFrames);
        Assert.Equal(count, world.Batching.BatchedCount);
    }
}
