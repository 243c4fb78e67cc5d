using Scalo.Engine.Rendering;

namespace Corvenet.Views;

/// <summary>
/// Shows the picture of a web address, with a spinner while it loads and a default picture for an empty or failed
/// address. Pictures are cached for the whole process by address (<see cref="Cache"/>), so the next load of an
/// address already downloaded by any loader shows at once, without a request.
/// </summary>
public sealed class ImageLoaderUI : RemoteImageComponent
{
    /// <summary>The process's downloaded pictures, shared by every loader.</summary>
    public static ImageCache Cache { get; } = new();

    /// <summary>Shows the picture of <paramref name="url"/>: the default for an empty address, the cached one, or a download.</summary>
    public void Load(string? url)
    {
        if (!IsActiveAndEnabled)
            return;
        if (string.IsNullOrEmpty(url))
        {
            SetSprite(defaultSprite);
            return;
        }
        if (Cache.TryGet(url, out var cached))
        {
            SetSprite(cached);
            return;
        }
        StartLoadAvatarImage(url);
    }

    /// <summary>Shows <paramref name="sprite"/>; nothing (the icon hidden) for null.</summary>
    public void SetSprite(Sprite? sprite) => Show(sprite);

    // A load replaces the one still running; its spinner goes with it rather than turning for good.
    protected override void OnInvalidUrl(string url)
    {
        Abandon();
        SetProgressActive(false);
        SetSprite(defaultSprite);
        Host.Log.Error("Url " + url + " is not valid");
    }

    protected override void OnDownloaded(string url, Sprite sprite) => Cache.Add(url, sprite);
}
