/*
 * Checks how views show, hide and register, and how popups, titles and labels take their texts.
 * The bed attaches each view to a node of its own after running the optional set callback, so
 * fields that matter at creation, such as hideOnStart and id, belong in that callback.
 * RecordingView writes its listeners and overrides into Seen in the order they run, and AlphaProbe
 * does the same for components told by the view. ViewsManager finds views by id in a process-wide
 * registry, hence the bed's tag in ids. Frames are stepped only where destruction, drawing or
 * clicks need them.
 */
using Corvenet.Core.Tests.Support;
using Corvenet.Views;
using Scalo.Engine;
using Scalo.Engine.UI;

namespace Corvenet.Core.Tests.Views;

[Collection(ConsoleCollection.Name)]
public sealed class ViewsTests : IDisposable
{
    private readonly ViewsBed bed = new();

    public void Dispose() => bed.Dispose();

    /// <summary>
    /// Bundles the three canvas group values a show or hide switches, so one assert covers them.
    /// Hidden is (0, false, false); shown with useRaycastBlock off is (1, true, false).
    /// </summary>
    private static (float Alpha, bool Interactable, bool Blocks) Group(UIView view) =>
        (view.canvasGroup.Alpha, view.canvasGroup.Interactable, view.canvasGroup.BlocksRaycasts);

    [Fact]
    public void A_hide_at_creation_runs_the_whole_hide_and_a_show_switches_the_group_before_telling_the_components()
    {
        var view = bed.View<RecordingView>("Recorded");
        // Attached after the view hid itself at creation, so that first hide is missing from the
        // probe's list.
        var probe = view.GameObject.AddComponent<AlphaProbe>();
        var child = UiBuilder.Node("Child", view.Rect!).GameObject.AddComponent<AlphaProbe>();
        var off = UiBuilder.Node("Off", view.Rect!);
        var offProbe = off.GameObject.AddComponent<AlphaProbe>();
        // A probe on an inactive object is not told, whereas the one on the active child hears the
        // same calls as the view's own object.
        off.GameObject.SetActive(false);

        // Hidden at creation: the hooks ran before the subclass added its listeners.
        Assert.Equal(["OnHide"], view.Seen);
        // Hiding works through the canvas group; the object itself stays active.
        Assert.True(view.GameObject.ActiveSelf);
        Assert.Equal((0f, false, false), Group(view));

        view.Show(false);
        view.Hide(false);
        Assert.Equal(["OnHide", "show", "OnShow", "shown", "hide", "OnHide", "hidden"], view.Seen);
        // Components hear the view at full alpha both ways: a show switches the group on first, a hide last.
        Assert.Equal(["show@1", "hide@1"], probe.Seen);
        Assert.Equal(["show@1", "hide@1"], child.Seen);
        Assert.Empty(offProbe.Seen);
    }

    /// <summary>
    /// Public because the public theory method takes it as a parameter.
    /// </summary>
    public enum Case { ShowVisible, HideHidden, ToggleTwiceFromHidden, ShowWithoutRayBlock }

    [Theory]
    [InlineData(Case.ShowVisible)]
    [InlineData(Case.HideHidden)]
    [InlineData(Case.ToggleTwiceFromHidden)]
    [InlineData(Case.ShowWithoutRayBlock)]
    public void Shows_and_hides_do_only_what_changes_the_state(Case which)
    {
        var first = bed.View<RecordingView>("First");
        var view = bed.View<RecordingView>("Second", v =>
        {
            // Only ShowVisible begins with a visible view; the other cases start hidden.
            v.hideOnStart = which != Case.ShowVisible;
            v.allwaysOnTop = true;
            v.useRaycastBlock = which != Case.ShowWithoutRayBlock;
        });
        view.canvasGroup.Alpha = 0.5f; // what the scene gave it, kept while nothing changes
        // Moved below its sibling, so that being raised by allwaysOnTop shows as a changed index.
        view.Transform.SetAsFirstSibling();
        // Drops the entry left by the hide at creation, so the lists below hold only what the case
        // does.
        view.Seen.Clear();
        switch (which)
        {
            case Case.ShowVisible:
                view.Show(false);
                Assert.Empty(view.Seen);
                // A show on a visible view does nothing at all: alpha stays at 0.5 and, despite
                // allwaysOnTop, the index stays 0.
                Assert.Equal((0.5f, 0), (view.canvasGroup.Alpha, view.Transform.GetSiblingIndex()));
                view.Hide(false);
                Assert.Equal(["hide", "OnHide", "hidden"], view.Seen);
                Assert.Equal((0f, false, false), Group(view));
                break;
            case Case.HideHidden:
                view.Hide(false);
                Assert.Empty(view.Seen);
                Assert.Equal(0.5f, view.canvasGroup.Alpha);
                break;
            case Case.ToggleTwiceFromHidden:
                view.Toggle(false);
                Assert.True(view.IsVisible);
                // Before the toggle the view is at index 0 and its sibling at 1. Raising the view
                // to the end moves the sibling to 0 and the view to 1.
                Assert.Equal(first.Transform.GetSiblingIndex() + 1, view.Transform.GetSiblingIndex());
                view.Toggle(true);
                Assert.Equal(["show", "OnShow", "shown", "hide", "OnHide", "hidden"], view.Seen);
                Assert.Equal((false, (0f, false, false)), (view.IsVisible, Group(view)));
                break;
            case Case.ShowWithoutRayBlock:
                view.Show(false);
                Assert.Equal((1f, true, false), Group(view));
                break;
        }
    }

