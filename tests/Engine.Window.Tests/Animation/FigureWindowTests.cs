/*
 * Holds the figure still at chosen moments of its stock clips, captures the window and checks the
 * picture and the joints together. The constructor hands the window to the test bed's host; a test
 * then builds a scene, sets animator speed to zero, plays states at fixed normalized times and
 * captures. Pixel links the two sides: it projects a world point taken from a joint and reads the
 * colour drawn there. The position limits are world coordinates, so they depend on where the
 * showcase figure stands and faces.
 */
using System.Numerics;
using Scalo.Engine.Animation;
using Scalo.Engine.Animation.Figures;
using Scalo.Engine.Rendering;
using Scalo.Engine.Testing;
using Scalo.Engine.Window.Tests.Window;

namespace Scalo.Engine.Window.Tests.Animation;

/// <summary>The figure drawn in each stock clip, seen from the front three-quarters; the pictures are kept for a person to look at.</summary>
[Collection("window")]
public sealed class FigureWindowTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so neither the host nor the window
    /// carries state from one test to the next.
    /// </summary>
    private readonly EngineTestBed bed = new();
    private readonly RaylibWindowHost window = new();

    public FigureWindowTests()
    {
        // A non-null Problem holds the reason there is no display; throwing it here makes the test
        // fail with that reason before the window is used.
        if (VirtualDisplay.Problem is { } missing) throw new InvalidOperationException("window test without a display: " + missing);
        bed.Host.UseWindow(window, new WindowOptions("Scalo figures", 1280, 720));
    }

    public void Dispose()
    {
        // The bed's host was given the window, so the bed is disposed while the window still
        // exists.
        bed.Dispose();
        window.Dispose();
    }

    // clip, layer, state, normalized time
    public static readonly (string Clip, int Layer, string State, float Time)[] Clips =
    [
        ("idle", 0, "Base.Idle", 0.25f), ("run", 0, "Base.Run", 0.25f), ("fall", 0, "Base.Fall", 0.3f), ("jump", 0, "Base.Jump", 0.7f),
        ("sit", 0, "Base.Sit", 0.1f), ("climb", 0, "Base.Climb", 0.25f), ("holding", 1, "Arms.Holding", 0.2f), ("wave", 1, "Arms.Wave", 0.25f),
    ];

    /// <summary>
    /// Runs through Clips in one scene, so a pose must be fully replaced before the next one is
    /// judged.
    /// </summary>
    [WindowFact]
    public void The_figure_reads_as_a_person_in_each_stock_clip()
    {
        var scene = ShowcaseScene.Build(bed.Host);
        var cam = scene.Camera;
        var figure = scene.Figure;
        var a = figure.Animator;
        a.Speed = 0f; // hold each pose where it is put
        bed.Start();
        bed.Step(1);

        foreach (var (clip, layer, state, time) in Clips)
        {
            // Both layers are set on each pass, so nothing is left from the previous clip. For
            // "run" that is Base.Run at 0.25 with Arms.None; for "wave" it is Base.Idle at 0.25
            // with Arms.Wave at 0.25 over it.
            a.Play(layer == 0 ? state : "Base.Idle", 0, layer == 0 ? time : 0.25f);
            a.Play(layer == 1 ? state : "Arms.None", 1, layer == 1 ? time : 0f);
            // Joints are read after the capture with no step between, so pixels and positions
            // belong to the same pose.
            var shot = window.CaptureFrame();
            shot.SavePng(TestScene.ShotPath($"figure-{clip}.png"));

            // The offsets are in the joint's own space and turn with it: up and forward from the
            // head joint to the face, and likewise from the spine to the shirt's front.
            var head = figure.Joint(FigureRig.Head).TransformPoint(new Vector3(0, 0.12f, 0.1f));
            var belly = figure.Joint(FigureRig.Spine).TransformPoint(new Vector3(0, 0.06f, 0.1f));
            var footL = figure.Joint(FigureRig.FootL).Position;
            var hips = figure.Joint(FigureRig.Hips).Position;
            // Lit and shaded, the colours darken; their hues stay: a pale skin face and a red shirt.
            var face = Pixel(shot, cam, head);
            Assert.True(face.R > 0.55f && face.G > 0.35f && face.B > 0.25f && face.R > face.B, $"{clip}: face pixel {face}");
            var shirt = Pixel(shot, cam, belly);
            // Ratios hold up under shading where fixed values would not: (0.4, 0.15, 0.15) passes
            // as red, (0.4, 0.25, 0.1) fails as orange.
            Assert.True(shirt.R > 0.35f && shirt.R > 2 * shirt.G && shirt.R > 2 * shirt.B, $"{clip}: shirt pixel {shirt}");
            Assert.True(head.Y > hips.Y + 0.5f && hips.Y > footL.Y, $"{clip}: head {head.Y}, hips {hips.Y}, foot {footL.Y}");
            // The ground is taken as Y = 0, with 0.05 of slack for the foot joint.
            Assert.True(footL.Y > -0.05f, $"{clip}: a foot below the ground at {footL.Y}");
            var handL = figure.Joint(FigureRig.HandL).Position;
            var handR = figure.Joint(FigureRig.HandR).Position;
            var shoulderY = figure.Joint(FigureRig.UpperArmL).Position.Y;
            // Idle and jump have no case here and rest on the shared checks above.
            switch (clip)
            {
                case "fall" or "climb":
                    Assert.True(handL.Y > shoulderY && handR.Y > shoulderY, $"{clip}: hands {handL.Y} {handR.Y} below the shoulders {shoulderY}");
                    break;
                case "wave":
                    // The left hand must stay below the shoulder, which tells a wave from both
                    // arms going up.
                    Assert.True(handR.Y > head.Y && handL.Y < shoulderY, $"{clip}: right hand {handR.Y}, head {head.Y}");
                    break;
                case "sit":
                    Assert.True(hips.Y < 0.65f && figure.Joint(FigureRig.LowerLegL).Position.Z > 0.25f, $"sit: hips {hips.Y}, knee {figure.Joint(FigureRig.LowerLegL).Position}");
                    break;
                case "holding":
                    Assert.True(handL.Z > 0.2f && handR.Z > 0.2f, $"holding: hands {handL} {handR}");
                    break;
                case "run":
                    // The absolute difference lets either foot lead.
                    Assert.True(MathF.Abs(figure.Joint(FigureRig.FootL).Position.Z - figure.Joint(FigureRig.FootR).Position.Z) > 0.3f, "run: the feet are together");
                    break;
            }
        }
    }

    [WindowFact]
    public void The_reduced_and_lowest_versions_still_read_as_the_same_running_person()
    {
        var scene = ShowcaseScene.Build(bed.Host, new Vector3(0.5f, 1.6f, 5.5f), new Vector3(0, 0.85f, 0));
        // The full figure moves left and the lowest one right, leaving the reduced one between
        // them, so one capture shows all three side by side.
        scene.Figure.Transform.Position = new Vector3(-1.2f, 0, 0);
        var reduced = Figure.Build(bed.Host, "Reduced", detail: FigureDetail.Reduced);
        var lowest = Figure.Build(bed.Host, "Lowest", detail: FigureDetail.Lowest);
        lowest.Transform.Position = new Vector3(1.2f, 0, 0);
        var all = new[] { scene.Figure, reduced, lowest };
        foreach (var f in all)
        {
            f.Animator.Speed = 0f;
            f.Animator.Play("Base.Run", 0, 0.25f);
        }
        bed.Start();
        var shot = window.CaptureFrame();
        shot.SavePng(TestScene.ShotPath("figure-detail-levels.png"));
        foreach (var f in all)
        {
            var face = Pixel(shot, scene.Camera, f.Joint(FigureRig.Head).TransformPoint(new Vector3(0, 0.12f, 0.1f)));
            Assert.True(face.R > 0.55f && face.G > 0.35f && face.R > face.B, $"{f.Name}: face pixel {face}");
            // 0.2 down the thigh from its upper joint, where the trousers should show clearly more
            // blue than red.
            var thigh = Pixel(shot, scene.Camera, f.Joint(FigureRig.UpperLegR).TransformPoint(new Vector3(0, -0.2f, 0)));
            Assert.True(thigh.B > 2 * thigh.R, $"{f.Name}: trousers pixel {thigh}");
        }
    }

    /// <summary>
    /// Gives the colour of whatever is drawn at the point's screen position, so something in front
    /// of the point is read instead. The point must be in view. Y is passed on unflipped, so
    /// GetPixel has to count rows from the bottom as WorldToScreenPoint does.
    /// </summary>
    private static Color Pixel(ScreenCapture shot, Camera cam, Vector3 world)
    {
        var p = cam.WorldToScreenPoint(world);
        return shot.GetPixel((int)p.X, (int)p.Y);
    }
}
