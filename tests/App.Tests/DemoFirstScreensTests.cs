using Corvenet.Core;
using Corvenet.Views;
using Scalo.App.Boot;
using Scalo.App.Demos;
using Scalo.Engine;
using Scalo.Engine.InputDevices;
using Scalo.Engine.Testing;
using Scalo.Engine.UI;
using Scalo.TestSupport;
using Zendri.Framework.Dialogs;

namespace Scalo.App.Tests;

/// <summary>
/// Every demo of the list in its shipped scene, started as the executable starts it: it opens on its line of what to
/// try, answers Escape with the quit question, and its first screen and that question fit the screen.
/// </summary>
[Collection("display")]
public sealed class DemoFirstScreensTests
{
    public static TheoryData<string> Demos => new(DemoList.All.Select(d => d.Name));

    [Theory]
    [MemberData(nameof(Demos))]
    public void Each_demo_opens_on_what_to_try_asks_to_quit_on_Escape_and_fits_the_screen(string name)
    {
        var demo = DemoList.Find(name)!;
        using var bed = new EngineTestBed(o =>
        {
            AppScenes.Register(o.BuildList);
            AppStartup.Register(o.StartupHooks, demo.Scene);
        });
        bed.Host.MakeCurrent();
        try
        {
            bed.Start(demo.Scene);
            bed.Step(10);
            // No master runs here: the notice of the connection still being made goes, as it does once one answers.
            Cvn.Events.Invoke(CvnEventKeys.hideLoadingInfo);
            bed.Step(20);
            var ui = UiSystem.For(bed.Host);
            Assert.Equal(demo.Try, ui.FindNode("DemoTryLine").Text);
            var first = LayoutCheck.Problems(bed.Host);
            Assert.True(first.Count == 0, name + ":\n" + string.Join("\n", first));

            InputSystem.For(bed.Host).Script.Tap(KeyCode.Escape);
            bed.Step(30);
            Assert.True(WarningPanel.IsShown, name + ": Escape asked nothing");
            Assert.Contains(ui.QueryTree(), n => n.Path.Contains("WarningPanel", StringComparison.Ordinal) && n.Text == "Do you want to quit ?");
            var asking = LayoutCheck.Problems(bed.Host);
            Assert.True(asking.Count == 0, name + " asking to quit:\n" + string.Join("\n", asking));
        }
        finally
        {
            Cvn.Connection.Close(false);
        }
    }
}
