using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;

namespace Corvenet.Views;

/// <summary>
/// What the two image components share: an icon that shows a downloaded picture (its object active exactly while
/// it has one), a spinner shown while a download runs, a default picture for an empty address and a failed download,
/// and the download itself (<see cref="RemoteImageRequest"/>), whose answer is decoded off the main thread and shown
/// on it. A new download abandons the one still running, so a late answer never overwrites a newer address.
/// </summary>
public abstract class RemoteImageComponent : Component
{
    /// <summary>How fast the spinner turns, degrees per second (clockwise).</summary>
    public const float SpinDegreesPerSecond = 200f;

    /// <summary>Shows the picture; its object is active exactly while it has a picture.</summary>
    public Image? icon;

    /// <summary>The loading indicator, active while a download runs; optional.</summary>
    public Image? progressImage;

    /// <summary>Shown for an empty address and after a failed download; optional.</summary>
    public Sprite? defaultSprite;

    private CancellationTokenSource? running;

    /// <summary>Whether a download is under way.</summary>
    public bool IsLoading => running is not null;

    protected override void Awake()
    {
        SetProgressActive(false);
        Show(null);
    }

    protected override void Update()
    {
        if (progressImage is { } spinner && spinner.GameObject.ActiveInHierarchy)
        {
            var t = spinner.Transform;
            t.LocalRotation = Quaternion.Normalize(t.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -SpinDegreesPerSecond * MathF.PI / 180f * Time.DeltaTime));
        }
    }

    protected override void OnDestroy() => Abandon();

    /// <summary>Activates or deactivates the loading indicator, when there is one.</summary>
    public void SetProgressActive(bool value) => progressImage?.GameObject.SetActive(value);

    /// <summary>
    /// The download routine for <paramref name="url"/>: an address that is not absolute is left to
    /// <see cref="OnInvalidUrl"/>; otherwise the spinner shows until the answer is in, then the picture or, on any
    /// failure (its reason in the information log), the default picture.
    /// </summary>
    public void StartLoadAvatarImage(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out _))
        {
            OnInvalidUrl(url);
            return;
        }
        Abandon();
        var cancel = new CancellationTokenSource();
        running = cancel;
        SetProgressActive(true);
        var host = Host;
        RemoteImageRequest.FetchAsync(url, cancel.Token).ContinueWith(
            done => host.Post(() => Finish(cancel, url, done)), TaskScheduler.Default);
    }

    /// <summary>Shows <paramref name="sprite"/>; the icon's object is active exactly when there is one.</summary>
    protected void Show(Sprite? sprite)
    {
        if (icon is null)
            return;
        icon.Sprite = sprite;
        icon.GameObject.SetActive(sprite is not null);
    }

    /// <summary>Handles an address that does not parse as an absolute URI.</summary>
    protected abstract void OnInvalidUrl(string url);

    /// <summary>Called with each picture made from a download, after it is shown.</summary>
    protected virtual void OnDownloaded(string url, Sprite sprite) { }

    /// <summary>Abandons the routine still running, if any: its answer, when it comes, is dropped.</summary>
    protected void Abandon()
    {
        running?.Cancel();
        running = null;
    }

    private void Finish(CancellationTokenSource cancel, string url, Task<DecodedImage> done)
    {
        if (IsDestroyed || !ReferenceEquals(running, cancel))
        {
            cancel.Dispose();
            return;
        }
        running = null;
        cancel.Dispose();
        SetProgressActive(false);
        if (done.IsCompletedSuccessfully)
        {
            var image = done.Result;
            var sprite = new Sprite(new Texture(image.Width, image.Height, image.Rgba, url), name: url);
            Show(sprite);
            OnDownloaded(url, sprite);
            return;
        }
        Show(defaultSprite);
        var error = done.Exception?.InnerException;
        Host.Log.Info(error is RemoteImageException ? error.Message : error?.Message ?? "The download was cancelled");
    }
}
