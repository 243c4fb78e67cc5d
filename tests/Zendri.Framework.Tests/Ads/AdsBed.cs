using Scalo.Engine;
using Zendri.Framework.Scenes;
using Zendri.Framework.Tests.Scenes;
using Zendri.Media.Ads;
using Zendri.Media.Ads.StandIn;

namespace Zendri.Framework.Tests.Ads;

/// <summary>
/// A scene bed with the ad stand-in's preset in its resources (no pacing interval unless given, formats loaded 1 s
/// after the build), optionally on a mobile platform and with a scene offer registered before the start.
/// </summary>
internal sealed class AdsBed : IDisposable
{
    public const string DefaultPreset = "{\"interstitial_interval\":0,\"load_delay\":1,\"rewarded_seconds\":5,\"creative_id\":\"card-7\"}";

    public readonly SceneBed Scenes;

    public AdsBed(string? preset = null, bool mobile = false, string? settings = null)
    {
        Scenes = new SceneBed(settings, o =>
        {
            if (mobile)
                o.Platform = PlatformKind.Mobile;
        });
        File.WriteAllText(Path.Combine(Scenes.Bed.Resources, "AdsStandIn.json"), preset ?? DefaultPreset);
    }

    public EngineHost Host => Scenes.Host;

    /// <summary>The exceptions the host logged, and those the test expects (the dispose fails on the others).</summary>
    public Scalo.Engine.Testing.LoggedExceptions Exceptions => Scenes.Exceptions;

    public string Active => Scenes.Active;

    /// <summary>Starts in <paramref name="scene"/>, with the ADS channel on.</summary>
    public AdsBed Start(string scene = "MainMenu")
    {
        Scenes.Start(scene);
        Zendri.Framework.Diagnostics.ZendriDebugExtensions.SetEnabled(Zendri.Framework.Diagnostics.ZendriDebug.ADS, true);
        return this;
    }

    /// <summary>Starts, builds the manager and runs until every format has loaded.</summary>
    public AdsBed StartWithManager(string scene = "MainMenu", string readiness = AdsStandIn.ReadinessReady)
    {
        Start(scene);
        AdsStandIn.SetReadiness(readiness);
        AdsManager.CreateManager();
        Assert.NotNull(AdsManager.current);
        Run(1.1);
        return this;
    }

    public void Step(int frames = 1) => Scenes.Step(frames);

    public void Run(double seconds) => Scenes.Run(seconds);

    public int StepUntil(Func<bool> done, int maxFrames = 2000, string what = "the condition") => Scenes.StepUntil(done, maxFrames, what);

    public int Count(string fragment) => Scenes.Count(fragment);

    /// <summary>Clicks the overlay's close button.</summary>
    public void ClickClose()
    {
        var close = AdsStandIn.Overlay.closeButton!;
        Assert.True(close.GameObject.ActiveInHierarchy, "the close button is on screen");
        close.OnClick.Invoke();
    }

    public void Dispose() => Scenes.Dispose();
}
