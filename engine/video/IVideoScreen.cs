namespace Scalo.Engine.Video;

/// <summary>
/// A screen that shows a video full size (the window host): one picture at a time, drawn on white, scaled to
/// fit with its aspect ratio kept. Presenting also reads the window's events, so a close is seen while a video
/// plays. Main thread only.
/// </summary>
public interface IVideoScreen
{
    /// <summary>True while the screen can show a picture (the window is open).</summary>
    bool IsOpen { get; }

    /// <summary>True once the user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Gets ready for pictures of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    void BeginVideo(int width, int height);

    /// <summary>
    /// Presents the screen: <paramref name="rgba"/> (width × height × 4 bytes) becomes the picture when given,
    /// else the last one stays (white before the first). With <paramref name="screenshotPath"/> the presented
    /// screen is also written there as PNG.
    /// </summary>
    void ShowVideoFrame(byte[]? rgba, string? screenshotPath = null);

    /// <summary>Releases what <see cref="BeginVideo"/> took.</summary>
    void EndVideo();
}
