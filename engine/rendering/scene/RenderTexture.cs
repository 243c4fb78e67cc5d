namespace Scalo.Engine.Rendering;

/// <summary>
/// A picture a camera draws into instead of the screen (item icons). After a frame has been drawn,
/// <see cref="ReadPixels"/> returns what the camera drew.
/// </summary>
public sealed class RenderTexture
{
    internal object? BackendData;
    internal ScreenCapture? lastRead;
    internal bool readRequested;

    /// <summary>Width in pixels.</summary>
    public int Width { get; }
    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>A render texture of a size.</summary>
    public RenderTexture(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > 8192 || height > 8192)
            throw new ArgumentOutOfRangeException(nameof(width), "render textures are 1..8192 pixels on a side");
        Width = width;
        Height = height;
    }

    /// <summary>Asks the window to read the picture back after the next frame it draws.</summary>
    public void RequestReadback() => readRequested = true;

    /// <summary>The pixels read back after the last frame that drew into it (rows from the top), or null before any.</summary>
    public ScreenCapture? ReadPixels() => lastRead;

    /// <summary>The picture as a texture (for images), or null before any frame drew it.</summary>
    public Texture? ToTexture(string name = "render") => lastRead is null ? null : new Texture(Width, Height, (byte[])lastRead.Rgba.Clone(), name);
}
