using Scalo.Engine;
using Scalo.Game.Shell.Save;
using Scalo.Game.Shell.Wallet;
using Zendri.Framework.Runtime;
using Zendri.Media.Localization;

namespace Scalo.Game.Shell.Tasks;

/// <summary>
/// Small goals with coin rewards: counts the actions other parts of the game report by trigger id, pays a ready
/// task's reward when it is collected and, once every task is collected, the total reward. Its state travels in
/// the save record as <c>TaskManagerData</c>. Main thread.
/// </summary>
public sealed class TaskManager : Component
{
    /// <summary>Where an unreadable <c>TaskManagerData</c> is kept aside: this prefix and the UTC seconds.</summary>
    public const string CorruptKeyPrefix = "TaskManagerData.corrupt-";

    private sealed class State
    {
        public TaskManager? Instance;
    }

    private static State S => HostLocal<State>.GetOrCreate(ZendriHost.Current, static _ => new State());

    private readonly List<TaskUnit> initializedTasks = new();
    private bool subscribedToSave;

    /// <summary>The last created task manager of the host while it lives, else null.</summary>
    public static TaskManager? Instance => S.Instance is { IsDestroyed: false } m ? m : null;

    /// <summary>The templates and total reward (the shipped list unless a scene sets another before the manager wakes).</summary>
    public TaskList List { get; set; } = TaskList.Shipped();

    /// <summary>The tasks in template order.</summary>
    public IReadOnlyList<TaskUnit> Tasks => initializedTasks;

    /// <summary>The total reward for collecting every task.</summary>
    public int totalRewardCoins => List.totalRewardCoins;

    /// <summary>The total reward was taken.</summary>
    public bool totalCollected { get; private set; }

    /// <summary>The marker that announces a ready task is shown (the tasks window hides it when it opens).</summary>
    public bool WarnShown { get; private set; }

    /// <summary>The tasks window, when the scene has one.</summary>
    public TaskManagerForm? form { get; set; }

    /// <summary>Raised on the main thread when a reward was credited: the coins and where the payout starts (a row's task, or null for the total).</summary>
    public event Action<int, TaskUnit?>? RewardPaid;

    /// <inheritdoc />
    protected override void Awake()
    {
        S.Instance = this;
        Initialize();
        if (SaveSystem.IsLoaded)
            LoadSaveData();
        else
        {
            SaveSystem.OnSaveLoaded += OnSaveLoaded;
            subscribedToSave = true;
        }
        UpdateUI();
        LocalizationManager.OnLanguageLoaded += OnLanguageLoaded;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (subscribedToSave)
            SaveSystem.OnSaveLoaded -= OnSaveLoaded;
        LocalizationManager.OnLanguageLoaded -= OnLanguageLoaded;
    }

    private void OnLanguageLoaded(Languages.Language _) => UpdateUI();

    /// <summary>Makes one task per template, in template order, while the task list is empty.</summary>
    public void Initialize()
    {
        if (initializedTasks.Count > 0)
            return;
        foreach (var template in List.tasks)
            initializedTasks.Add(new TaskUnit(template));
    }

    private void OnSaveLoaded(SaveSystemData data) => LoadSaveData(data);

    /// <summary>Takes the tasks' state from the current save record.</summary>
    public void LoadSaveData() => LoadSaveData(SaveSystem.Instance?.Data);

    private void LoadSaveData(SaveSystemData? record)
    {
        var saved = new TaskSaveData();
        string text = record?.TaskManagerData ?? "";
        if (text.Length > 0)
        {
            if (JsonRecord.TryRead<TaskSaveData>(text, out var read, out string error))
                saved = read;
            else
                SaveSystem.KeepAside(Host, "TaskManagerData", CorruptKeyPrefix, text, error);
        }
        foreach (var entry in saved.tasks ?? new List<TaskSaveData.TaskSaveUnitData>())
        {
            if (entry is null)
                continue;
            if (entry.ID < 0 || entry.ID >= initializedTasks.Count)
            {
                Host.Log.Warning($"Saved progress of task {entry.ID} is skipped: the task list has {initializedTasks.Count} tasks.");
                continue;
            }
            var task = initializedTasks[entry.ID];
            task.CurrentActions = Math.Max(0, entry.CurrentActions);
            task.Collected = entry.Collected;
            if (task.Ready)
                SetWarn(true);
        }
        totalCollected = saved.TotalCollected;
        UpdateUI();
    }

