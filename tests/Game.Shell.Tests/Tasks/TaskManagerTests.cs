/*
 * Checks the task manager's rules without its window: which tasks a report advances, when the
 * ready warning appears, how progress is restored from the save and when rewards are paid. Manager
 * builds the component with a given list or the shipped one. Tests that involve saving seed the
 * settings before the host starts, create the manager, then add the save system, whose step
 * performs the load. Saved task progress is a JSON string nested inside the save's own JSON, which
 * shapes several of the assertions.
 */
using System.Text.Json;
using Scalo.Engine;
using Scalo.Game.Shell.Save;
using Scalo.Game.Shell.Tasks;
using Scalo.Game.Shell.Wallet;

namespace Scalo.Game.Shell.Tests.Tasks;

public class TaskManagerTests
{
    /// <summary>Three tasks: "a" ×3 for 25, "b" ×1 for 10, "a" ×1 for 7; total 40.</summary>
    private const string SmallList = """
        { "totalRewardCoins": 40, "tasks": [
          { "TriggerID": "a", "NeedToEnd": 3, "Reward": 25 },
          { "TriggerID": "b", "NeedToEnd": 1, "Reward": 10 },
          { "TriggerID": "A", "NeedToEnd": 1, "Reward": 7 } ] }
        """;

    /// <summary>
    /// Without a list the manager falls back to the shipped one. A given list is set while the
    /// object is inactive, so it is in place before activation.
    /// </summary>
    private static TaskManager Manager(string? list = null)
    {
        var go = new GameObject("tasks");
        go.SetActive(false);
        var manager = go.AddComponent<TaskManager>();
        if (list is not null)
            manager.List = TaskList.Parse(list);
        go.SetActive(true);
        return manager;
    }

    [Fact]
    public void The_shipped_list_has_its_five_tasks_in_order()
    {
        var list = TaskList.Shipped();
        Assert.Equal(100, list.totalRewardCoins);
        Assert.Equal(
            new[] { ("opengame", 1, 10), ("playmodeCourse", 1, 20), ("playmin", 5, 30), ("playmin", 15, 60), ("endCourse", 1, 50) },
            list.tasks.Select(t => (t.TriggerID, t.NeedToEnd, t.Reward)));
    }

    /// <summary>
    /// Goals of zero and below, a null entry and a tasks value that is not an array must all
    /// surface as FormatException, whatever the parser hit first.
    /// </summary>
    [Theory]
    [InlineData("""{"tasks":[{"TriggerID":"x","NeedToEnd":0}]}""")]
    [InlineData("""{"tasks":[{"TriggerID":"x","NeedToEnd":-2}]}""")]
    [InlineData("""{"tasks":[null]}""")]
    [InlineData("""{"tasks":"x"}""")]
    public void A_list_with_an_unreachable_goal_or_a_bad_form_is_refused(string json) =>
        Assert.Throws<FormatException>(() => TaskList.Parse(json));

    [Fact]
    public void Reports_advance_every_matching_unfinished_task_in_any_letter_case()
    {
        using var bed = new ShellBed();
        var m = Manager(SmallList);
        // Upper-case "A" matches both the first task and the third. The third has a goal of 1, so
        // it becomes ready at once and raises the warning.
        m.AddActions("A", 1);
        Assert.Equal(new[] { 1, 0, 1 }, m.Tasks.Select(t => t.CurrentActions));
        Assert.True(m.WarnShown);

        m.SetWarn(false);
        // This brings the first task to 2 of 3 and skips the finished third one; nothing becomes
        // ready, so the lowered warning stays down.
        m.AddActions("a", 1);
        Assert.False(m.WarnShown);
        m.AddActions("a", 1);
        Assert.True(m.WarnShown);
        // With both "a" tasks finished and no task named "c", neither report may change a count.
        m.AddActions("a", 1);
        m.AddActions("c", 1);
        Assert.Equal(new[] { 3, 0, 1 }, m.Tasks.Select(t => t.CurrentActions));
        Assert.Equal(new[] { true, false, true }, m.Tasks.Select(t => t.Ready));
    }

    [Fact]
    public void The_shipped_tasks_count_minutes_twice_from_one_report()
    {
        using var bed = new ShellBed();
        var m = Manager();
        // The two "playmin" tasks, with goals 5 and 15, sit at positions 2 and 3, and both
        // advance.
        m.AddActions("PlayMin", 1);
        Assert.Equal(new[] { 0, 0, 1, 1, 0 }, m.Tasks.Select(t => t.CurrentActions));
    }