    [Fact]
    public void Hide_all_spares_views_that_ignore_it_and_views_never_registered()
    {
        // These views start visible, as a hide changes nothing on one already hidden.
        var plain = bed.View<RecordingView>("Plain", v => v.hideOnStart = false);
        var spared = bed.View<RecordingView>("Spared", v => { v.hideOnStart = false; v.ignoreHideAll = true; });
        // The empty id replaces the one the bed assigned, so the view is never registered: it logs
        // the warning and HideAllViews cannot reach it.
        var nameless = bed.View<RecordingView>("Nameless", v => { v.hideOnStart = false; v.id = ""; });
        // A hide that unregisters another view mid-walk does not break the walk.
        plain.OnHideEvent.AddListener(() => ViewsManager.Unregister(spared.Id));

        ViewsManager.HideAllViews(true);

        Assert.Equal((false, true, true), (plain.IsVisible, spared.IsVisible, nameless.IsVisible));
        Assert.True(bed.Log.Has(LogLevel.Warn, "Id field is empty therefore this UIView cannot be registered in ViewsManager"));
    }

    [Fact]
    public void A_destroyed_view_leaves_the_newer_view_of_its_id_registered_and_an_unknown_id_is_an_error()
    {
        var old = bed.View<RecordingView>("Menu");
        // Same name and same bed tag, hence the same id; the later view takes over the
        // registration.
        var newer = bed.View<RecordingView>("Menu");
        Assert.Equal(old.Id, newer.Id);

        EngineObject.Destroy(old.GameObject);
        // Destruction is carried out by the stepped frame. The old view's clean-up must leave an
        // entry alone that now belongs to another view, or the show below would not find the newer
        // one.
        bed.Step();
        ViewsManager.Show(newer.Id);
        Assert.True(newer.IsVisible);

        EngineObject.Destroy(newer.GameObject);
        bed.Step();
        // The id is read from the destroyed view's own field. With no view left under it, the
        // manager logs an error and does not throw.
        ViewsManager.Show(newer.Id);
        Assert.True(bed.Log.Has(LogLevel.Error, "View with Id " + newer.Id + " is not registered"));
        // The code listeners went with the view.
        Assert.Equal(0, newer.OnShowEvent.ListenerCount);
    }

    [Fact]
    public void Popup_labels_and_buttons_take_their_values_by_index_and_warn_for_each_missing_one()
    {
        var a = UiBuilder.Label("A", bed.Canvas, "a");
        var b = UiBuilder.Label("B", bed.Canvas, "b");
        var button = UiBuilder.Button("Go", bed.Canvas, "Go");
        var calls = new List<string>();
        // Plays the part of a listener set in the scene. SetButtonsClick replaces the action it
        // set earlier, "first", but keeps this one, so a click gives "scene" and then "second".
        button.OnClick.AddPersistentListener(() => calls.Add("scene"));
        // The popup's warnings go to its class's logger.
        using var log = new Scalo.TestSupport.LogCapture(nameof(RecordingPopup));
        var popup = bed.View<RecordingPopup>("Popup", p => { p.lables = [a, b]; p.buttons = [button]; });
        string name = popup.Name;

        // Three values meet two labels: indexes 0 and 1 are filled and index 2 only warns. Rich
        // text is off, so the tags show as plain characters.
        popup.SetLables("<b>one</b>", "two", "three");
        Assert.Equal(("<b>one</b>", false, "two"), (a.Value, a.RichText, b.Value));
        Assert.True(log.Has(LogLevel.Warn, "There is no lable assigned to " + name + " for value at index 2"));
        Assert.False(log.Has(LogLevel.Warn, "There is no lable assigned to " + name + " for value at index 1"));

        popup.SetButtonsClick(() => calls.Add("first"));
        // The second action has no button; it is reported with index 1 and never runs.
        popup.SetButtonsClick(() => calls.Add("second"), () => calls.Add("none"));
        button.OnClick.Invoke();
        Assert.Equal(["scene", "second"], calls);
        Assert.True(log.Has(LogLevel.Warn, "There is no button assigned to " + name + " for action at index 1"));

        popup.SetLables();
        popup.SetButtonsClick();
        Assert.True(log.Has(LogLevel.Warn, "There is no need to use SetLables method of " + name + " because of you do not pass any values as its parameters"));
        Assert.True(log.Has(LogLevel.Warn, "There is no need to use SetButtonsClick method of " + name + " because of you do not pass any action as its parameters"));
    }

