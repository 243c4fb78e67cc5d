/*
 * Compares pictures of a scene drawn with static batching on against the same scene drawn with it
 * off, and checks a lit box against the lighting formula. The constructor opens a real window and
 * builds one shared scene; each test then sets the batching switch on the render world, steps
 * enough frames for still renderers to be merged, and captures the window. A spinner turned before
 * each step stays out of the batches, so a comparison has to put it back, or take both captures
 * without a step between them. The captures are also saved as PNG files for looking at.
 */
using System.Numerics;
using Scalo.Engine.Rendering;
using Scalo.Engine.Testing;
using Scalo.Engine.Window.Tests.Window;

namespace Scalo.Engine.Window.Tests.Rendering;

// The merged meshes must draw the picture the renderers draw one by one: turned, scaled, mirrored, lit and unlit,
// among see-through and moving ones, at full size and at a lower render scale, and again after members changed.
[Collection("window")]
public sealed class StaticBatchingWindowTests : IDisposable
{
    private readonly EngineTestBed bed = new();
    private readonly RaylibWindowHost window = new();
    private readonly RenderWorld world;
    /// <summary>
    /// Holds the 15 renderers Build creates, the spinner included. Its count gives the expected
    /// number of batched ones, and the lit-box test uses it to switch the scene off.
    /// </summary>
    private readonly List<PrimitiveRenderer> placed = new();
    private PrimitiveRenderer spinner = null!;

    /// <summary>
    /// The window must be attached before the world is looked up and the scene built, and the bed
    /// starts only once the scene is complete. Without a display the constructor throws, so a test
    /// that gets here fails instead of passing unseen.
    /// </summary>
    public StaticBatchingWindowTests()
    {
        if (VirtualDisplay.Problem is { } missing) throw new InvalidOperationException("window test without a display: " + missing);
        bed.Host.UseWindow(window, new WindowOptions("Scalo", 1280, 720));
        world = RenderWorld.For(bed.Host);
        Build();
        bed.Start();
    }

    public void Dispose()
    {
        // The host goes first because it still uses the window.
        bed.Dispose();
        window.Dispose();
    }

    private void Build()
    {
        var host = bed.Host;
        var cam = host.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>().ClearColor = new Color(0.6f, 0.78f, 0.96f);
        cam.Transform.Position = new Vector3(0, 6, -11);
        cam.Transform.LookAt(new Vector3(0, 1, 2));
        host.CreateObject("Sun").AddComponent<Light>().Transform.LookAt(new Vector3(-0.4f, -1, 0.5f));

        // Position, scale and turn are local, so for a shape with a parent they are relative to
        // it; without one they are world values.
        PrimitiveRenderer Put(string name, PrimitiveType type, Vector3 at, Vector3 scale, Vector3 turn, Color color, bool lit = true, Transform? parent = null)
        {
            var go = host.CreateObject(name, parent);
            go.Transform.LocalPosition = at;
            go.Transform.LocalScale = scale;
            go.Transform.LocalEulerAngles = turn;
            var r = go.AddComponent<PrimitiveRenderer>();
            r.Primitive = type;
            r.Color = color;
            r.Material.Lit = lit;
            placed.Add(r);
            return r;
        }
        Put("ground", PrimitiveType.Box, new Vector3(0, -0.5f, 4), new Vector3(16, 1, 14), Vector3.Zero, new Color(0.56f, 0.75f, 0.42f));
        var steps = host.CreateObject("steps");
        // The parent is moved and turned while the steps have only local offsets, so merging must
        // bake in the whole chain of transforms, not just the renderer's own.
        steps.Transform.Position = new Vector3(-4, 0, 2);
        steps.Transform.EulerAngles = new Vector3(0, 25, 0);
        for (int i = 0; i < 6; i++)
            Put("step" + i, PrimitiveType.Box, new Vector3(0, 0.25f + i * 0.5f, i * 0.9f), new Vector3(2.5f, 0.5f, 0.9f), Vector3.Zero,
                new Color(0.78f - i * 0.08f, 0.76f, 0.72f), parent: steps.Transform);
        Put("tilted", PrimitiveType.Box, new Vector3(2.5f, 1.2f, 1), new Vector3(1.5f, 0.4f, 3), new Vector3(20, -35, 15), new Color(0.86f, 0.2f, 0.18f));
        // The negative x scale turns the triangles' winding round; a merge that ignored this would
        // show the box's inner faces or light it wrongly.
        Put("mirrored", PrimitiveType.Box, new Vector3(4.5f, 0.8f, 4), new Vector3(-1.2f, 1.6f, 0.8f), new Vector3(0, 40, 0), new Color(0.16f, 0.28f, 0.62f));
        Put("ball", PrimitiveType.Sphere, new Vector3(0, 1, 4), new Vector3(1.8f), Vector3.Zero, new Color(0.95f, 0.76f, 0.3f));
        Put("pole", PrimitiveType.Cylinder, new Vector3(-1.5f, 1.5f, 6), new Vector3(0.4f, 1.5f, 0.4f), new Vector3(0, 0, 12), new Color(0.91f, 0.91f, 0.91f));
        Put("pill", PrimitiveType.Capsule, new Vector3(1.5f, 1, 6.5f), new Vector3(0.8f, 1, 0.8f), new Vector3(0, 0, 70), new Color(0.6f, 0.35f, 0.82f));
        Put("sign", PrimitiveType.Box, new Vector3(-2, 2.5f, 8), new Vector3(2.4f, 1, 0.1f), Vector3.Zero, new Color(0.94f, 0.49f, 0.12f), lit: false);
        // The alpha of 0.35 makes this the see-through shape, which the tests expect to stay
        // unmerged.
        Put("glass", PrimitiveType.Box, new Vector3(0.5f, 1, 1.5f), new Vector3(3, 2, 0.2f), Vector3.Zero, new Color(1, 1, 1, 0.35f));
        spinner = Put("spinner", PrimitiveType.Box, new Vector3(3.5f, 2.5f, 7), new Vector3(2, 0.3f, 0.3f), Vector3.Zero, new Color(0.2f, 0.6f, 0.3f));
    }

