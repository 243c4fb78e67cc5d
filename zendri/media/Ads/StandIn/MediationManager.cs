namespace Zendri.Media.Ads.StandIn;

/// <summary>
/// The stand-in's mediation manager: the interstitial and rewarded units it was built with and the extras it was
/// given. One per host, made by <see cref="MediationManagerBuilder.Initialize"/>. Main thread.
/// </summary>
public sealed class MediationManager
{
    private readonly AdsStandIn.State owner;

    internal MediationManager(AdsStandIn.State owner, string identifier, IReadOnlyList<AdType> formats, IReadOnlyDictionary<string, string> extras, double now)
    {
        this.owner = owner;
        Identifier = identifier;
        EnabledFormats = formats;
        MediationExtras = extras;
        Interstitial = new FullscreenAdUnit(owner, AdType.Interstitial, formats.Contains(AdType.Interstitial), now);
        Rewarded = new FullscreenAdUnit(owner, AdType.Rewarded, formats.Contains(AdType.Rewarded), now);
    }

    /// <summary>The manager identifier of the preset it was built for.</summary>
    public string Identifier { get; }

    /// <summary>The formats it serves.</summary>
    public IReadOnlyList<AdType> EnabledFormats { get; }

    /// <summary>The extras handed to the mediated networks, by key.</summary>
    public IReadOnlyDictionary<string, string> MediationExtras { get; }

    /// <summary>The interstitial unit.</summary>
    public FullscreenAdUnit Interstitial { get; }

    /// <summary>The rewarded unit.</summary>
    public FullscreenAdUnit Rewarded { get; }

    private FullscreenAdUnit? Unit(AdType format) => format switch
    {
        AdType.Interstitial => Interstitial,
        AdType.Rewarded => Rewarded,
        _ => null,
    };

    /// <summary>Whether an ad of <paramref name="format"/> can show now (banners: ask the banner view).</summary>
    public bool IsReadyAd(AdType format) => Unit(format)?.IsReady(owner.Now) ?? false;

    /// <summary>Shows an ad of <paramref name="format"/>; a format that cannot show reports its failure on a later frame.</summary>
    public void ShowAd(AdType format) => Unit(format)?.Show(owner.Now);

    /// <summary>The stand-in's debugger: records the call and answers the manager's state as text.</summary>
    public string TryOpenDebugger()
    {
        owner.Record("OpenDebugger " + Identifier);
        return AdsStandIn.DescribeState();
    }
}
