/*
 * Checks ready-made figures: their joints, coloured parts and stock controller. Figure.Build
 * creates a figure on a test bed; the tests then drive its animator through parameters and steps
 * of 0.02 s, or recolour it by slot. The bed has no window, so joints keep their rest pose unless
 * AlwaysWritePose is set or WritePose is called.
 */
using System.Numerics;
using Scalo.Engine.Animation;
using Scalo.Engine.Animation.Figures;
using Scalo.Engine.Rendering;
using Scalo.Engine.Testing;

namespace Scalo.Engine.Tests.Animation;

public class FigureTests
{
    [Fact]
    public void Every_detail_level_has_the_named_joints_as_real_child_transforms_with_fewer_parts_when_reduced()
    {
        using var bed = new EngineTestBed();
        var figures = new[] { FigureDetail.Full, FigureDetail.Reduced, FigureDetail.Lowest }
            .Select(d => Figure.Build(bed.Host, d.ToString(), detail: d)).ToArray();
        foreach (var f in figures)
        {
            foreach (var name in FigureRig.JointNames)
            {
                var joint = f.Joint(name)!;
                Assert.Equal(name, joint.GameObject.Name);
                Assert.Same(f.Transform, joint.Root);
                // The figure and its animator must resolve a name to the same transform, or poses
                // would move something other than what Joint returns.
                Assert.Same(joint, f.Animator.GetJoint(name));
            }
            // The head stands about 1.7 m above the feet, the hands hang at the hips' height.
            Assert.InRange(f.Joint("Head")!.Position.Y, 1.5f, 1.7f);
            Assert.InRange(f.Joint("Hand.L")!.Position.Y, 0.8f, 1.05f);
            // Left is negative X and right is positive X.
            Assert.True(f.Joint("Hand.L")!.Position.X < 0 && f.Joint("Hand.R")!.Position.X > 0);
        }
        Assert.True(figures[0].PartCount > figures[1].PartCount && figures[1].PartCount > figures[2].PartCount);

        // Something held in a hand follows the pose.
        var item = bed.Host.CreateObject("Ticket", figures[0].Joint("Hand.R"));
        // Without this the arm would not move headless, and the held item would stay where it was.
        figures[0].Animator.AlwaysWritePose = true;
        var before = item.Transform.Position;
        figures[0].Animator.SetTrigger("Wave");
        bed.Step(20);
        Assert.True(item.Transform.Position.Y > before.Y + 0.5f, $"held item at {item.Transform.Position}, was {before}");
    }

    [Fact]
    public void Slot_colours_paint_their_parts_and_can_be_changed()
    {
        using var bed = new EngineTestBed();
        var f = Figure.Build(bed.Host, "p");
        var shirts = new List<PrimitiveRenderer>();
        f.GetParts(FigureSlot.Shirt, shirts);
        Assert.NotEmpty(shirts);
        Assert.All(shirts, r => Assert.Equal(FigureLook.Default.Shirt, r.Color));
        var green = FigureLook.Default with { Shirt = new Color(0.1f, 0.7f, 0.2f) };
        f.Recolor(green);
        // The list is not fetched again: Recolor must repaint the existing renderers, not replace
        // them.
        Assert.All(shirts, r => Assert.Equal(green.Shirt, r.Color));
        var skin = new List<PrimitiveRenderer>();
        f.GetParts(FigureSlot.Skin, skin);
        // Only Shirt differs in the new look, so the skin keeps its default colour.
        Assert.All(skin, r => Assert.Equal(FigureLook.Default.Skin, r.Color));
    }

    [Fact]
    public void The_stock_controller_runs_jumps_and_waves_through_and_a_headless_figure_keeps_its_rest_pose()
    {
        using var bed = new EngineTestBed();
        var f = Figure.Build(bed.Host, "p");
        var a = f.Animator;
        var rest = f.Joint(FigureRig.UpperLegL).LocalRotation;
        a.SetFloat("Speed", 4f);
        bed.Step(15);
        Assert.Equal("Base.Run", a.GetCurrentAnimatorStateInfo(0).FullPath);
        Assert.Equal(rest, f.Joint(FigureRig.UpperLegL).LocalRotation); // no window: state machines only

        a.SetTrigger("Jump");
        bed.Step(1);
        // The stock jump fades in, so after one frame it is still the next state and not the
        // current one.
        Assert.Equal("Base.Jump", a.GetNextAnimatorStateInfo(0).FullPath);
        // Set during the jump, so that the figure lands in Idle instead of running on.
        a.SetFloat("Speed", 0f);
        bed.Step(40); // the 0.5 s jump, then the fade back
        Assert.Equal("Base.Idle", a.GetCurrentAnimatorStateInfo(0).FullPath);

        a.SetTrigger("Wave");
        bed.Step(20);
        Assert.Equal("Arms.Wave", a.GetCurrentAnimatorStateInfo(1).FullPath);
        // Together with the 20 frames before, this is 2.8 s: 2.4 s of waving and 0.4 s to spare
        // for the fades.
        bed.Step(120); // three 0.8 s waves
        Assert.Equal("Arms.None", a.GetCurrentAnimatorStateInfo(1).FullPath);

        a.WritePose(); // asked for: the pose is written
        Assert.NotEqual(rest, f.Joint(FigureRig.UpperLegL).LocalRotation);
    }
}
