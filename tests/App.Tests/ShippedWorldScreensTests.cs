using Corvenet.Core;
using Corvenet.Views;
using Corvenet.Views.Demos.Notices;
using Scalo.App.Demos;
using Scalo.Engine.Testing;
using Scalo.Engine.UI;

namespace Scalo.App.Tests;

/// <summary>
/// The world demo's screens as the build list ships them, headless: the world screen, and a zone with a notice
/// whose name holds markup and its players list open, each checked for fit at the window's size and at 1024x768.
/// </summary>
[Collection("display")]
public sealed class ShippedWorldScreensTests : IDisposable
{
    private readonly EngineTestBed bed = new(o => AppScenes.Register(o.BuildList));

    public ShippedWorldScreensTests() => bed.Host.MakeCurrent();

    public void Dispose()
    {
        Cvn.Connection.Close(false);
        bed.Dispose();
    }

    private IEnumerable<string> Check(string screen) => ShippedScreensTests.Check(bed, screen);

    [Fact]
    public void The_world_and_a_zone_with_a_notice_and_its_players_fit_and_the_zone_reads_the_notice_as_markup()
    {
        var problems = new List<string>();
        bed.Start(DemoWorldScene.Name);
        bed.Step(10);
        problems.AddRange(Check("world"));

        bed.Host.Scenes.LoadScene(DemoZoneScene.Zone1);
        bed.Step(10);
        var notices = bed.Host.FindObjectOfType<NoticeView>(true)!;
        var markup = FakeNoticeManager.NoticeText(CvnJson.Create("<b>ada</b>"), CvnJson.Create("clear the spinning logs on the first try"));
        notices.Notifications_OnNotificationReceivedEvent(markup);
        Cvn.Events.Invoke(CvnEventKeys.showPlayersListView, 0);
        bed.Step(30);
        var ui = UiSystem.For(bed.Host);
        var row = ui.QueryTree().Single(n => n.Name == "NoticeItemText" && n.EffectiveAlpha > 0.01f);
        Assert.Equal("\"<b>ada</b>\"\n\"clear the spinning logs on the first try\"", row.Text);
        var label = notices.noticeItems[^1].lableText!;
        Assert.True(label.RichText && label.Value == markup, label.Value);
        Assert.Contains(ui.QueryTree(), n => n.Name == "PlayersListView" && n.EffectiveAlpha > 0.01f);
        problems.AddRange(Check("zone with a notice and its players"));

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