    [Fact]
    public void A_hidden_view_is_skipped_by_the_ui_pass_and_draws_again_as_soon_as_it_is_shown()
    {
        // The view is the canvas's only content: hidden, the whole canvas draws nothing and is passed over.
        var canvas = UiBuilder.Canvas(bed.Host, "Lonely" + bed.Tag, sortingOrder: 5);
        var view = bed.View<RecordingView>("Lonely", parent: canvas);
        var button = UiBuilder.Button("LonelyButton" + bed.Tag, view.Rect!, "Press");
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        bed.Step(3);
        // Depth above 0 leaves out the canvas root and looks only at what lies beneath it.
        Assert.DoesNotContain(bed.Ui.QueryTree(), n => n.Name.StartsWith("Lonely", StringComparison.Ordinal) && n.Depth > 0);

        // Changed while the button is not drawn, so the tint has to be caught up when it shows
        // again.
        button.Interactable = false;
        view.Show(false);
        bed.Step();
        // The button rested while hidden; shown, it is tinted for its state again from the first frame it draws.
        Assert.Equal(button.DisabledColor, button.TargetGraphic!.Tint);
        button.Interactable = true;
        bed.Step();
        var text = bed.Ui.FindNode("Lonely" + bed.Tag + "Text");
        Assert.Equal((1f, "Lonely"), (text.EffectiveAlpha, text.Text));
        bed.Ui.ClickNode("LonelyButton" + bed.Tag);
        // These frames let the click play out, and it must count once.
        bed.Step(3);
        Assert.Equal(1, clicks);

        view.Hide(false);
        bed.Step();
        // FindNode throws for a node missing from the UI tree. The object is still active in the
        // hierarchy, so it is the hidden group that keeps it out.
        Assert.Throws<InvalidOperationException>(() => bed.Ui.FindNode("LonelyButton" + bed.Tag));
        Assert.True(view.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void Settings_edit_step_titles_and_frees_the_cursor_and_find_child_searches_depth_first()
    {
        var title = UiBuilder.Label("Title", bed.Canvas, "").GameObject.AddComponent<UILable>();
        title.lableText = title.GetComponent<Text>();
        var view = bed.View<RecordingView>("Edited", v => { v.titleLable = title; v.unlockCursor = true; });
        // With an empty id, ApplySettings fills id and title from the object's name and writes the
        // title to the label. The bed gives node and id the same text, so the refilled id still
        // matches the registration made at creation.
        view.id = "";
        view.ApplySettings();
        Assert.Equal((view.Name, view.Name, view.Name), (view.id, view.title, title.lableText!.Value));
        ViewsManager.Show(view.Name);
        Assert.True(view.IsVisible);

        // Hidden first because a show on a visible view does nothing, and the cursor is locked
        // only afterwards so that the show has something to undo.
        view.Hide(true);
        Cursor.LockState = CursorLockMode.Locked;
        Cursor.Visible = false;
        view.Show(true);
        Assert.Equal((CursorLockMode.None, true), (Cursor.LockState, Cursor.Visible));

        var a = UiBuilder.Node("A", view.Rect!);
        // This target lies two levels down in the first branch, the other directly under the view.
        // A search by levels would return the other one; going depth first returns this one.
        var deep = UiBuilder.Node("Target", UiBuilder.Node("A1", a));
        UiBuilder.Node("Target", view.Rect!);
        Assert.Same(deep.Transform, UIView.FindChild(view.Transform, "Target"));
        // The start node is not compared itself, so searching from the target for its own name
        // gives null.
        Assert.Null(UIView.FindChild(deep.Transform, "Target"));
    }

    [Fact]
    public void Labels_store_their_text_without_a_target_and_multi_labels_fill_only_what_both_sides_have()
    {
        // No lableText is assigned, so the component has to hold the string itself.
        var lone = bed.Canvas.GameObject.AddComponent<UILable>();
        lone.Text = "kept";
        Assert.Equal("kept", lone.Text);

        var labels = new[] { UiBuilder.Label("L0", bed.Canvas, "x"), UiBuilder.Label("L1", bed.Canvas, "y"), UiBuilder.Label("L2", bed.Canvas, "z") };
        var multi = bed.Canvas.GameObject.AddComponent(new UIMultiLable { lablesText = labels });
        // Two values for three labels leave the third at "z"; further down, four values fill three
        // labels and the extra "4" is dropped without an exception.
        multi.Text("<b>a</b>", "b");
        Assert.Equal(["<b>a</b>", "b", "z"], labels.Select(l => l.Value));
        Assert.False(labels[0].RichText);
        multi.Text("1", "2", "3", "4");
        Assert.Equal(["1", "2", "3"], labels.Select(l => l.Value));
    }
}
