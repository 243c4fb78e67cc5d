using System.Collections;
using System.Globalization;
using Scalo.Engine;
using Scalo.Engine.Rendering;

namespace Corvenet.Core;

/// <summary>
/// Saves a picture of the main camera at <see cref="resolutionMultiplier"/> times the screen size when
/// <see cref="screenshoKey"/> goes down: the camera draws one frame into an off-screen target that the window reads
/// back, the picture is written as PNG under "Screenshots" in the working directory and opened with the system's
/// viewer. Without a window (headless) nothing is drawn, and the console says so. One per scene.
/// </summary>
public sealed class ScreenshotMaker : SingletonBehaviour<ScreenshotMaker>
{
    /// <summary>The picture is this many times the screen's width and height.</summary>
    public int resolutionMultiplier = 2;

    /// <summary>The key that takes a picture.</summary>
    public KeyCode screenshoKey = KeyCode.K;

    /// <summary>The picture's pixel format: 24-bit RGB, 8 bits per channel, so the picture is opaque.</summary>
    public readonly string format = "RGB24";

    private int resWidth;
    private int resHeight;
    private bool _taking;

    /// <summary>The path of a picture of that size taken now: Screenshots/screen_WxH_date_time.png.</summary>
    public static string ScreenShotName(int width, int height)
    {
        string folder = Path.Combine(Directory.GetCurrentDirectory(), "Screenshots");
        Directory.CreateDirectory(folder);
        return Path.Combine(folder, string.Format(CultureInfo.InvariantCulture,
            "screen_{0}x{1}_{2:yyyy-MM-dd_HH-mm-ss}.png", width, height, DateTime.Now));
    }

    /// <inheritdoc />
    protected override void Start()
    {
        var app = Host.Application;
        resWidth = app.ScreenWidth * resolutionMultiplier;
        resHeight = app.ScreenHeight * resolutionMultiplier;
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        if (!_taking && Input.GetKeyDown(screenshoKey))
            TakeScreenshot();
    }

    private void TakeScreenshot()
    {
        var camera = Camera.Main;
        if (camera == null)
        {
            ApplicationConsole.LogWarning("No main camera to take a screenshot of");
            return;
        }
        _taking = true;
        StartRoutine(Capture(camera));
    }

    // RGB without alpha: whatever the read-back holds in its alpha channel, the picture is fully opaque.
    private static ScreenCapture Opaque(ScreenCapture picture)
    {
        var rgba = (byte[])picture.Rgba.Clone();
        for (int i = 3; i < rgba.Length; i += 4)
            rgba[i] = 255;
        return new ScreenCapture(picture.Width, picture.Height, rgba);
    }

    private IEnumerator Capture(Camera camera)
    {
        var previous = camera.TargetTexture;
        var target = new RenderTexture(resWidth, resHeight);
        camera.TargetTexture = target;
        target.RequestReadback();
        // The window draws (and reads the target back) after this frame's updates; the picture is there next frame.
        yield return null;
        camera.TargetTexture = previous;
        _taking = false;

        var picture = target.ReadPixels();
        if (picture == null)
        {
            ApplicationConsole.LogWarning("No window drew the frame, so no screenshot was taken");
            yield break;
        }
        string path = ScreenShotName(resWidth, resHeight);
        Opaque(picture).SavePng(path);
        ApplicationConsole.Log(string.Format(CultureInfo.InvariantCulture, "Took screenshot to: {0}", path));
        Host.Application.OpenUrl(new Uri(path).AbsoluteUri);
    }
}
