using System.Numerics;
using Scalo.App.Boot;
using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Engine.Testing;
using Scalo.Engine.UI;
using Scalo.Engine.Window.Tests.Window;
using Zendri.Framework.DebugMenu;
using Zendri.Framework.Fade;
using Zendri.Framework.Scenes;
using Zendri.Media.Ads;
using Zendri.Media.Ads.StandIn;

namespace Scalo.App.Tests;

/// <summary>
/// The client's ads in a real window on a declared mobile platform: the banner strip under a panel that keeps clear
/// of it, the test interstitial and the rewarded countdown over the menu closed by clicking "AdClose", and the
/// hidden menu's ads page showing an interstitial and coming back with "Completed".
/// </summary>
[Collection("display")]
public sealed class AdsWindowTests : IDisposable
{
    private readonly string resources = Directory.CreateTempSubdirectory("scalo-ads-").FullName;
    private readonly EngineTestBed bed;
    private readonly RaylibWindowHost window = new();

    public AdsWindowTests()
    {
        if (VirtualDisplay.Problem is { } missing) throw new InvalidOperationException("window test without a display: " + missing);
        File.WriteAllText(Path.Combine(resources, "AdsStandIn.json"), """{ "interstitial_interval": 0 }""");
        bed = new EngineTestBed(o =>
        {
            o.ResourcesPath = resources;
            o.Platform = PlatformKind.Mobile;
            AppScenes.Register(o.BuildList);
            AppStartup.RegisterClientFramework(o.StartupHooks);
        });
        bed.Host.UseWindow(window, new WindowOptions("Scalo ads test", 1280, 720));
    }

    public void Dispose()
    {
        bed.Dispose();
        window.Dispose();
        Directory.Delete(resources, true);
    }

    /// <summary>A panel along the bottom of the menu that stands on top of the banner, wherever it is.</summary>
    private sealed class ClearOfBanner : BannerListener
    {
        public override void BannerUpdated(Vector2 size, Vector2 anchor)
        {
            var rt = GetComponent<RectTransform>()!;
            rt.SetFixed(new Vector2(0.5f, 0), new Vector2(0, anchor.Y == 0 ? size.Y : 0), new Vector2(500, 60), new Vector2(0.5f, 0));
        }
    }

    private static string ShotPath(string name) => WindowShots.PathOf(name);

    private void StepUntil(Func<bool> done, string what, int frames = 600, double frameSeconds = 0.02)
    {
        for (int i = 0; i < frames && !done(); i++)
            bed.Step(1, frameSeconds);
        Assert.True(done(), what);
    }

    private void Click(Component control)
    {
        var r = control.GetComponent<RectTransform>()!.ScreenRect;
        Scalo.Engine.InputDevices.InputSystem.For(bed.Host).Script.Click(r.Center);
        bed.Step(4);
    }

    private Button ButtonLabelled(string label) =>
        bed.Host.FindObjectsOfType<Button>().Single(b => b.GetComponentInChildren<Text>()?.Value == label);

