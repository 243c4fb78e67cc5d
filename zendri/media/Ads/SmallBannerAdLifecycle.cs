namespace Zendri.Media.Ads;

/// <summary>
/// The framework's default banner lifecycle (the base rules, unchanged). Made with no arguments it takes over from
/// <see cref="AdsManager"/>'s current lifecycle and becomes the active one; products derive it for their own rules.
/// Main thread.
/// </summary>
public class SmallBannerAdLifecycle : BaseBannerLifecycle
{
    /// <summary>Takes over from the active lifecycle.</summary>
    public SmallBannerAdLifecycle() : base(AdsManager.bannerLifecycle) { }

    /// <summary>Takes over from <paramref name="prevBehaviour"/>; none: a lifecycle that never becomes active by itself.</summary>
    protected internal SmallBannerAdLifecycle(BaseBannerLifecycle? prevBehaviour) : base(prevBehaviour) { }
}
