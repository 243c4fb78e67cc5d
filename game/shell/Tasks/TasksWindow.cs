/*
 * Builds the tasks window in code and wires it to the TaskManagerForm that runs it. Build makes
 * the window inactive, hands the form its labels, bar, total button, list area and two factories,
 * then switches the window on and attaches the tasks. Row is one of those factories: given the
 * list area, it makes a TaskSlotUI with blank texts and its collect button already connected.
 * Captions are read from ShellTexts once, in the language of that moment.
 */
using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.UI;
using Scalo.Game.Shell.Panels;
using Scalo.Game.Shell.Texts;
using Scalo.Game.Shell.Wallet;
using static Scalo.Game.Shell.Panels.PanelKit;

namespace Scalo.Game.Shell.Tasks;

/// <summary>Builds the tasks window: a row per task, the collected count with its bar and the total-reward button.</summary>
public static class TasksWindow
{
    /// <summary>Window size in pixels.</summary>
    public const float Width = 700, Height = 640;

    /// <summary>
    /// Builds the window centred on <paramref name="parent"/> for <paramref name="tasks"/>; coins fly to
    /// <paramref name="coinTarget"/> when given. The ready marker is <paramref name="warn"/> (null: none).
    /// </summary>
    public static TaskManagerForm Build(RectTransform parent, TaskManager tasks, Transform? coinTarget = null, GameObject? warn = null)
    {
        var holder = UiBuilder.Node("TasksWindow", parent);
        holder.Stretch();
        // Stays off while the form is added and its fields are filled; it goes on only after the
        // last field is set, just before Attach.
        holder.GameObject.SetActive(false);
        var paper = Window("Window", holder, Width, Height, ShellTexts.Get("tasks"));
        var form = holder.GameObject.AddComponent<TaskManagerForm>();

        form.TextProgress = Label("Progress", paper, "", 20, 12, 80, 32, 22);
        form.SliderProgress = Place(UiBuilder.Slider("ProgressBar", paper), 100, 22, 340, 14);
        form.SliderProgress.Interactable = false;
        var total = Button("Total", paper, "", 470, 8, 200, 44, form.TotalCollect, Gold);
        var totalRt = total.GetComponent<RectTransform>()!;
        // Looked up before TotalReward puts a second Text under the button, so the search meets
        // the button's own caption.
        total.GetComponentInChildren<Text>(true)!.Value = ShellTexts.Get("total");
        // Keeps 80 of the button's 200 pixels clear of the caption, for the coin (x 120 to 144)
        // and the sum (148 to 200).
        total.GetComponentInChildren<Text>(true)!.RectTransform.Stretch(0, 0, 80, 0);
        Coin("TotalCoin", totalRt, 120, 10, 24);
        form.TextTotalReward = Label("TotalReward", totalRt, "", 148, 0, 52, 44, 20);
        form.ButtonConvert = total;

        var content = UiBuilder.Node("Tasks", paper);
        content.SetFixed(new Vector2(0, 1), new Vector2(16, -66), new Vector2(Width - 40, Height - 120), new Vector2(0, 1));
        form.TasksContent = content;
        form.TaskUnitSlot = Row;
        form.TargetCoinPosition = coinTarget;
        form.ObjectWarn = warn;
        // Makes a new coin per call; the parent must carry a RectTransform. The coin stays put
        // until DropUI.Play starts its flight, which ends by destroying it.
        form.dropCoinTemplate = under => Coin("FlyingCoin", under.GameObject.GetComponent<RectTransform>()!, 0, 0, 28).GameObject.AddComponent<DropUI>();
        holder.GameObject.SetActive(true);
        form.Attach(tasks);
        return form;
    }

    private static TaskSlotUI Row(RectTransform content)
    {
        float w = Width - 40;
        // Placed at 0, 0 whatever its index, so the position in the list is not decided here. The
        // 8 pixels taken off RowHeight leave a gap between rows set RowHeight apart.
        var back = Place(UiBuilder.Panel("Row", content, Color.White), 0, 0, w, TaskManagerForm.RowHeight - 8);
        var rt = back.RectTransform;
        var row = back.GameObject.AddComponent<TaskSlotUI>();
        row.Group = back.GameObject.AddComponent<CanvasGroup>();
        row.ImageIcon = Place(UiBuilder.Panel("Icon", rt, Color.White), 12, 14, 56, 56);
        row.TextTitle = Label("Title", rt, "", 84, 6, 330, 30, 21);
        row.TextDescription = Label("Description", rt, "", 84, 36, 330, 24, 15);
        row.TextDescription.Color = Color.FromBytes(80, 80, 80);
        row.SliderProgress = Place(UiBuilder.Slider("Progress", rt), 84, 66, 250, 10);
        row.SliderProgress.Interactable = false;
        row.TextProgress = Label("ProgressText", rt, "", 344, 58, 70, 24, 16);
        var collect = Button("Collect", rt, "", w - 190, 12, 176, 60, null, Color.FromBytes(226, 236, 214));
        var collectRt = collect.GetComponent<RectTransform>()!;
        var label = collect.GetComponentInChildren<Text>(true)!;
        label.RectTransform.Stretch(0, 28, 0, 0);
        row.TextCollectedButton = label;
        Coin("Coin", collectRt, 58, 34, 20);
        row.TextCollectButton = Label("Reward", collectRt, "", 84, 30, 80, 26, 18);
        row.ButtonCollect = collect;
        collect.OnClick.AddListener(row.Collect);
        // Covers x 52 to 72 and y 54 to 74, so it overlaps the corner of the icon, which ends at
        // 68 and 70.
        var mark = Place(UiBuilder.Panel("DoneMark", rt, Color.FromBytes(40, 140, 60)), 52, 54, 20, 20);
        mark.RaycastTarget = false;
        row.ObjectMark = mark.GameObject;
        return row;
    }
}