    [WindowFact]
    public void The_banner_the_test_ads_over_the_menu_and_the_ads_page_show_and_close_by_clicks()
    {
        // The bed is a phone without the stand-in's native plug-ins: the update check and the clicks' vibration
        // each log that their plug-in is missing.
        bed.Exceptions.Expect("class not found: com.zendriplugins.appupdate.AppUpdateBridge");
        bed.Exceptions.Expect("class not found: com.zendriplugins.nativevibration.Vibration");
        bed.Start(SceneNames.Client);
        bed.Step();
        StepUntil(() => !SceneLoaderBase.IsLoadingLevel() && !ServiceFade.IsCoverShown && bed.Host.Scenes.ActiveSceneName == SceneNames.MainMenu, "the menu");
        var menuCanvas = bed.Host.Scenes.ActiveScene!.RootObjects.Single(g => g.Name == "MainMenuCanvas").GetComponent<RectTransform>()!;
        var panel = UiBuilder.Panel("ClearOfBanner", menuCanvas, Color.FromBytes(250, 200, 60));
        panel.GameObject.AddComponent<ClearOfBanner>();
        UiBuilder.Label("Note", panel.RectTransform, "Kept clear of the banner", 22).RectTransform.Stretch();

        // The manager comes 5 s of game time after start; the banner loads a second later.
        StepUntil(() => AdsManager.current is not null && AdsStandIn.Banner is { IsShowing: true }, "the banner", 200, 0.05);
        bed.Step(2);
        window.CaptureFrame().SavePng(ShotPath("ads-banner.png"));
        var strip = AdsStandIn.Overlay.BannerStrip!.GetComponent<RectTransform>()!.ScreenRect;
        Assert.Equal((320f, 50f), (strip.Width, strip.Height));
        Assert.Equal(640, strip.Center.X, 1);
        // Screen rectangles run y up from the bottom-left corner.
        Assert.Equal(0, strip.Y, 1);
        var above = panel.RectTransform.ScreenRect;
        Assert.Equal(strip.YMax, above.Y, 1);

        AdsManager.ShowInterstitial();
        bed.Step(2);
        var close = AdsStandIn.Overlay.closeButton!;
        Assert.True(AdsInterop.isFullscreenAdVisible);
        window.CaptureFrame().SavePng(ShotPath("ads-interstitial.png"));
        Assert.False(AdsStandIn.Overlay.BannerStrip!.ActiveSelf && AdsManager.GetBannerVisible(), "ordered views hide the banner under a full-screen ad");
        Click(close);
        Assert.False(AdsInterop.isFullscreenAdVisible);
        Assert.Equal("LocalTestNetwork(test-card)", AdsManager.GetInfoLastActiveAd(AdType.Interstitial));
        bed.Step(60);

        int rewards = 0;
        AdsManager.ShowRewardedAd(() => rewards++, null);
        for (int i = 0; i < 100; i++)
            bed.Step();
        Assert.Equal("Reward in 3 s", AdsStandIn.Overlay.CountdownText);
        window.CaptureFrame().SavePng(ShotPath("ads-rewarded-countdown.png"));
        StepUntil(() => AdsStandIn.Overlay.CountdownText == "Reward earned: close the ad", "the reward");
        Click(close);
        Assert.Equal(1, rewards);
        bed.Step(60);

        // The hidden menu as a tester opens it: six taps on the title, the code, "Enter".
        HiddenMenuAccess.ApplySwitches(["-zendriHiddenMenu", "true", "-zendriHiddenMenuCode", "4711"]);
        var title = bed.Host.FindObjectsOfType<HiddenInformation>().Single();
        for (int i = 0; i < 6; i++)
            Click(title);
        StepUntil(() => bed.Host.Scenes.ActiveSceneName == HiddenInformation.SceneName, "the gate");
        bed.Step(2);
        var field = bed.Host.FindObjectsOfType<InputField>().Single();
        Click(field);
        Scalo.Engine.InputDevices.InputSystem.For(bed.Host).Script.Type("4711");
        bed.Step(3);
        Assert.Equal("4711", field.Value);
        window.CaptureFrame().SavePng(ShotPath("hidden-menu-gate.png"));
        Click(ButtonLabelled("Enter"));
        StepUntil(() => bed.Host.FindObjectsOfType<HiddenWindow>().FirstOrDefault() is { isBuilt: true }, "the hidden menu");
        bed.Step(2);
        window.CaptureFrame().SavePng(ShotPath("ads-page.png"));
        var page = HiddenMenuAdsExtension.instance!;
        Click(ButtonLabelled("Interstitial"));
        Assert.True(AdsInterop.isFullscreenAdVisible);
        Assert.False(page.contentRect.Transform.Root.GameObject.ActiveSelf);
        window.CaptureFrame().SavePng(ShotPath("ads-interstitial-from-page.png"));
        Click(close);
        Assert.True(page.contentRect.Transform.Root.GameObject.ActiveSelf);
        Assert.Equal("Completed", page.adFormats[(int)AdType.Interstitial].adStatus);
        bed.Step(2);
        window.CaptureFrame().SavePng(ShotPath("ads-page-completed.png"));

        // The testers' overlay from the window's first row, then back in the menu with it.
        Click(bed.Host.FindObjectsOfType<Toggle>().Single(t => t.GetComponentInChildren<Text>()?.Value == "Test Helper"));
        Assert.NotNull(HiddenInformation.TestHelper.Find());
        Click(ButtonLabelled("Close"));
        StepUntil(() => bed.Host.Scenes.ActiveSceneName == SceneNames.MainMenu, "the menu again");
        bed.Step(70);
        var helper = HiddenInformation.TestHelper.Find()!;
        Assert.StartsWith("Scene: <b>MainMenu</b>", helper.totalSystemInfo);
        Assert.Contains("Inter count 0", helper.totalSystemInfo);
        window.CaptureFrame().SavePng(ShotPath("test-helper-overlay.png"));
    }
}
