/*
 * Checks ScreenshotMaker in two steps: the path it makes up for a picture, and the way from a tap
 * on K to a frame asked of the camera. The bed has no window, so the second test ends in a warning
 * and not in a picture.
 */
using System.Text.RegularExpressions;
using Corvenet.Core.Tests.Support;
using Scalo.Engine;
using Scalo.Engine.InputDevices;
using Scalo.Engine.Rendering;
using Scalo.Engine.Testing;

namespace Corvenet.Core.Tests.Util;

/// <summary>The screenshot notice goes to the process-wide console and the name uses the working directory.</summary>
[Collection(ConsoleCollection.Name)]
public sealed class ScreenshotMakerTests
{
    [Fact]
    public void TheNameHoldsTheSizeAndTheTimeUnderScreenshotsInTheWorkingDirectory()
    {
        string previous = Directory.GetCurrentDirectory();
        string root = Directory.CreateTempSubdirectory("cvnshots-").FullName;
        try
        {
            Directory.SetCurrentDirectory(root);
            string path = ScreenshotMaker.ScreenShotName(2560, 1440);

            Assert.Equal(Path.Combine(root, "Screenshots"), Path.GetDirectoryName(path));
            // Nothing in the test creates this folder, so asking for a name must do it.
            Assert.True(Directory.Exists(Path.Combine(root, "Screenshots")));
            Assert.Matches(new Regex(@"^screen_2560x1440_\d{4}-\d\d-\d\d_\d\d-\d\d-\d\d\.png$"), Path.GetFileName(path));
        }
        finally
        {
            // The working directory belongs to the whole process, so it is put back even after a
            // failed assertion, and before the delete, since some systems refuse to remove a
            // directory in use.
            Directory.SetCurrentDirectory(previous);
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void TheKeyAsksTheMainCameraForAFrameAndWithoutAWindowSaysNoneWasTaken()
    {
        using var console = new CapturingConsole();
        using var bed = new EngineTestBed();
        bed.Start();
        var camera = bed.Host.CreateObject("camera").AddComponent<Camera>();
        var maker = bed.Host.CreateObject("shots").AddComponent<ScreenshotMaker>();
        // Gives the new components a frame before the key is tapped.
        bed.Step(1);

        InputSystem.For(bed.Host).Script.Tap(KeyCode.K);
        bed.Step(4);

        Assert.Null(camera.TargetTexture); // given back after the one frame
        Assert.Single(console.Lines, l => l.Channel == ConsoleChannel.Warning && l.Line.Contains("no screenshot was taken"));
        Assert.Same(maker, ScreenshotMaker.Instance);
    }
}
