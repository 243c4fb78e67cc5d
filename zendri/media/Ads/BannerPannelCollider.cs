using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Physics;
using Scalo.Engine.Rendering;
using Zendri.Framework.UI;

namespace Zendri.Media.Ads;

/// <summary>
/// A flat box collider that covers the banner in world space, grown by <see cref="margin"/> times the banner's
/// height, so that game objects keep clear of it. Needs a <see cref="BoxCollider"/> on its object. Main thread.
/// </summary>
public sealed class BannerPannelCollider : BannerListener
{
    /// <summary>How much of the banner's height is added around it.</summary>
    public float margin = 0.2f;

    private BoxCollider? box;
    private Camera? mainCamera;

    /// <inheritdoc />
    protected override void Awake()
    {
        box = GetComponent<BoxCollider>();
        mainCamera = GetScreen.FindCamera();
    }

    /// <inheritdoc />
    public override void BannerUpdated(Vector2 size, Vector2 anchor)
    {
        box ??= GetComponent<BoxCollider>();
        if (box is null)
            return;
        float w = 0, h = 0;
        var point = Vector3.Zero;
        if (mainCamera is { IsDestroyed: false } cam)
        {
            var corner = cam.ScreenToWorldPoint(new Vector3(size.X, size.Y, 0));
            var origin = cam.ScreenToWorldPoint(Vector3.Zero);
            w = corner.X - origin.X;
            h = corner.Y - origin.Y;
            point = cam.ScreenToWorldPoint(new Vector3(anchor.X * cam.PixelWidth, anchor.Y * cam.PixelHeight, 0));
        }
        box.Size = new Vector3(Math.Abs(w + h * margin), Math.Abs(h + h * margin), 0);
        box.Center = new Vector3((1 - 2 * anchor.X) * w / 2, (1 - 2 * anchor.Y) * h / 2, 0);
        Transform.Position = new Vector3(point.X, point.Y, 0);
    }
}
