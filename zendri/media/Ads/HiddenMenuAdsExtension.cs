using System.Globalization;
using System.Numerics;
using System.Text;
using Scalo.Engine;
using Scalo.Engine.UI;
using Zendri.Framework.DebugMenu;
using Zendri.Framework.Diagnostics;
using Zendri.Framework.Dialogs;
using Zendri.Framework.Runtime;
using Zendri.Framework.UI;
using Zendri.Media.Ads.StandIn;

namespace Zendri.Media.Ads;

/// <summary>
/// The ads page of the hidden menu: a line of ad information, the "Debug Ads" toggle, a block that shows each
/// format's state and lets a tester show ads and move the banner, and a clean-up when the menu closes. The page
/// exists only while the menu is open; while it is, interstitials may show back to back. Main thread.
/// </summary>
public sealed class HiddenMenuAdsExtension
{
    /// <summary>Height of a row of controls.</summary>
    public const float RowHeight = 75;

    /// <summary>Height of the title and of a last-network line.</summary>
    public const float LineHeight = 32;

    /// <summary>Height a last-network line takes, with its gap.</summary>
    public const float NetworkLineSpace = 42;

    /// <summary>The state shown for one format.</summary>
    public sealed class AdFormat
    {
        /// <summary>The format.</summary>
        public readonly AdType type;

        /// <summary>Whether the ad on screen has completed.</summary>
        public bool completeCalled;

        /// <summary>What happened to the last ad shown.</summary>
        public string adStatus = "";

        /// <summary>Whether an ad is loaded.</summary>
        public string adReadyInfo = "";

        /// <summary>The read-only line with the last network.</summary>
        public InputField? lastAdNetwork;

        internal Text? statusText, readyText;

        internal AdFormat(AdType type) => this.type = type;

        internal void SetStatus(string status)
        {
            adStatus = status;
            if (statusText is not null)
                statusText.Value = status;
        }

        internal void SetReady(string ready)
        {
            adReadyInfo = ready;
            if (readyText is not null)
                readyText.Value = ready;
        }

        internal void RefreshLastNetwork()
        {
            string stored = AdsManager.GetInfoLastActiveAd(type);
            SetLastNetwork(stored.Length > 0 ? "Last " + type + ": " + stored : "Last " + type + " information not found");
        }

        internal void SetLastNetwork(string line) => lastAdNetwork?.SetTextWithoutNotify(line);
    }

    private sealed class State
    {
        public HiddenMenuAdsExtension? instance;
    }

    private static State S => HostLocal<State>.GetOrCreate(ZendriHost.Current, static _ => new State());

    /// <summary>The open page, or null.</summary>
    public static HiddenMenuAdsExtension? instance => S.instance;

    /// <summary>The page's root object "ads" (inside the menu's content).</summary>
    public readonly GameObject baseObject;

    /// <summary>The menu's content rectangle.</summary>
    public readonly RectTransform contentRect;

    /// <summary>The mediation manager when the page opened, or null.</summary>
    public MediationManager? adManager;

    /// <summary>The bottom/top toggle.</summary>
    public Toggle? bannerDownToggle;

    /// <summary>The formats, indexed by format: banner, interstitial, rewarded.</summary>
    public readonly AdFormat[] adFormats = [new(AdType.Banner), new(AdType.Interstitial), new(AdType.Rewarded)];

    /// <summary>The interstitial interval saved while the page is open (restored on close).</summary>
    public int interstiitalInterval;

    private readonly List<Action> unsubscribe = new();
    private Action? reopenAfterInterstitial;

    private HiddenMenuAdsExtension(RectTransform contentRect)
    {
        this.contentRect = contentRect;
        baseObject = new CanvasConstructor("ads", contentRect).baseObject;
    }

    /// <summary>Lists the page's four extensions with the hidden menu.</summary>
    public static void Register()
    {
        HiddenMenuExtensions.Add(HiddenMenuExtension.BuildInfo, 100, (Action<StringBuilder>)AddAdsInfo);
        HiddenMenuExtensions.Add(HiddenMenuExtension.Utility, 0, (Action<RectTransform>)AddDebugModeToggle);
        HiddenMenuExtensions.Add(HiddenMenuExtension.GUIBlock, -100, (Func<RectTransform, float, float>)OnCreateMenu);
        HiddenMenuExtensions.Add(HiddenMenuExtension.OnClosed, 0, (Action)OnClosedMenu);
    }

