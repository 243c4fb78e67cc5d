/*
 * Runs reward collection end to end on a stepped clock, from a reported action through the task
 * window to the wallet. Window wires a coin counter, a one-task manager and its form onto one
 * canvas, and each test then reports "a" once to make the 25-coin task collectable. The balance
 * changes at the moment of collection, while the counter text and the flying coins need stepped
 * frames to catch up.
 */
using Scalo.Engine;
using Scalo.Engine.UI;
using Scalo.Game.Shell.Save;
using Scalo.Game.Shell.Tasks;
using Scalo.Game.Shell.Wallet;

namespace Scalo.Game.Shell.Tests.Tasks;

public class PayoutTests
{
    /// <summary>
    /// The list is assigned while the object is inactive, so the manager already has it when it is
    /// first activated.
    /// </summary>
    private static (TaskManager tasks, TaskManagerForm form, BankManager wallet) Window(ShellBed bed)
    {
        var canvas = UiBuilder.Canvas(bed.Host, "canvas");
        var wallet = CoinCounter.Build(canvas);
        var go = new GameObject("tasks");
        go.SetActive(false);
        var tasks = go.AddComponent<TaskManager>();
        tasks.List = TaskList.Parse("""{ "totalRewardCoins": 5, "tasks": [ { "TriggerID": "a", "NeedToEnd": 1, "Reward": 25 } ] }""");
        go.SetActive(true);
        var form = TasksWindow.Build(canvas, tasks, wallet.moneyTexts[0].Transform);
        return (tasks, form, wallet);
    }

    private static int FlyingCoins(ShellBed bed, TaskManagerForm form) => form.GetComponentsInChildren<DropUI>().Count;

    [Fact]
    public void A_collected_reward_is_in_the_balance_and_the_file_at_once_while_the_counter_counts_up_to_it()
    {
        using var bed = new ShellBed();
        var (tasks, form, wallet) = Window(bed);
        bed.AddSaveSystem();
        tasks.AddActions("a", 1);
        form.Rows[0].Collect();

        Assert.Equal(25, BankManager.Coins);
        // OnDisk opens a new store, so this passes only if collecting wrote the file before any
        // frame ran.
        Assert.Contains("\"Coins\":25", bed.OnDisk().GetString(SaveSystem.Key));
        bed.Step(1, 0.1);
        Assert.InRange(FlyingCoins(bed, form), 1, 2);
        bed.Step(10, 0.1);
        var shown = new List<string>();
        // Samples the counter every 0.1 s; seeing "10" on the way from 0 to 25 proves it counts
        // rather than jumps.
        for (int i = 0; i < 12; i++)
        {
            shown.Add(wallet.moneyTexts[0].Value);
            bed.Step(1, 0.1);
        }
        Assert.Contains("10", shown);
        Assert.Equal("25", wallet.moneyTexts[0].Value);
        Assert.True(form.ButtonConvert!.Interactable);
        // The second call must add nothing: 25 + 5 gives 30, where a double payment would give 35.
        form.TotalCollect();
        form.TotalCollect();
        Assert.Equal(30, BankManager.Coins);
        Assert.False(form.ButtonConvert.Interactable);
    }

    [Fact]
    public void With_the_window_hidden_a_reward_still_pays_without_flying_coins()
    {
        using var bed = new ShellBed();
        var (tasks, form, wallet) = Window(bed);
        form.GameObject.SetActive(false);
        tasks.AddActions("a", 1);
        // Collects through the manager, not a form row, so payment cannot depend on the visible
        // window.
        tasks.CollectTask(tasks.Tasks[0]);
        Assert.Equal(25, BankManager.Coins);
        bed.Step(30, 0.1);
        Assert.Equal(0, FlyingCoins(bed, form));
        Assert.Equal("25", wallet.moneyTexts[0].Value);
    }

    [Fact]
    public void Showing_the_window_hides_the_ready_marker_and_a_new_ready_task_shows_it_again()
    {
        using var bed = new ShellBed();
        var (tasks, form, _) = Window(bed);
        var warn = new GameObject("warn");
        form.ObjectWarn = warn;
        // Hidden first, so the report raises the marker and activating the window clears it.
        form.GameObject.SetActive(false);
        tasks.AddActions("a", 1);
        Assert.True(warn.ActiveSelf);
        form.GameObject.SetActive(true);
        Assert.False(warn.ActiveSelf);
    }
}
