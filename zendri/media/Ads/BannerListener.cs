using System.Numerics;
using Scalo.Engine;
using Zendri.Media.Ads.StandIn;

namespace Zendri.Media.Ads;

/// <summary>
/// A scene component told the banner's size and screen anchor whenever the banner shows or hides, so that layouts
/// and colliders keep clear of it. Main thread.
/// </summary>
public class BannerListener : Component
{
    private Action? handler;

    /// <summary>The banner's size in pixels and its anchor as a normalized screen point ((0, 0) and (0.5, 0) while hidden).</summary>
    public virtual void BannerUpdated(Vector2 size, Vector2 anchor) { }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        UpdateBannerPanel();
        handler ??= UpdateBannerPanel;
        AdsManager.OnBannerShown += handler;
        AdsManager.OnBannerHidden += handler;
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (handler is null)
            return;
        AdsManager.OnBannerShown -= handler;
        AdsManager.OnBannerHidden -= handler;
    }

    /// <summary>Tells <see cref="BannerUpdated"/> the banner as it is now (also the editor command "UpdateBanner").</summary>
    public void UpdateBannerPanel()
    {
        if (AdsManager.GetBannerVisible())
            BannerUpdated(AdsManager.GetBannerSizeInPX(), GetAnchor(AdsManager.GetAdPos()));
        else
            BannerUpdated(Vector2.Zero, new Vector2(0.5f, 0));
    }

    /// <summary>The normalized screen point of a banner position; positions off the top and bottom rows give (0, 0).</summary>
    public static Vector2 GetAnchor(AdPosition position) => position switch
    {
        AdPosition.TopCenter => new Vector2(0.5f, 1),
        AdPosition.TopLeft => new Vector2(0, 1),
        AdPosition.TopRight => new Vector2(1, 1),
        AdPosition.BottomCenter => new Vector2(0.5f, 0),
        AdPosition.BottomLeft => new Vector2(0, 0),
        AdPosition.BottomRight => new Vector2(1, 0),
        _ => Vector2.Zero,
    };
}
