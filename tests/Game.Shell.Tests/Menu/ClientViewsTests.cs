/*
 * Drives the loading notice, the OK dialog and a fading view through their public events and
 * calls, and checks what a player would see after each. The notice and the dialog react to the
 * shared event channel Cvn.Events, so both must be built before an event is invoked. The fading
 * view is called directly, and the bed's steps move its animation on.
 */
using Corvenet.Core;
using Corvenet.Views;
using Scalo.Engine;
using Scalo.Engine.UI;

namespace Scalo.Game.Shell.Tests.Menu;

[Collection(ShellCollection.Name)]
public class ClientViewsTests
{
    [Fact]
    public void The_loading_notice_and_the_ok_dialog_follow_their_events_and_draw_texts_plain()
    {
        using var bed = new ShellBed();
        var canvas = UiBuilder.Canvas(bed.Host, "Canvas");
        var loading = LoadingInfoView.Build(canvas);
        var dialog = OkDialogBoxView.Build(canvas);
        bed.Step();
        Assert.False(loading.IsVisible || dialog.IsVisible);
        // A hidden view keeps its object active and is hidden through its canvas group.
        Assert.True(loading.GameObject.ActiveSelf && loading.canvasGroup.HidesSubtree);

        Cvn.Events.Invoke(CvnEventKeys.showLoadingInfo, "Joining <b>room</b>");
        // The tags come back as typed and RichText is false, so a room name cannot style the
        // notice.
        Assert.Equal((1f, "Joining <b>room</b>", false), (loading.canvasGroup.Alpha, loading.Info, loading.lables[0]!.RichText));
        Cvn.Events.Invoke(CvnEventKeys.showLoadingInfo, "Again");
        Assert.Equal("Again", loading.Info);
        Cvn.Events.Invoke(CvnEventKeys.hideLoadingInfo);
        Assert.True(loading.canvasGroup.HidesSubtree);

        int ok = 0;
        Cvn.Events.Invoke(CvnEventKeys.showOkDialogBox, new OkDialogBoxEventMessage("Room is full", () => ok++));
        Assert.Equal((true, "Room is full"), (dialog.IsVisible, dialog.Message));
        dialog.Ok();
        Assert.Equal((1, false), (ok, dialog.IsVisible));

        // Closing by event must not count as a press: the callback would raise ok from 1 to 11.
        Cvn.Events.Invoke(CvnEventKeys.showOkDialogBox, new OkDialogBoxEventMessage("Closed from afar", () => ok += 10));
        Cvn.Events.Invoke(CvnEventKeys.hideOkDialogBox);
        Assert.Equal((1, false), (ok, dialog.IsVisible));
    }

    private sealed class PlainView : UIView
    {
        public int Shown;
        protected override void OnShow() => Shown++;
    }

    [Fact]
    public void A_view_fades_in_and_out_in_unscaled_time_and_a_label_sets_plain_text()
    {
        using var bed = new ShellBed();
        var canvas = UiBuilder.Canvas(bed.Host, "Canvas");
        var view = UiBuilder.Node("View", canvas).GameObject.AddComponent(new PlainView { id = "PlainView" });
        UIViewFadeTweener.AddTo(view);
        Assert.True(view.canvasGroup.HidesSubtree);
        bed.Host.Time.TimeScale = 0; // a paused game still animates its views

        // The false argument asks for a fade: IsVisible flips at once while alpha follows over the
        // next frames.
        view.Show(false);
        Assert.True(view.IsVisible && view.canvasGroup.Alpha < 1f);
        bed.Step(20);
        Assert.Equal((1f, true, 1), (view.canvasGroup.Alpha, view.canvasGroup.Interactable, view.Shown));
        view.Hide(false);
        // Input is cut off as soon as hiding starts, although the view is still partly drawn.
        Assert.True(!view.IsVisible && !view.canvasGroup.Interactable && view.canvasGroup.Alpha > 0f);
        bed.Step(20);
        Assert.True(view.GameObject.ActiveSelf && view.canvasGroup.HidesSubtree);

        var label = UiBuilder.Label("Name", canvas, "").GameObject.AddComponent<UILable>();
        label.lableText = label.GetComponent<Text>();
        label.Text = "<color=red>Bob</color>";
        Assert.Equal(("<color=red>Bob</color>", false), (label.Text, label.lableText!.RichText));
    }
}
