/*
 * Runs the update check through the real start-up path: a hook before the scene load calls
 * InAppUpdate.Init, and the first switch out of InitScene then waits for the answer. The hook is
 * added while the bed is configured, because it has to be known before Start. On mobile a fake
 * plug-in captures the listener and reports from another thread; on desktop the switch must go
 * through without a check.
 */
using Scalo.Engine;
using Zendri.Framework.Dialogs;
using Zendri.Framework.Runtime;
using Zendri.Framework.Scenes;
using Zendri.Framework.Store;
using Zendri.Framework.Tests.Scenes;

namespace Zendri.Framework.Tests.Store;

/// <summary>The update check of the start-up hook inside the first transition: the switch waits for it and shows the download's size.</summary>
public sealed class UpdateTransitionTests
{
    [Fact]
    public void The_first_switch_waits_while_an_update_downloads_shows_its_size_and_goes_on_when_the_plug_in_skips()
    {
        InAppUpdateAndroid? listener = null;
        using var bed = new SceneBed(configure: o =>
        {
            o.Platform = PlatformKind.Mobile;
            ZendriStartup.AddHook(o.StartupHooks, StartupPhase.BeforeSceneLoad, typeof(InAppUpdate), "Init", false, InAppUpdate.Init);
        });
        bed.Host.Native.Register(new NativeClass(InAppUpdateAndroid.BridgeClass).StaticMethod("check", args =>
        {
            listener = (InAppUpdateAndroid)args[0]!;
            return null;
        }));
        bed.Start("InitScene");
        // The check is made during the transition and not by Start itself, so the bed is stepped
        // until the plug-in has been asked.
        bed.StepUntil(() => listener is not null, what: "the update check");

        // The plug-in reports from a thread of its own.
        var plugin = new Thread(() =>
        {
            // The total is 10 units of 1,048,576 bytes, and 1,572,864 bytes are 1.5 of them, hence
            // "1.5/10 Mb" below.
            listener!.onBeginLoadAppUpdate(10 * 1024 * 1024);
            listener.onLoadProgressAppUpdated(1_572_864);
        });
        plugin.Start();
        plugin.Join();
        bed.StepUntil(() => ServiceMessage.Instance is { } m && m.GameObject.ActiveSelf, what: "the size text");
        Assert.Equal("1.5/10 Mb Please wait, the update is downloading.", ServiceMessage.Instance!.message!.Value);
        // Many more steps without news from the plug-in must leave the old scene active and the
        // transition open.
        bed.Step(200);
        Assert.Equal("InitScene", bed.Active);
        Assert.True(SceneLoaderBase.IsLoadingLevel());

        // A skip ends the wait just as a finished download would, so the switch completes and the
        // size text disappears.
        plugin = new Thread(() => listener!.onSkippedAppUpdate());
        plugin.Start();
        plugin.Join();
        bed.Finish();
        Assert.Equal("MainMenu", bed.Active);
        Assert.False(ServiceMessage.Instance!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_desktop_build_asks_no_update_plug_in_and_its_first_switch_goes_straight_on()
    {
        using var bed = new SceneBed(configure: o =>
        {
            o.Platform = PlatformKind.Desktop;
            // The same hook as in the mobile test is installed, so the platform alone accounts for
            // the difference.
            ZendriStartup.AddHook(o.StartupHooks, StartupPhase.BeforeSceneLoad, typeof(InAppUpdate), "Init", false, InAppUpdate.Init);
        });
        bed.Start("InitScene");
        bed.StepUntil(() => bed.Active == "MainMenu", what: "the switch to the menu");
        // A failed check would log this text, so its absence shows that the missing plug-in was
        // not called.
        Assert.Equal(0, bed.Count("Check app version"));
    }
}
