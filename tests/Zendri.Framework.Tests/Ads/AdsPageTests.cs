using Scalo.Engine;
using Scalo.Engine.UI;
using Zendri.Framework.DebugMenu;
using Zendri.Framework.Diagnostics;
using Zendri.Media.Ads;
using Zendri.Media.Ads.StandIn;

namespace Zendri.Framework.Tests.Ads;

/// <summary>The hidden menu's ads page in the real window: its line, toggle and block, ads shown from it, the banner moved and restored.</summary>
public sealed class AdsPageTests
{
    /// <summary>
    /// The creative id comes back in the page's "Last Interstitial" text, and the interval of 30 is
    /// the value the page must put back when it closes. The load delay of 1 is why a replacement ad
    /// is awaited with a run of 1.1.
    /// </summary>
    private const string PacedPreset = "{\"interstitial_interval\":30,\"load_delay\":1,\"creative_id\":\"card-7\"}";

    /// <summary>
    /// The window is built over several frames, so this steps until isBuilt is true and gives up
    /// after 20 frames. The extension is registered before ShowWindow so that the window being
    /// built can include the ads page.
    /// </summary>
    private static HiddenWindow Open(AdsBed bed)
    {
        HiddenMenuAdsExtension.Register();
        HiddenWindow.ShowWindow("MainMenu");
        for (int i = 0; i < 20; i++)
        {
            bed.Step();
            if (bed.Host.FindObjectsOfType<HiddenWindow>().FirstOrDefault() is { isBuilt: true } w)
                return w;
        }
        throw new InvalidOperationException("window not built");
    }

    /// <summary>
    /// Single makes a missing label or two controls with the same label fail here. Passing true
    /// includes inactive objects, so a control is found even while its part of the window is
    /// hidden.
    /// </summary>
    private static T Control<T>(HiddenWindow window, string label) where T : Component =>
        window.GetComponentsInChildren<T>(true).Single(c => c.GetComponentInChildren<Text>(true)?.Value == label);

    /// <summary>
    /// The AdType value is the index into adFormats. Call this only while the page is open, since
    /// instance is null once the window has closed.
    /// </summary>
    private static HiddenMenuAdsExtension.AdFormat Format(AdType t) => HiddenMenuAdsExtension.instance!.adFormats[(int)t];

    [Fact]
    public void The_page_lists_the_ad_line_the_debug_toggle_and_one_block_per_format_and_opens_the_pacing()
    {
        using var bed = new AdsBed(PacedPreset).StartWithManager();
        var window = Open(bed);
        Assert.Contains("<b>AdsStandIn 1.0</b>|Audience:<b>Mixed</b>|Inter delay:<b>30</b>|Banner refresh:<b>30</b>|Consent:<b>Undefined</b>", window.infoText!.Value);
        foreach (var label in new[] { "Interstitial", "Rewarded", "Ad Left", "Ad Center", "Ad Right", "Open Debugger 0", "ValidateAd" })
            Control<Button>(window, label);
        Control<Toggle>(window, "Banner");
        Control<Toggle>(window, "Ad Bot|Top");
        // The information line still reports the configured 30 while the live setting is already
        // 0, because the open page lifts the pacing.
        Assert.Equal(0, AdsStandIn.Settings.interstitialInterval);
        Assert.Equal("Ready", Format(AdType.Interstitial).adReadyInfo);
        Assert.Equal("Ready", Format(AdType.Rewarded).adReadyInfo);
        Assert.Equal("Last Interstitial information not found", Format(AdType.Interstitial).lastAdNetwork!.Value);
        // Information of four lines, the fixed row and one row of the toggle, then the block: title, two formats, the banner's two rows, the tools.
        Assert.Equal(5 + 4 * 30 + 2 * 70 + (32 + 2 * (75 + 42) + (2 * 75 + 42) + 75), window.mainContentTran!.SizeDelta.Y);

        var debug = Control<Toggle>(window, "Debug Ads");
        Assert.False(debug.IsOn);
        debug.IsOn = true;
        Assert.True(AdsStandIn.Settings.isDebugMode);
        Assert.True(ZendriDebugExtensions.IsEnabled(ZendriDebug.ADS));

        Control<Button>(window, "ValidateAd").OnClick.Invoke();
        Assert.Contains("ValidateIntegration", AdsStandIn.Calls);
        Assert.StartsWith("Ads stand-in (ready): manager scalo-main; interstitial ", Zendri.Framework.Dialogs.ServiceMessage.Instance!.message!.Value);
        Control<Button>(window, "Open Debugger 0").OnClick.Invoke();
        Assert.Contains("OpenDebugger scalo-main", AdsStandIn.Calls);
    }