    /// <summary>The build-information line: the layer's label and version, audience, interstitial interval, banner refresh and consent.</summary>
    [HiddenMenuExtension(HiddenMenuExtension.BuildInfo, priority = 100)]
    public static void AddAdsInfo(StringBuilder builder)
    {
        var preset = AdsStandIn.Preset;
        var settings = AdsStandIn.Settings;
        builder.Append("<b>").Append(preset.label).Append(' ').Append(preset.version)
            .Append("</b>|Audience:<b>").Append(settings.taggedAudience)
            .Append("</b>|Inter delay:<b>").Append(settings.interstitialInterval.ToString(CultureInfo.InvariantCulture))
            .Append("</b>|Banner refresh:<b>").Append(settings.bannerRefreshInterval.ToString(CultureInfo.InvariantCulture))
            .Append("</b>|Consent:<b>").Append(settings.userConsent)
            .Append("</b>\n");
    }

    /// <summary>The "Debug Ads" toggle: switches the ADS log channel and the layer's debug mode together.</summary>
    [HiddenMenuExtension(HiddenMenuExtension.Utility)]
    public static void AddDebugModeToggle(RectTransform parent) =>
        CanvasConstructor.AddToggle(parent, "Debug Ads", AdsStandIn.Settings.isDebugMode, static (_, on) =>
        {
            ZendriDebugExtensions.SetEnabled(ZendriDebug.ADS, on);
            AdsStandIn.Settings.isDebugMode = on;
        });

    /// <summary>Builds the page below <paramref name="contentHeight"/>; answers the new content height.</summary>
    [HiddenMenuExtension(HiddenMenuExtension.GUIBlock, priority = -100)]
    public static float OnCreateMenu(RectTransform parent, float contentHeight)
    {
        var s = S;
        s.instance?.OnClosedInstance();
        var page = new HiddenMenuAdsExtension(parent);
        s.instance = page;
        return page.OnCreateMenuInstance(contentHeight);
    }

    /// <summary>Closes the open page.</summary>
    [HiddenMenuExtension(HiddenMenuExtension.OnClosed)]
    public static void OnClosedMenu()
    {
        var s = S;
        s.instance?.OnClosedInstance();
        s.instance = null;
    }

    private static bool IsBottom(AdPosition p) => p > AdPosition.TopRight;

    /// <summary>Fits the menu's area beside the banner: above a bottom banner, below a top one.</summary>
    public void RefitMenuArea()
    {
        if (contentRect.ParentRectTransform() is not { } area)
            return;
        bool bottom = IsBottom(AdsManager.GetAdPos());
        area.AnchorMin = new Vector2(area.AnchorMin.X, bottom ? 0.17f : 0f);
        area.AnchorMax = new Vector2(area.AnchorMax.X, bottom ? 1f : 0.83f);
    }

    private GameObject MenuObject => contentRect.Transform.Root.GameObject;

    private float OnCreateMenuInstance(float height)
    {
        adManager = AdsStandIn.Manager;
        RefitMenuArea();
        var root = baseObject.GetComponent<RectTransform>()!;
        var title = CanvasConstructor.AddText("- - - ADS - - -", root, LineHeight, height);
        title.Color = Color.White;
        height += LineHeight;

        height = AddFormatBlock(root, adFormats[(int)AdType.Interstitial], height, row => CanvasConstructor.AddButton(row, "Interstitial", ShowInterstitial));
        height = AddFormatBlock(root, adFormats[(int)AdType.Rewarded], height, row => CanvasConstructor.AddButton(row, "Rewarded", ShowRewarded));
        var banner = adFormats[(int)AdType.Banner];
        height = AddFormatBlock(root, banner, height, row => CanvasConstructor.AddToggle(row, "Banner", AdsManager.GetBannerVisible(), (_, on) => ToggleBanner(on)), secondRow: row =>
        {
            bannerDownToggle = CanvasConstructor.AddToggle(row, "Ad Bot|Top", IsBottom(AdsManager.GetAdPos()), (_, on) => MoveBannerSide(on));
            CanvasConstructor.AddButton(row, "Ad Left", () => PlaceBanner(AdPosition.TopLeft));
            CanvasConstructor.AddButton(row, "Ad Center", () => PlaceBanner(AdPosition.TopCenter));
            CanvasConstructor.AddButton(row, "Ad Right", () => PlaceBanner(AdPosition.TopRight));
        });

        var tools = CanvasConstructor.AddHorizontal(root, RowHeight, height);
        var ids = AdsStandIn.Preset.manager_ids;
        for (int i = 0; i < ids.Length; i++)
        {
            int index = i;
            CanvasConstructor.AddButton(tools, "Open Debugger " + index, () => OpenDebugger(index));
        }
        CanvasConstructor.AddButton(tools, "ValidateAd", () => ShowState(AdsStandIn.ValidateIntegration()));
        height += RowHeight;

        var settings = AdsStandIn.Settings;
        interstiitalInterval = (int)settings.interstitialInterval;
        settings.interstitialInterval = 0;
        // Paced out until now, an interstitial may be ready once the interval is open.
        if (AdsManager.IsAdReady(AdType.Interstitial))
            adFormats[(int)AdType.Interstitial].SetReady("Ready");
        Subscribe();
        return height;
    }

