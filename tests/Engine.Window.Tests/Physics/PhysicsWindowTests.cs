using System.Numerics;
using Scalo.Engine.Mathematics.Splines;
using Scalo.Engine.Physics;
using Scalo.Engine.Rendering;
using Scalo.Engine.Testing;
using Scalo.Engine.Window.Tests.Window;

namespace Scalo.Engine.Window.Tests.Physics;

/// <summary>
/// Falling boxes, a swing pushed on its hinge and a rail drawn along its spline, around the showcase's figure; the
/// pictures are kept for a person to look at.
/// </summary>
[Collection("window")]
public sealed class PhysicsWindowTests : IDisposable
{
    private static readonly Color CrateColor = new(0.85f, 0.45f, 0.1f);
    private static readonly Color RailColor = new(0.15f, 0.2f, 0.95f);
    private readonly EngineTestBed bed = new();
    private readonly RaylibWindowHost window = new();

    public PhysicsWindowTests()
    {
        if (VirtualDisplay.Problem is { } missing) throw new InvalidOperationException("window test without a display: " + missing);
        bed.Host.UseWindow(window, new WindowOptions("Scalo physics", 1280, 720));
    }

    public void Dispose()
    {
        bed.Dispose();
        window.Dispose();
    }

    // A cylinder primitive is two units tall, the others one unit across.
    private GameObject Solid(string name, PrimitiveType type, Vector3 at, Vector3 size, Color color, bool collider = true)
    {
        var go = bed.Host.CreateObject(name);
        go.Transform.Position = at;
        var mesh = bed.Host.CreateObject(name + " mesh", go.Transform);
        mesh.Transform.LocalScale = type == PrimitiveType.Cylinder ? size * new Vector3(1, 0.5f, 1) : size;
        var r = mesh.AddComponent<PrimitiveRenderer>();
        r.Primitive = type;
        r.Color = color;
        if (collider)
            go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    [WindowFact]
    public void Boxes_fall_and_stack_the_swing_swings_and_the_rail_follows_its_spline()
    {
        var host = bed.Host;
        var scene = ShowcaseScene.Build(host, new Vector3(7, 4.5f, 8.5f), new Vector3(0, 1.2f, 0.5f));
        var cam = scene.Camera;
        // The showcase's ground is drawn only: give it a floor to stand on.
        var floor = host.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);

        // A pile of crates dropped from staggered heights on the left.
        var crates = new List<GameObject>();
        for (int i = 0; i < 6; i++)
        {
            var c = Solid("Crate " + i, PrimitiveType.Box, new Vector3(-2.4f + (i % 2) * 0.35f, 1.5f + i * 1.1f, -1 + (i % 3) * 0.3f), new Vector3(0.8f), CrateColor);
            c.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(i * 0.4f, i * 0.25f, 0.1f);
            c.AddComponent<Rigidbody>();
            c.AddComponent<BlobShadow>();
            crates.Add(c);
        }

        // The swing behind the showcase's figure: two posts and a bar, a seat hung 1.6 below the bar on a hinge about X.
        var wood = new Color(0.45f, 0.3f, 0.15f);
        var swingAt = new Vector3(0, 0, 2.5f);
        Solid("Post L", PrimitiveType.Box, swingAt + new Vector3(-1.1f, 1.5f, 0), new Vector3(0.15f, 3, 0.15f), wood);
        Solid("Post R", PrimitiveType.Box, swingAt + new Vector3(1.1f, 1.5f, 0), new Vector3(0.15f, 3, 0.15f), wood);
        Solid("Bar", PrimitiveType.Box, swingAt + new Vector3(0, 3, 0), new Vector3(2.4f, 0.15f, 0.15f), wood);
        var seat = Solid("Seat", PrimitiveType.Box, swingAt + new Vector3(0, 1.4f, 0), new Vector3(1, 0.12f, 0.5f), new Color(0.9f, 0.15f, 0.15f));
        foreach (float x in new[] { -0.45f, 0.45f })
        {
            var rope = host.CreateObject("Rope", seat.Transform);
            rope.Transform.LocalPosition = new Vector3(x, 0.8f, 0);
            rope.Transform.LocalScale = new Vector3(0.03f, 0.8f, 0.03f);
            var r = rope.AddComponent<PrimitiveRenderer>();
            r.Primitive = PrimitiveType.Cylinder;
            r.Color = new Color(0.9f, 0.85f, 0.7f);
        }
        var seatBody = seat.AddComponent<Rigidbody>();
        seatBody.Mass = 5;
        var hinge = seat.AddComponent<HingeJoint>();
        hinge.Anchor = new Vector3(0, 1.6f, 0);
        hinge.Axis = Vector3.UnitX;

        // A rail on the right: an S-curve in the air, drawn from its spline.
        var railObj = host.CreateObject("Rail");
        railObj.Transform.Position = new Vector3(3, 0, 0);
        var rail = railObj.AddComponent<SplineContainer>();
        rail.Spline = new Spline([
            new BezierKnot(new Vector3(0, 0.6f, -2), Vector3.Zero, new Vector3(0, 0.8f, 1.2f), Quaternion.Identity),
            new BezierKnot(new Vector3(1.2f, 2.2f, 0), new Vector3(-0.5f, 0, -1.2f), new Vector3(0.5f, 0, 1.2f), Quaternion.Identity),
            new BezierKnot(new Vector3(0.2f, 1.2f, 2.5f), new Vector3(1, 0.5f, -0.5f), Vector3.Zero, Quaternion.Identity),
        ]);
        var line = railObj.AddComponent<LineRenderer>();
        line.Color = RailColor;
        line.Width = 0.08f;
        var points = new Vector3[41];
        for (int i = 0; i < points.Length; i++)
            points[i] = rail.EvaluatePosition(i / 40f);
        line.SetPositions(points);
        for (int i = 0; i <= 4; i++)
        {
            var top = rail.EvaluatePosition(i / 4f);
            Solid("Rail post", PrimitiveType.Cylinder, new Vector3(top.X, top.Y / 2, top.Z), new Vector3(0.05f, top.Y, 0.05f), new Color(0.6f, 0.6f, 0.65f), collider: false);
        }

        bed.Start();
        bed.Step(18);
        window.CaptureFrame().SavePng(TestScene.ShotPath("physics-boxes-falling.png"));
        for (int i = 0; i < 30; i++)
        {
            seatBody.AddTorque(new Vector3(-40, 0, 0));
            bed.Step();
        }
        bed.Step(25);
        window.CaptureFrame().SavePng(TestScene.ShotPath("physics-swing.png"));
        float swing = MathF.Abs(hinge.Angle);
        bed.Step(200);
        var settled = window.CaptureFrame();
        settled.SavePng(TestScene.ShotPath("physics-boxes-landed-swing-rail.png"));

        // Every crate came to rest on the ground or on another crate, none below the ground.
        foreach (var c in crates)
        {
            float y = c.Transform.Position.Y;
            Assert.InRange(y, 0.3f, 4.5f);
            Assert.True(c.GetComponent<Rigidbody>()!.Velocity.Length() < 0.5f, $"{c.Name} still moving");
        }
        var lowest = crates.MinBy(c => c.Transform.Position.Y)!;
        var crate = Pixel(settled, cam, lowest.Transform.Position);
        // Lit or in shade, a crate keeps its orange hue.
        Assert.True(crate.R > 0.25f && crate.R > crate.G * 1.4f && crate.R > crate.B * 2, $"crate pixel {crate}");

        // The seat swings about the bar, keeping its distance to it.
        Assert.True(swing > 5, $"the seat hangs still at {hinge.Angle}°");
        Assert.Equal(1.6f, Vector3.Distance(swingAt + new Vector3(0, 3, 0), seat.Transform.Position), 0.05f);

        // The rail's line passes through the spline's middle.
        var rail50 = Pixel(settled, cam, rail.EvaluatePosition(0.5f));
        Assert.True(rail50.B > 0.5f && rail50.B > rail50.R * 2, $"rail pixel {rail50}");
    }

    private static Color Pixel(ScreenCapture shot, Camera cam, Vector3 world)
    {
        var p = cam.WorldToScreenPoint(world);
        return shot.GetPixel((int)p.X, (int)p.Y);
    }
}
