/*
 * Plays video through the window by keeping one texture at the video's size and overwriting its
 * pixels as pictures arrive. BeginVideo must come first, since ShowVideoFrame does nothing until
 * the texture exists; EndVideo releases it. Each shown frame is a complete window frame of its
 * own, begun and ended here, so it cannot be called between another BeginFrame and EndFrame.
 */
using System.Numerics;
using Raylib_cs;
using Scalo.Engine.Video;

namespace Scalo.Engine.Rendering;

/// <summary>The window as a video screen: one texture the size of the video, filled with each new picture.</summary>
public sealed partial class RaylibWindowHost : IVideoScreen
{
    private Texture2D videoTexture;
    private bool videoReady, videoHasPicture;

    /// <inheritdoc />
    public void BeginVideo(int width, int height)
    {
        if (window is null) throw new InvalidOperationException("the window is not open");
        // Releases the texture of an earlier video, so a second call may change the size without
        // leaking.
        EndVideo();
        var blank = Raylib.GenImageColor(width, height, Raylib_cs.Color.White);
        try
        {
            videoTexture = Raylib.LoadTextureFromImage(blank);
        }
        finally
        {
            Raylib.UnloadImage(blank);
        }
        // Scaled to the screen: smooth rather than blocky.
        Raylib.SetTextureFilter(videoTexture, TextureFilter.Bilinear);
        videoReady = true;
        videoHasPicture = false;
    }

    /// <inheritdoc />
    public unsafe void ShowVideoFrame(byte[]? rgba, string? screenshotPath = null)
    {
        if (window is null || !window.IsOpen || !videoReady) return;
        // Null redraws the picture already in the texture, or only the white background if none
        // has arrived.
        if (rgba is not null)
        {
            // The upload takes a bare pointer without a length, so a short array would be read
            // past its end.
            if (rgba.Length != videoTexture.Width * videoTexture.Height * 4)
                throw new ArgumentException($"a picture of {videoTexture.Width}x{videoTexture.Height} is {videoTexture.Width * videoTexture.Height * 4} bytes, not {rgba.Length}", nameof(rgba));
            fixed (byte* p = rgba)
                Raylib.UpdateTexture(videoTexture, p);
            videoHasPicture = true;
        }
        window.BeginFrame();
        try
        {
            Raylib.ClearBackground(Raylib_cs.Color.White);
            if (videoHasPicture)
            {
                var (x, y, w, h) = FitRect(videoTexture.Width, videoTexture.Height, window.Width, window.Height);
                Raylib.DrawTexturePro(videoTexture, new Rectangle(0, 0, videoTexture.Width, videoTexture.Height),
                    new Rectangle(x, y, w, h), Vector2.Zero, 0f, Raylib_cs.Color.White);
            }
            if (screenshotPath is not null)
            {
                LastCapture = window.Capture();
                LastCapture.SavePng(screenshotPath);
            }
        }
        finally
        {
            // Runs even when saving the PNG throws; otherwise the window would stay in its frame
            // and the next BeginFrame would throw.
            window.EndFrame();
        }
    }

    /// <inheritdoc />
    public void EndVideo()
    {
        if (!videoReady) return;
        videoReady = false;
        // Once the window is closed its graphics context is gone, so the handle is only dropped.
        if (window is { IsOpen: true })
            Raylib.UnloadTexture(videoTexture);
        videoTexture = default;
    }

    /// <summary>
    /// The largest rectangle of the picture's aspect ratio that fits the screen, centred: the rest of the screen
    /// (the bars beside or above it) stays the background's.
    /// </summary>
    public static (float X, float Y, float Width, float Height) FitRect(int pictureWidth, int pictureHeight, int screenWidth, int screenHeight)
    {
        // The tighter direction decides: 640x480 on 1920x1080 gives min(3, 2.25) = 2.25, so
        // 1440x1080 at x 240, y 0.
        float scale = MathF.Min(screenWidth / (float)pictureWidth, screenHeight / (float)pictureHeight);
        float w = pictureWidth * scale, h = pictureHeight * scale;
        return ((screenWidth - w) / 2f, (screenHeight - h) / 2f, w, h);
    }
}
