/*
 * Drives the dialog boxes, the loading strip and the notice list on a test canvas, mostly through
 * the events that show and hide them. Each test builds one view on the bed's canvas, invokes
 * events or presses buttons, and then reads the view's visibility, text and recorded callbacks.
 * Views that need input or time are advanced with bed.Step. The password test also reads and
 * writes the shared Cvn.Options, which outlive the view.
 */
using Corvenet.Core.Tests.Support;
using Corvenet.Views;
using Scalo.Engine;
using Scalo.Engine.InputDevices;
using Scalo.Engine.UI;

namespace Corvenet.Core.Tests.Views;

[Collection(ConsoleCollection.Name)]
public sealed class DialogsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test gets its own bed and
    /// disposes it at the end.
    /// </summary>
    private readonly ViewsBed bed = new();

    public void Dispose() => bed.Dispose();

    [Fact]
    public void The_ok_box_runs_only_the_last_shows_callback_after_hiding_and_the_hide_event_runs_none()
    {
        var box = OkDialogBoxView.Build(bed.Canvas);
        var calls = new List<string>();
        Cvn.Events.Invoke(CvnEventKeys.showOkDialogBox, new OkDialogBoxEventMessage("<b>first</b>", () => calls.Add("first")));
        // This show comes while the first is still open. It replaces both message and callback,
        // which is why "first" never enters the list when Ok is pressed.
        Cvn.Events.Invoke(CvnEventKeys.showOkDialogBox, new OkDialogBoxEventMessage("second", () =>
        {
            // Hidden before the callback runs, so the callback may open the box again.
            calls.Add("second, visible " + box.IsVisible);
            Cvn.Events.Invoke(CvnEventKeys.showOkDialogBox, new OkDialogBoxEventMessage("again"));
        }));
        Assert.Equal((true, "second"), (box.IsVisible, box.Message));
        box.Ok();
        Assert.Equal(["second, visible False"], calls);
        Assert.Equal((true, "again"), (box.IsVisible, box.Message));
        box.Ok(); // no callback: it only hides
        Assert.False(box.IsVisible);

        Cvn.Events.Invoke(CvnEventKeys.showOkDialogBox, new OkDialogBoxEventMessage("closed from afar", () => calls.Add("afar")));
        Cvn.Events.Invoke(CvnEventKeys.hideOkDialogBox);
        Assert.False(box.IsVisible);
        // The one entry is still "second, visible False", so hiding by event did not run the
        // "afar" callback.
        Assert.Single(calls);

        // A payload of another type, or none, leaves the box as it was.
        Cvn.Events.Invoke(CvnEventKeys.showOkDialogBox, "not a dialog");
        Cvn.Events.Invoke(CvnEventKeys.showOkDialogBox);
        Assert.Equal((false, "closed from afar"), (box.IsVisible, box.Message));
    }

    [Theory]
    [InlineData("YesButton", "yes")]
    [InlineData("NoButton", "no")]
    public void The_yes_no_box_runs_the_pressed_answer_only(string button, string expected)
    {
        var box = YesNoDialogBoxView.Build(bed.Canvas);
        var calls = new List<string>();
        Cvn.Events.Invoke(CvnEventKeys.showYesNoDialogBox, new YesNoDialogBoxEventMessage("Leave?", () => calls.Add("yes"), () => calls.Add("no")));
        // The box is stepped once before the click and three times after it, so that the press has
        // been handled when the list is read.
        bed.Step();
        bed.Ui.ClickNode(button);
        bed.Step(3);
        Assert.Equal([expected], calls);
        Assert.False(box.IsVisible);
    }

    [Fact]
    public void The_password_box_masks_stores_the_typed_text_calls_back_and_starts_empty_at_the_next_show()
    {
        var box = PasswordInputDialogBoxView.Build(bed.Canvas);
        int submitted = 0;
        Cvn.Events.Invoke(CvnEventKeys.showPasswordDialogBox, new PasswordInputDialoxBoxEventMessage("Room requires the password", () => submitted++));
        bed.Step();
        var input = box.passwordInputField!;
        Assert.True(input.IsFocused);
        InputSystem.For(bed.Host).Script.Type("secret");
        bed.Step(3);
        // The field's value stays the typed text while the drawn text has one asterisk per
        // character: six for "secret". The drawn text is read from the node, or from the text
        // component if the node reports none.
        Assert.Equal(("secret", "******"), (input.Value, bed.Ui.FindNode("PasswordDialogInput").Text ?? input.TextComponent!.Value));

        bed.Ui.ClickNode("PasswordDialogSubmit");
        bed.Step(3);
        // Submitting does three things: it stores the text under the option key, runs the callback
        // once and hides the box.
        Assert.Equal(("secret", 1, false), (Cvn.Options.AsString("-cvnRoomPassword"), submitted, box.IsVisible));

        // Adding 10 instead of 1 tells this callback from the first one: the counter stays 1 until
        // this one runs and is 11 afterwards.
        Cvn.Events.Invoke(CvnEventKeys.showPasswordDialogBox, new PasswordInputDialoxBoxEventMessage("Again", () => submitted += 10));
        Assert.Equal("", input.Value);
        Cvn.Events.Invoke(CvnEventKeys.hidePasswordDialogBox);
        Assert.Equal(1, submitted);
        // The hide keeps the last callback; an empty text is stored too.
        box.Submit();
        // The default "unset" would come back if the option had no value, so getting "" shows that
        // the empty text really was stored.
        Assert.Equal(("", 11), (Cvn.Options.AsString("-cvnRoomPassword", "unset"), submitted));
        // The typed password must not reach any log line, at whatever level.
        Assert.DoesNotContain(bed.Log.Entries, l => l.Text.Contains("secret", StringComparison.Ordinal));
    }

    [Fact]
    public void The_loading_view_shows_the_latest_text_plain_and_one_hide_hides_it()
    {
        var loading = LoadingInfoView.Build(bed.Canvas);
        var strip = loading.Transform.Find("LoadingInfoStrip")!.GetComponent<RectTransform>()!;
        Assert.Equal(-220f, strip.AnchoredPosition.Y);
        Cvn.Events.Invoke(CvnEventKeys.showLoadingInfo, "Connecting...");
        Cvn.Events.Invoke(CvnEventKeys.showLoadingInfo, "<color=red>Joining</color>");
        Assert.Equal((true, "<color=red>Joining</color>"), (loading.IsVisible, loading.Info));
        // The cast hands over null as a payload typed object. The view then clears its text
        // instead of keeping the previous one.
        Cvn.Events.Invoke(CvnEventKeys.showLoadingInfo, (object?)null);
        Assert.Equal("", loading.Info);
        Cvn.Events.Invoke(CvnEventKeys.showLoadingInfo, 42);
        Assert.Equal("", loading.Info);
        Cvn.Events.Invoke(CvnEventKeys.hideLoadingInfo);
        Assert.False(loading.IsVisible);
    }

    [Fact]
    public void Notices_fill_five_rows_the_sixth_takes_the_oldest_row_last_and_each_goes_five_seconds_after_it_came()
    {
        var notices = NoticeView.Build(bed.Canvas);
        bed.Step();
        Assert.Equal(["NoticeItem_0", "NoticeItem_1", "NoticeItem_2", "NoticeItem_3", "NoticeItem_4"],
            Enumerable.Range(0, notices.messagesContainer!.Transform.ChildCount).Select(i => notices.messagesContainer.Transform.GetChild(i).Name));
        Assert.False(notices.IsVisible);

        // The steps are 0.02 s long, so the notices come at 0, 0.5, 1, 1.5, 2 and 2.5 s and the
        // loop ends at 3 s. All five rows are still in use when the sixth notice arrives, which
        // forces the reuse of the oldest.
        for (int i = 0; i < 6; i++)
        {
            notices.Notifications_OnNotificationReceivedEvent("Hello <b>player " + i + "</b>");
            bed.Step(25); // half a second
        }
        var container = notices.messagesContainer.Transform;
        // Rows are read in container order and hidden ones are skipped, so the list runs from the
        // oldest notice to the newest.
        var shown = Enumerable.Range(0, container.ChildCount).Select(i => container.GetChild(i))
            .Where(t => t.GameObject.ActiveSelf).Select(t => t.GetComponent<NoticeItem>()!.Text).ToList();
        // Six within 3 s: the sixth took the first one's row, last in the container.
        Assert.Equal(["Hello <b>player 1</b>", "Hello <b>player 2</b>", "Hello <b>player 3</b>", "Hello <b>player 4</b>", "Hello <b>player 5</b>"], shown);
        Assert.Equal("NoticeItem_0", container.GetChild(container.ChildCount - 1).Name);
        Assert.False(container.GetChild(container.ChildCount - 1).GetComponent<NoticeItem>()!.lableText!.RichText);
        Assert.True(notices.IsVisible);

        // The sixth came at 2.5 s and goes at 7.5 s, five seconds later; the second (0.5 s) went at 5.5 s.
        bed.Step(220); // 7.4 s
        Assert.True(container.GetChild(container.ChildCount - 1).GameObject.ActiveSelf);
        // A hidden row keeps its text, so the expired notice can still be found by it.
        Assert.False(notices.noticeItems.Single(n => n.Text == "Hello <b>player 1</b>").GameObject.ActiveSelf);
        // Ten more steps reach 7.6 s, just past the sixth notice's end at 7.5 s.
        bed.Step(10);
        Assert.All(Enumerable.Range(0, container.ChildCount), i => Assert.False(container.GetChild(i).GameObject.ActiveSelf));
    }
}