    /// <summary>Adds <paramref name="count"/> to every unfinished task whose trigger id equals <paramref name="triggerID"/> in any letter case.</summary>
    public void AddActions(string triggerID, int count)
    {
        bool changed = false;
        foreach (var task in initializedTasks)
        {
            if (task.Done || !string.Equals(task.Template.TriggerID, triggerID, StringComparison.OrdinalIgnoreCase))
                continue;
            task.CurrentActions = (int)Math.Min((long)task.CurrentActions + count, int.MaxValue);
            changed = true;
            if (task.Done)
                SetWarn(true);
        }
        if (changed)
            UpdateUI();
    }

    /// <summary>
    /// Collects a ready task: marks it, credits its whole reward and saves at once; the payout the window shows only
    /// animates the counter. A task that is not ready is left alone (false).
    /// </summary>
    public bool CollectTask(TaskUnit task)
    {
        if (!task.Ready || !initializedTasks.Contains(task))
            return false;
        task.Collected = true;
        Pay(task.Template.Reward, task);
        return true;
    }

    /// <summary>Whether every task is collected and the total reward not yet taken.</summary>
    public bool CanCollectTotal
    {
        get
        {
            if (totalCollected)
                return false;
            foreach (var task in initializedTasks)
                if (!task.Collected)
                    return false;
            return true;
        }
    }

    /// <summary>Takes the total reward once every task is collected: credited and saved at once (false when not allowed).</summary>
    public bool CollectTotal()
    {
        if (!CanCollectTotal)
            return false;
        totalCollected = true;
        Pay(totalRewardCoins, null);
        return true;
    }

    private void Pay(int reward, TaskUnit? from)
    {
        BankManager.AddCoins(reward);
        SaveSystem.Instance?.SaveData();
        RewardPaid?.Invoke(reward, from);
        UpdateUI();
    }

    /// <summary>The tasks' state as the JSON text the save record keeps.</summary>
    public string GetSaveDataJSON()
    {
        // The autosave asks every 15 s and the tasks seldom move: the text is made again only when what it holds
        // changed.
        if (savedText is not null && SavedStateHolds())
            return savedText;
        var data = new TaskSaveData { TotalCollected = totalCollected };
        savedState.Clear();
        for (int i = 0; i < initializedTasks.Count; i++)
        {
            var task = initializedTasks[i];
            data.tasks.Add(new TaskSaveData.TaskSaveUnitData { ID = i, CurrentActions = task.CurrentActions, Collected = task.Collected });
            savedState.Add((task.CurrentActions, task.Collected));
        }
        savedTotal = totalCollected;
        return savedText = JsonRecord.Write(data);
    }

    private string? savedText;
    private bool savedTotal;
    private readonly List<(int Actions, bool Collected)> savedState = new();

    private bool SavedStateHolds()
    {
        if (savedTotal != totalCollected || savedState.Count != initializedTasks.Count)
            return false;
        for (int i = 0; i < savedState.Count; i++)
            if (savedState[i] != (initializedTasks[i].CurrentActions, initializedTasks[i].Collected))
                return false;
        return true;
    }

    /// <summary>Shows or hides the ready marker.</summary>
    public void SetWarn(bool state)
    {
        WarnShown = state;
        form?.SetWarn(state);
    }

    /// <summary>Refreshes the tasks window, when there is one.</summary>
    public void UpdateUI() => form?.Refresh(this);

    /// <summary>
    /// Fills <paramref name="rows"/> with the tasks in the order the window shows them: the ready ones first (a later
    /// task ahead of an earlier one), then the unfinished, then the collected.
    /// </summary>
    public void RowOrder(List<TaskUnit> rows)
    {
        rows.Clear();
        rows.AddRange(initializedTasks);
        foreach (var task in initializedTasks)
        {
            if (task.Collected)
            {
                rows.Remove(task);
                rows.Add(task);
            }
            else if (task.Ready)
            {
                rows.Remove(task);
                rows.Insert(0, task);
            }
        }
    }
}