    [Fact]
    public void Interstitials_show_back_to_back_from_the_page_and_its_close_restores_and_restarts_the_interval()
    {
        using var bed = new AdsBed(PacedPreset).StartWithManager();
        // The interval of 30 still applies before the page opens, so it has to run out here for
        // the first round to find an ad ready.
        bed.Run(30);
        var window = Open(bed);
        var inter = Format(AdType.Interstitial);
        // The second round is the proof that pacing is off: it starts about 1.1 after the first
        // close, enough for the load delay of 1 but far short of an interval of 30.
        for (int round = 0; round < 2; round++)
        {
            Assert.True(AdsManager.IsAdReady(AdType.Interstitial), "ready for round " + round);
            Control<Button>(window, "Interstitial").OnClick.Invoke();
            Assert.False(window.GameObject.ActiveSelf);
            Assert.Equal("Visible", inter.adStatus);
            bed.Step();
            bed.ClickClose();
            Assert.True(window.GameObject.ActiveSelf);
            Assert.Equal("Completed", inter.adStatus);
            Assert.Equal("Last Interstitial: LocalTestNetwork(card-7)", inter.lastAdNetwork!.Value);
            bed.Run(1.1);
        }

        window.CloseWindow();
        bed.Step(3);
        Assert.Null(HiddenMenuAdsExtension.instance);
        Assert.Equal(30, AdsStandIn.Settings.interstitialInterval);
        // Shows that the interval is counted from the menu's close. Counted from the last ad's
        // close it would already have passed, as 1.1 + 29.5 = 30.6; counted from the menu it ends
        // only within the next 0.6.
        bed.Run(29.5);
        Assert.False(AdsManager.IsAdReady(AdType.Interstitial));
        bed.Run(0.6);
        Assert.True(AdsManager.IsAdReady(AdType.Interstitial));
    }

    /// <summary>
    /// The two rows lie on either side of the watching time that earns the reward: closing after
    /// 5.1 earns it, closing after 2.0 does not. In both cases the window stays hidden after the
    /// close, unlike after an interstitial.
    /// </summary>
    [Theory]
    [InlineData(5.1, "Reward received")]
    [InlineData(2.0, "Reward failed")]
    public void A_rewarded_ad_from_the_page_ends_received_or_failed(double watched, string status)
    {
        using var bed = new AdsBed().StartWithManager();
        var window = Open(bed);
        Control<Button>(window, "Rewarded").OnClick.Invoke();
        Assert.False(window.GameObject.ActiveSelf);
        Assert.Equal("Visible", Format(AdType.Rewarded).adStatus);
        bed.Run(watched);
        bed.ClickClose();
        Assert.Equal(status, Format(AdType.Rewarded).adStatus);
        Assert.False(window.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_banner_hidden_from_the_page_returns_to_its_scene_rule_a_second_after_the_menu_closes()
    {
        // The mobile platform is needed because the banner does not show on desktop.
        using var bed = new AdsBed(mobile: true).StartWithManager();
        var window = Open(bed);
        Assert.True(AdsManager.GetBannerVisible());
        var banner = Control<Toggle>(window, "Banner");
        Assert.True(banner.IsOn);
        banner.IsOn = false;
        Assert.False(AdsManager.GetBannerVisible());
        Assert.Equal("Completed", Format(AdType.Banner).adStatus);

        window.CloseWindow();
        bed.Step(3);
        // The scene is still the same one, so the banner's later return comes from the closed
        // menu's delay and not from a scene change.
        Assert.Equal("MainMenu", bed.Active);
        Assert.False(AdsManager.GetBannerVisible());
        bed.Run(1.1);
        Assert.True(AdsManager.GetBannerVisible());
    }

    [Fact]
    public void A_top_banner_moves_to_the_bottom_with_the_side_toggle_and_the_menu_moves_above_it()
    {
        using var bed = new AdsBed(mobile: true).StartWithManager();
        // The side toggle's click vibrates, and a phone without the vibration plug-in logs that once.
        bed.Exceptions.Expect("class not found: com.zendriplugins.nativevibration.Vibration");
        // The position is set before the window opens so that its first layout already leaves the
        // top 17% free, with the area ending at 0.83.
        AdsManager.SetBannerPosition(AdPosition.TopCenter);
        var window = Open(bed);
        var area = window.mainContentTran!.ParentRectTransform()!;
        Assert.Equal((0f, 0.83f), (area.AnchorMin.Y, area.AnchorMax.Y));
        var side = Control<Toggle>(window, "Ad Bot|Top");
        Assert.False(side.IsOn);
        // On means bottom and off means top. The free strip changes sides with the banner, so the
        // area then spans 0.17 to 1.
        side.IsOn = true;
        Assert.Equal(AdPosition.BottomCenter, AdsManager.GetAdPos());
        Assert.Equal((0.17f, 1f), (area.AnchorMin.Y, area.AnchorMax.Y));
        // The three buttons change only the horizontal place and the toggle only the vertical one:
        // right stays right when the side flips from BottomRight to TopRight.
        Control<Button>(window, "Ad Right").OnClick.Invoke();
        Assert.Equal(AdPosition.BottomRight, AdsManager.GetAdPos());
        side.IsOn = false;
        Assert.Equal(AdPosition.TopRight, AdsManager.GetAdPos());
        Control<Button>(window, "Ad Left").OnClick.Invoke();
        Assert.Equal(AdPosition.TopLeft, AdsManager.GetAdPos());
    }
}