    private float AddFormatBlock(RectTransform root, AdFormat format, float height, Action<RectTransform> control, Action<RectTransform>? secondRow = null)
    {
        var row = CanvasConstructor.AddHorizontal(root, RowHeight, height);
        control(row);
        format.statusText = CanvasConstructor.AddText(row, Vector2.Zero, Vector2.One, 0);
        format.statusText.Color = Color.White;
        format.readyText = CanvasConstructor.AddText(row, Vector2.Zero, Vector2.One, 0);
        format.readyText.Color = Color.White;
        ShareWidth(row);
        height += RowHeight;
        if (secondRow is not null)
        {
            var second = CanvasConstructor.AddHorizontal(root, RowHeight, height);
            secondRow(second);
            ShareWidth(second);
            height += RowHeight;
        }
        CanvasConstructor.AddObject("LastNetwork", root, out var lineRect, new Vector4(0, 1, 1, 1), new Rect(0, -height, -10, LineHeight), 0.5f, 1f);
        var field = CanvasConstructor.AddInputField(lineRect);
        field.GetComponent<RectTransform>()!.Stretch();
        field.GetComponent<Image>()!.Color = new Color(0.85f, 0.85f, 0.85f, 1f);
        field.ReadOnly = true;
        format.lastAdNetwork = field;
        height += NetworkLineSpace;

        if (AdsManager.IsAdReady(format.type))
            format.SetReady("Ready");
        format.RefreshLastNetwork();
        return height;
    }

    // Controls and status texts of a row get equal widths, whatever their labels.
    private static void ShareWidth(RectTransform row)
    {
        for (int i = 0; i < row.Transform.ChildCount; i++)
        {
            var child = row.Transform.GetChild(i);
            var e = child.GameObject.GetComponent<LayoutElement>() ?? child.GameObject.AddComponent<LayoutElement>();
            e.MinWidth = 0;
            e.PreferredWidth = 0;
            e.FlexibleWidth = 1;
        }
    }

    private void On(Action subscribe, Action remove)
    {
        subscribe();
        unsubscribe.Add(remove);
    }

    private void Subscribe()
    {
        var banner = adFormats[(int)AdType.Banner];
        var inter = adFormats[(int)AdType.Interstitial];
        var rewarded = adFormats[(int)AdType.Rewarded];

        Action bannerShown = () => Shown(banner), bannerHidden = () => Closed(banner);
        On(() => AdsManager.OnBannerShown += bannerShown, () => AdsManager.OnBannerShown -= bannerShown);
        On(() => AdsManager.OnBannerHidden += bannerHidden, () => AdsManager.OnBannerHidden -= bannerHidden);
        if (AdsManager.bannerView is { } view)
        {
            Action<BannerView> loaded = _ => banner.SetReady("Ready");
            Action<BannerView, string> failed = (_, e) => banner.SetReady("Failed: " + e);
            Action<BannerView, AdImpression> seen = (_, i) => banner.SetLastNetwork(i.CreativeId is { Length: > 0 } c ? i.NetworkName + "(" + c + ")" : i.NetworkName);
            On(() => view.OnAdLoaded += loaded, () => view.OnAdLoaded -= loaded);
            On(() => view.OnAdFailedToLoad += failed, () => view.OnAdFailedToLoad -= failed);
            On(() => view.OnAdImpression += seen, () => view.OnAdImpression -= seen);
        }

        Action interShown = () => Shown(inter), interClosed = () => Closed(inter);
        On(() => AdsManager.OnInterstitialShown += interShown, () => AdsManager.OnInterstitialShown -= interShown);
        On(() => AdsManager.OnInterstitialClosed += interClosed, () => AdsManager.OnInterstitialClosed -= interClosed);
        Action rewShown = () => Shown(rewarded), rewDone = () => Completed(rewarded), rewClosed = () => Closed(rewarded);
        On(() => AdsManager.OnRewardedShown += rewShown, () => AdsManager.OnRewardedShown -= rewShown);
        On(() => AdsManager.OnRewardedComplete += rewDone, () => AdsManager.OnRewardedComplete -= rewDone);
        On(() => AdsManager.OnRewardedClosed += rewClosed, () => AdsManager.OnRewardedClosed -= rewClosed);

        if (adManager is { } m)
        {
            SubscribeUnit(m.Interstitial, inter);
            SubscribeUnit(m.Rewarded, rewarded);
        }
    }