    // Frames with the spinner turning a little each frame, so that it never joins.
    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            // The turn comes before the step, so the frame about to run already sees a changed
            // transform.
            spinner.Transform.Rotate(new Vector3(0, 3, 0));
            bed.Step();
        }
    }

    /// <summary>
    /// The settling frames run with batching off as well, so both modes go through the same steps.
    /// The spinner turns during them, and two shots in a row therefore show it at different angles.
    /// </summary>
    private ScreenCapture Shot(bool batching, string name)
    {
        world.StaticBatching = batching;
        Frames(StaticBatching.SettleFrames + 1);
        var shot = window.CaptureFrame();
        shot.SavePng(TestScene.ShotPath(name));
        return shot;
    }

    // Pixels whose colour differs by more than a rounding step in any channel. Edges may land a pixel apart (16 of
    // the 921,600 when this was written); a shape missing, doubled or in the wrong colour is hundreds.
    private static int Differing(ScreenCapture a, ScreenCapture b)
    {
        int n = 0;
        // Walks four bytes per pixel and leaves alpha out. Both captures must have the same size,
        // as b is read at a's offsets.
        for (int i = 0; i < a.Rgba.Length; i += 4)
            if (Math.Abs(a.Rgba[i] - b.Rgba[i]) > 2 || Math.Abs(a.Rgba[i + 1] - b.Rgba[i + 1]) > 2 || Math.Abs(a.Rgba[i + 2] - b.Rgba[i + 2]) > 2)
                n++;
        return n;
    }

    [WindowTheory]
    [InlineData(1f, "full")]
    [InlineData(0.5f, "half")]
    public void The_merged_picture_matches_the_one_drawn_renderer_by_renderer(float scale, string label)
    {
        bed.Host.Application.RenderScale = scale;
        var alone = Shot(false, $"batching-off-{label}.png");
        // Remembered now because the next Shot turns the spinner further.
        var spun = spinner.Transform.Rotation;
        Assert.Equal(0, world.Batching.BatchedCount);
        Shot(true, $"batching-on-{label}.png");
        // Of the 15 placed, the glass and the spinner stay out, which leaves 13.
        Assert.Equal(placed.Count - 2, world.Batching.BatchedCount);
        Assert.Null(spinner.Batch);
        Assert.Null(placed.Single(r => r.GameObject.Name == "glass").Batch);
        // The spinner back where the first picture had it, the rest merged.
        spinner.Transform.Rotation = spun;
        // Captured without another step, which would turn the spinner again and could undo the
        // match with the first picture.
        var merged = window.CaptureFrame();
        int differing = Differing(alone, merged);
        // The limit is an integer division: a 1280 × 720 picture allows 921,600 / 20,000 = 46
        // differing pixels.
        Assert.True(differing <= alone.Width * alone.Height / 20000, $"{differing} pixels differ at scale {scale}");
    }
    [WindowFact]
    public void After_members_moved_changed_colour_or_went_away_the_picture_still_matches()
    {
        world.StaticBatching = true;
        // Lets the still shapes join first, so the changes below hit members that are already
        // merged.
        Frames(StaticBatching.SettleFrames + 1);
        var byName = placed.ToDictionary(r => r.GameObject.Name);
        byName["ball"].Transform.Position += new Vector3(1, 0.5f, 0);
        byName["tilted"].Color = new Color(0.1f, 0.1f, 0.9f);
        byName["step3"].GameObject.SetActive(false);
        EngineObject.Destroy(byName["pole"].GameObject);
        // Just one step, so the changed shapes have left their batch but have not been still long
        // enough to join again.
        bed.Step();
        var merged = window.CaptureFrame();
        merged.SavePng(TestScene.ShotPath("batching-changed-on.png"));
        Assert.All(new[] { "ball", "tilted", "step3" }, n => Assert.Null(byName[n].Batch));
        // A neighbour of the hidden step must stay merged; otherwise the pictures could match
        // merely because everything was drawn alone.
        Assert.NotNull(byName["step2"].Batch);

        // No step lies between the two captures, so the spinner stands at the same angle in both
        // and only the way of drawing differs.
        world.StaticBatching = false;
        var alone = window.CaptureFrame();
        alone.SavePng(TestScene.ShotPath("batching-changed-off.png"));
        int differing = Differing(alone, merged);
        Assert.True(differing <= alone.Width * alone.Height / 20000, $"{differing} pixels differ after the changes");
        // The recoloured box shows its new colour.
        var at = RenderWorld.For(bed.Host).MainCamera!.WorldToScreenPoint(byName["tilted"].Transform.Position);
        var p = merged.GetPixel((int)at.X, (int)at.Y);
        // The new colour has far more blue than red and the old one the reverse, so the margin of
        // 0.2 tells them apart even when shaded.
        Assert.True(p.B > p.R + 0.2f, $"the recoloured box shows {p}");
    }

    // Boxes are lit at their corners, on their own and merged: each face must still show the light's formula,
    // colour × (ambient + light × max(0, normal · towards the light)), to the rounding of a channel.
    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_lit_box_shows_on_each_face_the_shade_the_light_gives_it(bool merged)
    {
        // Clears the view of the old shapes. Frames still turns the spinner, which is harmless
        // while it is inactive.
        foreach (var r in placed) r.GameObject.SetActive(false);
        var cam = RenderWorld.For(bed.Host).MainCamera!;
        cam.Transform.Position = new Vector3(3, 3, -4);
        cam.Transform.LookAt(Vector3.Zero);
        var sun = bed.Host.FindObjectOfType<Light>()!;
        // LookAt takes a point, so the wanted direction is added to the sun's own position.
        sun.Transform.LookAt(sun.Transform.Position + new Vector3(-0.5f, -1, 0.7f));
        var go = bed.Host.CreateObject("lit box");
        // With side 2 at the origin, each face lies one unit out, so a unit vector serves below as
        // both the face's centre and its normal.
        go.Transform.LocalScale = new Vector3(2);
        var box = go.AddComponent<PrimitiveRenderer>();
        box.Color = new Color(0.8f, 0.5f, 0.3f);
        world.StaticBatching = merged;
        Frames(StaticBatching.SettleFrames + 1);
        Assert.Equal(merged, box.Batch is not null);
        var shot = window.CaptureFrame();
        shot.SavePng(TestScene.ShotPath($"lit-box-{(merged ? "merged" : "alone")}.png"));

        var towards = -sun.Transform.Forward;
        // These are the three faces the camera sees from (3, 3, -4). The sun's direction gives
        // them distinct diffuse values of about 0.76, 0.53 and 0.38, so a mixed-up normal shows.
        foreach (var (centre, normal) in new[] { (Vector3.UnitY, Vector3.UnitY), (-Vector3.UnitZ, -Vector3.UnitZ), (Vector3.UnitX, Vector3.UnitX) })
        {
            float diffuse = MathF.Max(0, Vector3.Dot(normal, towards));
            // Capped at 1 because a channel of the picture cannot be brighter than that.
            float Channel(float c, float ambient, float light) => MathF.Min(1, c * (ambient + light * sun.Intensity * diffuse));
            var expected = new Color(Channel(box.Color.R, sun.Ambient.R, sun.Color.R), Channel(box.Color.G, sun.Ambient.G, sun.Color.G), Channel(box.Color.B, sun.Ambient.B, sun.Color.B));
            var at = cam.WorldToScreenPoint(centre);
            var seen = shot.GetPixel((int)at.X, (int)at.Y);
            Assert.True(MathF.Abs(seen.R - expected.R) <= 2.5f / 255 && MathF.Abs(seen.G - expected.G) <= 2.5f / 255 && MathF.Abs(seen.B - expected.B) <= 2.5f / 255,
                $"face {normal}: {seen} instead of {expected}");
        }
    }
}
