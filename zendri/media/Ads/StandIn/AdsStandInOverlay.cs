using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;

namespace Zendri.Media.Ads.StandIn;

/// <summary>
/// What the stand-in puts on screen, on persistent canvases of their own: the full-screen test card (canvas
/// "AdsStandInOverlay", above every other, with the close button "AdClose") and the banner strip (canvas
/// "AdsStandInBanner", above the scene and below the card). It also runs the stand-in's timers every frame. Without
/// a window the same objects live in the interface tree. Main thread.
/// </summary>
public sealed class AdsStandInOverlay : Component
{
    /// <summary>Sorting order of the full-screen card's canvas: above everything.</summary>
    public const int OverlaySortingOrder = 32767;

    /// <summary>Sorting order of the banner's canvas: above the scene's canvases, below the card and the framework's service canvas.</summary>
    public const int BannerSortingOrder = 32000;

    /// <summary>The name of the close button.</summary>
    public const string CloseButtonName = "AdClose";

    private AdsStandIn.State? owner;
    private GameObject? screen, bannerStrip;
    private RectTransform? bannerRect;
    private Text? title, countdown, bannerLabel;
    private FullscreenAdUnit? shown;
    private int lastCountdown = -1;

    /// <summary>The close button of the card.</summary>
    public Button? closeButton { get; private set; }

    /// <summary>The card itself (a tap is a click on the ad).</summary>
    public Button? cardButton { get; private set; }

    /// <summary>The unit whose card is on screen, or null.</summary>
    public FullscreenAdUnit? Shown => shown;

    /// <summary>The card's screen (active while a full-screen ad shows).</summary>
    public GameObject? Screen => screen;

    /// <summary>The banner strip (active while the banner shows).</summary>
    public GameObject? BannerStrip => bannerStrip;

    /// <summary>The countdown line of a rewarded card.</summary>
    public string CountdownText => countdown?.Value ?? "";

    internal static AdsStandInOverlay Create(AdsStandIn.State owner)
    {
        var host = owner.host;
        var root = UiBuilder.Canvas(host, "AdsStandInOverlay", new Vector2(1280, 720), OverlaySortingOrder);
        root.GameObject.AddComponent<GraphicRaycaster>();
        host.Scenes.MakePersistent(root.GameObject);
        var overlay = root.GameObject.AddComponent<AdsStandInOverlay>();
        overlay.owner = owner;
        overlay.Build(root);

        var bannerRoot = UiBuilder.Canvas(host, "AdsStandInBanner", null, BannerSortingOrder);
        bannerRoot.GameObject.AddComponent<GraphicRaycaster>();
        host.Scenes.MakePersistent(bannerRoot.GameObject);
        var strip = UiBuilder.Panel("AdBanner", bannerRoot, Color.FromBytes(236, 232, 214));
        overlay.bannerStrip = strip.GameObject;
        overlay.bannerRect = strip.RectTransform;
        overlay.bannerLabel = UiBuilder.Label("AdBannerLabel", strip.RectTransform, "Test banner · " + owner.Preset.network, 16);
        overlay.bannerLabel.RectTransform.Stretch();
        overlay.bannerLabel.Color = Color.FromBytes(60, 60, 60);
        strip.GameObject.SetActive(false);
        return overlay;
    }

    private void Build(RectTransform root)
    {
        var back = UiBuilder.Panel("AdScreen", root, new Color(0.12f, 0.13f, 0.15f, 0.97f));
        back.RectTransform.Stretch();
        screen = back.GameObject;

        cardButton = UiBuilder.Button("AdCard", back.RectTransform, "", Click, Color.FromBytes(214, 218, 224));
        cardButton.GetComponent<RectTransform>()!.SetFixed(new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(640, 360));
        title = cardButton.GetComponentInChildren<Text>()!;
        title.FontSize = 30;
        title.Color = Color.FromBytes(40, 44, 52);

        countdown = UiBuilder.Label("AdCountdown", back.RectTransform, "", 26);
        countdown.RectTransform.SetFixed(new Vector2(0.5f, 0.5f), new Vector2(0, -205), new Vector2(640, 40));
        countdown.Color = Color.White;

        closeButton = UiBuilder.Button(CloseButtonName, back.RectTransform, "Close", CloseShown, Color.FromBytes(245, 245, 245));
        closeButton.GetComponent<RectTransform>()!.SetFixed(new Vector2(1, 1), new Vector2(-20, -20), new Vector2(140, 60), new Vector2(1, 1));
        closeButton.GetComponentInChildren<Text>()!.FontSize = 26;
        screen.SetActive(false);
    }

    internal void Open(FullscreenAdUnit unit)
    {
        shown = unit;
        lastCountdown = -1;
        if (title is not null && owner is not null)
        {
            string creative = owner.Preset.creative_id.Length > 0 ? " (" + owner.Preset.creative_id + ")" : "";
            title.Value = "Test ad\n" + unit.Format + "\n" + owner.Preset.network + creative;
        }
        if (countdown is not null)
            countdown.Value = unit.Format == AdType.Rewarded ? "" : "Close the test ad to go on";
        screen?.SetActive(true);
        UpdateCountdown();
    }

    internal void Close(FullscreenAdUnit unit)
    {
        if (!ReferenceEquals(shown, unit))
            return;
        shown = null;
        screen?.SetActive(false);
    }

    internal void PlaceBanner(BannerView view)
    {
        if (bannerRect is null || bannerStrip is null)
            return;
        var (ax, ay) = AdsStandIn.Anchor(view.Position);
        bannerRect.SetFixed(new Vector2(ax, ay), Vector2.Zero, new Vector2(view.WidthPixels, view.HeightPixels), new Vector2(ax, ay));
        if (bannerStrip.ActiveSelf != view.IsShowing)
            bannerStrip.SetActive(view.IsShowing);
    }

    /// <summary>"AdClose": closes the card on screen.</summary>
    public void CloseShown()
    {
        if (shown is { } unit && owner is not null)
            unit.Close(owner.Now);
    }

    private void Click() => shown?.Click();

    private void UpdateCountdown()
    {
        if (shown is not { Format: AdType.Rewarded } unit || owner is null || countdown is null)
            return;
        int left = (int)Math.Ceiling(unit.RemainingRewardSeconds(owner.Now) - 1e-6);
        if (left == lastCountdown)
            return;
        lastCountdown = left;
        countdown.Value = left > 0 ? "Reward in " + left + " s" : "Reward earned: close the ad";
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (owner is null)
            return;
        owner.Tick();
        UpdateCountdown();
    }
}