    private void SubscribeUnit(FullscreenAdUnit unit, AdFormat format)
    {
        Action<string> showFailed = e => format.SetStatus("Show failed: " + e);
        Action clicked = () => format.SetStatus("Clicked");
        Action loaded = () => format.SetReady("Ready");
        Action<string> loadFailed = e => format.SetReady("Failed: " + e);
        unit.OnAdFailedToShow += showFailed;
        unit.OnAdClicked += clicked;
        unit.OnAdLoaded += loaded;
        unit.OnAdFailedToLoad += loadFailed;
        unsubscribe.Add(() =>
        {
            unit.OnAdFailedToShow -= showFailed;
            unit.OnAdClicked -= clicked;
            unit.OnAdLoaded -= loaded;
            unit.OnAdFailedToLoad -= loadFailed;
        });
    }

    private static void Shown(AdFormat f)
    {
        f.completeCalled = false;
        f.SetStatus("Visible");
        if (f.type != AdType.Banner)
            f.SetReady("");
    }

    private static void Completed(AdFormat f)
    {
        f.completeCalled = true;
        f.SetStatus("Completed");
    }

    private static void Closed(AdFormat f) =>
        f.SetStatus(f.type == AdType.Rewarded ? (f.completeCalled ? "Reward received" : "Reward failed") : "Completed");

    /// <summary>"Interstitial": hides the menu, shows an interstitial and brings the menu back when it closes.</summary>
    public void ShowInterstitial()
    {
        MenuObject.SetActive(false);
        if (reopenAfterInterstitial is not null)
            AdsManager.OnInterstitialClosed -= reopenAfterInterstitial;
        reopenAfterInterstitial = () =>
        {
            AdsManager.OnInterstitialClosed -= reopenAfterInterstitial!;
            reopenAfterInterstitial = null;
            if (!MenuObject.IsDestroyed)
                MenuObject.SetActive(true);
            adFormats[(int)AdType.Interstitial].RefreshLastNetwork();
        };
        AdsManager.OnInterstitialClosed += reopenAfterInterstitial;
        AdsManager.ShowInterstitial();
    }

    /// <summary>"Rewarded": hides the menu and shows a rewarded ad (the menu stays hidden afterwards).</summary>
    public void ShowRewarded()
    {
        MenuObject.SetActive(false);
        AdsManager.ShowRewardedVideoAd();
    }

    private static void ToggleBanner(bool on)
    {
        if (on == AdsManager.GetBannerVisible())
            return;
        if (on)
            AdsManager.ShowSmallBanner();
        else
            AdsManager.HideSmallBanner();
    }

    private void MoveBannerSide(bool bottom)
    {
        var current = AdsManager.GetAdPos();
        if (IsBottom(current) == bottom || current > AdPosition.BottomRight)
            return;
        AdsManager.SetBannerPosition(bottom ? current + 3 : current - 3);
        RefitMenuArea();
    }

    // The top row's position, moved to the bottom row while the side toggle says bottom.
    private void PlaceBanner(AdPosition top)
    {
        bool bottom = bannerDownToggle?.IsOn ?? true;
        AdsManager.SetBannerPosition(bottom ? top + 3 : top);
    }

    private static void OpenDebugger(int index)
    {
        // The stand-in's manager is built by the ad manager's own start: the page only shows it.
        if (AdsStandIn.Manager is null)
        {
            ShowState(AdsStandIn.DescribeState());
            return;
        }
        var manager = AdsStandIn.GetManagerBuilder(index).Initialize();
        ShowState(manager.TryOpenDebugger());
    }

    private static void ShowState(string text) => ServiceMessage.Show(text, 5f);

    /// <summary>Restores the interval, drops the page's subscriptions, restarts the interval and, 1 s later, the banner's scene rules.</summary>
    public void OnClosedInstance()
    {
        AdsStandIn.Settings.interstitialInterval = interstiitalInterval;
        foreach (var u in unsubscribe)
            u();
        unsubscribe.Clear();
        if (reopenAfterInterstitial is not null)
        {
            AdsManager.OnInterstitialClosed -= reopenAfterInterstitial;
            reopenAfterInterstitial = null;
        }
        AdsManager.ResetLastInterstitialTime();
        DelayedCallHandler.DelayedCallScaled(AdsManager.RefreshSmallBannerForCurrentScene, 1f, true);
    }
}
