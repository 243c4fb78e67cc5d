using Scalo.Engine.Rendering;

namespace Corvenet.Views;

/// <summary>
/// Shows an avatar from a web address, as <see cref="ImageLoaderUI"/> does but without the cache: every address is
/// downloaded again, so a changed avatar behind the same address shows.
/// </summary>
public sealed class AvatarComponent : RemoteImageComponent
{
    /// <summary>Shows the avatar of <paramref name="url"/>: the default for an empty address, otherwise a download.</summary>
    public void SetAvatarUrl(string? url)
    {
        if (!IsActiveAndEnabled)
            return;
        if (string.IsNullOrEmpty(url))
        {
            SetAvatarSprite(defaultSprite);
            return;
        }
        StartLoadAvatarImage(url);
    }

    /// <summary>Shows <paramref name="avatar"/>; nothing (the icon hidden) for null.</summary>
    public void SetAvatarSprite(Sprite? avatar) => Show(avatar);

    // The avatar keeps what it showed: a bad address in a profile is no reason to blank the picture.
    protected override void OnInvalidUrl(string url) => Host.Log.Info("Url " + url + " is not valid");
}
