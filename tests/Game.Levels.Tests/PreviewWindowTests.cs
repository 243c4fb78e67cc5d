using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Engine.Testing;
using Scalo.Engine.Window.Tests.Window;
using Scalo.Game.Levels.Scenery;

namespace Scalo.Game.Levels.Tests;

/// <summary>The built-in preview scene shown in an image, in a real window; the picture is kept for a look.</summary>
[Collection("window")]
public sealed class PreviewWindowTests : IDisposable
{
    private readonly WindowedBed rig = new(o => PreviewScenes.Register(o.BuildList));

    private EngineTestBed bed => rig.Bed;

    private RaylibWindowHost window => rig.Window;

    public void Dispose() => rig.Dispose();

    [WindowFact]
    public void The_preview_scenes_turning_figure_shows_in_the_image()
    {
        bed.Start(PreviewScenes.TestSceneName);
        bed.Step(20);
        var shot = window.CaptureFrame();
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(dir);
        shot.SavePng(Path.Combine(dir, "scene-preview.png"));

        // Inside the frame the preview's warm backdrop (or the figure on it); outside, the test scene's dark blue.
        var inside = shot.GetPixelTopDown(shot.Width / 2 - 100, shot.Height / 2 - 100);
        var outside = shot.GetPixelTopDown(40, 40);
        Assert.True(inside.R > 0.6f && inside.B < 0.75f, $"the image shows {inside}");
        Assert.True(outside.B > outside.R, $"the background is {outside}");
    }
}