    [Fact]
    public void Saved_progress_restores_by_position_and_skips_entries_of_no_position()
    {
        // ID is a position in the list: 1 is task "b", while 9 and -1 fall outside 0 to 2 and cost
        // one warning each. The saved count of 2 is kept although the goal of "b" is 1.
        string tasks = """{"TotalCollected":false,"tasks":[{"ID":1,"CurrentActions":2,"Collected":false},{"ID":9,"CurrentActions":1},{"ID":-1,"CurrentActions":1}]}""";
        string save = JsonSerializer.Serialize(new Dictionary<string, string> { ["TaskManagerData"] = tasks });
        using var bed = new ShellBed(s => s.SetString(SaveSystem.Key, save));
        var m = Manager(SmallList);
        bed.AddSaveSystem();
        Assert.Equal(new[] { 0, 2, 0 }, m.Tasks.Select(t => t.CurrentActions));
        Assert.True(m.WarnShown);
        Assert.Equal(2, bed.Bed.Logged.Count(e => e.Kind == LogKind.Warning && e.Message.StartsWith("Saved progress of task")));

        // A manager created after the load must pick up the same saved progress.
        var late = Manager(SmallList);
        Assert.Equal(2, late.Tasks[1].CurrentActions);
    }

    [Fact]
    public void Unreadable_task_progress_is_kept_aside_and_every_task_starts_at_zero()
    {
        string save = JsonSerializer.Serialize(new Dictionary<string, string> { ["TaskManagerData"] = "{broken" });
        using var bed = new ShellBed(s => s.SetString(SaveSystem.Key, save));
        var m = Manager(SmallList);
        bed.AddSaveSystem();
        Assert.All(m.Tasks, t => Assert.Equal(0, t.CurrentActions));
        // The unreadable text survives under a new prefixed key, so resetting the tasks does not
        // lose it.
        string copy = Assert.Single(bed.OnDisk().Keys, k => k.StartsWith(TaskManager.CorruptKeyPrefix, StringComparison.Ordinal));
        Assert.Equal("{broken", bed.OnDisk().GetString(copy));
        Assert.Single(bed.Errors);
    }

    [Fact]
    public void Collecting_credits_the_whole_reward_and_saves_at_once_and_the_total_pays_once()
    {
        using var bed = new ShellBed();
        BankManager.Coins = 0;
        var m = Manager(SmallList);
        bed.AddSaveSystem();
        var paid = new List<int>();
        m.RewardPaid += (coins, _) => paid.Add(coins);
        m.AddActions("a", 3);
        m.AddActions("b", 1);

        // A new unit sharing the template is refused: only the units held by the manager can be
        // collected.
        Assert.False(m.CollectTask(new TaskUnit(m.Tasks[0].Template)));
        Assert.True(m.CollectTask(m.Tasks[0]));
        Assert.False(m.CollectTask(m.Tasks[0]));
        Assert.Equal(25, BankManager.Coins);
        // Coins is a number in the save, but TaskManagerData is a string, so it is unwrapped with
        // GetString before its text is searched.
        var stored = JsonDocument.Parse(bed.OnDisk().GetString(SaveSystem.Key)).RootElement;
        Assert.Equal(25, stored.GetProperty("Coins").GetInt32());
        Assert.Contains("\"Collected\":true", stored.GetProperty("TaskManagerData").GetString());

        Assert.False(m.CanCollectTotal);
        m.CollectTask(m.Tasks[1]);
        // Two of three rewards are taken here, so the total stays locked. The third task was made
        // ready by the same "a" report as the first.
        Assert.False(m.CollectTotal());
        m.CollectTask(m.Tasks[2]);
        Assert.True(m.CanCollectTotal);
        Assert.True(m.CollectTotal());
        Assert.False(m.CollectTotal());
        // The refused calls above must leave no trace: three rewards plus the total make 82, with
        // one RewardPaid event per payment.
        Assert.Equal(25 + 10 + 7 + 40, BankManager.Coins);
        Assert.Equal(new[] { 25, 10, 7, 40 }, paid);
        Assert.True(m.totalCollected);
        // The nested JSON has its quotes escaped by backslashes in the raw save, so these are
        // stripped before matching.
        Assert.Contains("\"TotalCollected\":true", bed.OnDisk().GetString(SaveSystem.Key).Replace("\\", ""));
    }

    [Fact]
    public void Rows_stand_ready_then_unfinished_then_collected()
    {
        using var bed = new ShellBed();
        var m = Manager("""
            { "totalRewardCoins": 1, "tasks": [
              { "TriggerID": "done", "NeedToEnd": 1, "Reward": 1 },
              { "TriggerID": "open", "NeedToEnd": 2, "Reward": 1 },
              { "TriggerID": "ready", "NeedToEnd": 1, "Reward": 1 },
              { "TriggerID": "ready2", "NeedToEnd": 1, "Reward": 1 } ] }
            """);
        // "open" gets 1 of its 2 actions and stays unfinished, while the other three become ready;
        // "done" is then collected.
        foreach (var id in new[] { "done", "ready", "ready2", "open" })
            m.AddActions(id, 1);
        m.CollectTask(m.Tasks[0]);
        var rows = new List<TaskUnit>();
        m.RowOrder(rows);
        // Among ready tasks the later one leads: "ready2" precedes "ready", although both the list
        // and the reports have them the other way round.
        Assert.Equal(new[] { "ready2", "ready", "open", "done" }, rows.Select(t => t.Template.TriggerID));
    }
}
