using System.Collections;
using System.Globalization;
using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.UI;
using Scalo.Game.Shell.Settings;
using Scalo.Game.Shell.Wallet;

namespace Scalo.Game.Shell.Tasks;

/// <summary>
/// The tasks window: one row per task (ready first, then unfinished, then collected), the collected count, the
/// total-reward button and the payout animation (the coins are credited before it starts). Main thread.
/// </summary>
public sealed class TaskManagerForm : Component
{
    /// <summary>Height of a row in pixels (rows stand one under another in their order).</summary>
    public const float RowHeight = 92;

    private readonly List<TaskSlotUI> rows = new();
    private readonly List<TaskUnit> order = new();
    private TaskManager? manager;

    /// <summary>Makes one row under the given parent (the row template).</summary>
    public Func<RectTransform, TaskSlotUI>? TaskUnitSlot { get; set; }

    /// <summary>The parent of the rows.</summary>
    public RectTransform? TasksContent { get; set; }
    /// <summary>The collected share.</summary>
    public Slider? SliderProgress { get; set; }
    /// <summary>The collected count "c/t".</summary>
    public Text? TextProgress { get; set; }
    /// <summary>The total reward.</summary>
    public Text? TextTotalReward { get; set; }
    /// <summary>The total-reward button.</summary>
    public Button? ButtonConvert { get; set; }
    /// <summary>Where flying coins go.</summary>
    public Transform? TargetCoinPosition { get; set; }
    /// <summary>The marker that announces a ready task, outside the window.</summary>
    public GameObject? ObjectWarn { get; set; }
    /// <summary>Makes one flying coin under the window (null: no flying coins).</summary>
    public Func<Transform, DropUI>? dropCoinTemplate { get; set; }

    /// <summary>The rows in task order.</summary>
    public IReadOnlyList<TaskSlotUI> Rows => rows;

    /// <summary>Connects the window to <paramref name="tasks"/> and shows it.</summary>
    public void Attach(TaskManager tasks)
    {
        if (manager is not null)
            manager.RewardPaid -= OnRewardPaid;
        manager = tasks;
        tasks.form = this;
        tasks.RewardPaid += OnRewardPaid;
        SetWarn(tasks.WarnShown);
        Refresh(tasks);
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        // Opening the window is seeing the ready tasks.
        manager?.SetWarn(false);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (manager is not null)
        {
            manager.RewardPaid -= OnRewardPaid;
            if (manager.form == this)
                manager.form = null;
        }
    }

    /// <summary>The total-reward button.</summary>
    public void TotalCollect() => manager?.CollectTotal();

    /// <summary>Shows or hides the ready marker.</summary>
    public void SetWarn(bool state) => ObjectWarn?.SetActive(state);

    /// <summary>Shows <paramref name="tasks"/>' state: the count, the total button, every row in its order.</summary>
    public void Refresh(TaskManager tasks)
    {
        int collected = 0, total = tasks.Tasks.Count;
        foreach (var task in tasks.Tasks)
            if (task.Collected)
                collected++;
        SliderProgress?.SetValueWithoutNotify(total == 0 ? 0f : collected / (float)total);
        if (TextProgress is not null)
            TextProgress.Value = collected.ToString(CultureInfo.InvariantCulture) + "/" + total.ToString(CultureInfo.InvariantCulture);
        if (ButtonConvert is not null)
            ButtonConvert.Interactable = tasks.CanCollectTotal;
        if (TextTotalReward is not null)
            TextTotalReward.Value = tasks.totalRewardCoins.ToString(CultureInfo.InvariantCulture);

        if (rows.Count == 0 && TaskUnitSlot is not null && TasksContent is not null)
            foreach (var task in tasks.Tasks)
            {
                var row = TaskUnitSlot(TasksContent);
                row.Manager = tasks;
                row.Initialize(task);
                rows.Add(row);
            }
        foreach (var row in rows)
            row.UpdateUI();

        tasks.RowOrder(order);
        for (int place = 0; place < order.Count; place++)
            foreach (var row in rows)
                if (row.GetCurrentUnit() == order[place])
                {
                    var rt = row.GetComponent<RectTransform>()!;
                    rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, -place * RowHeight);
                }
    }

    private void OnRewardPaid(int reward, TaskUnit? from)
    {
        Vector3 start = ButtonConvert?.Transform.Position ?? Transform.Position;
        foreach (var row in rows)
            if (from is not null && row.GetCurrentUnit() == from)
                start = row.GetButtonPosition();
        // The manager runs the payout: the window may be hidden (then no coins fly) and the counting goes on.
        var runner = manager is { IsActiveAndEnabled: true } m ? (Component)m : this;
        if (runner.IsActiveAndEnabled)
            runner.StartRoutine(Payout(reward, start));
    }

    /// <summary>
    /// Animates a payout already credited: ten coins fly from <paramref name="start"/> (while the window shows), then
    /// the counter counts up to the balance in ten steps.
    /// </summary>
    private IEnumerator Payout(int reward, Vector3 start)
    {
        var wait = new WaitForSeconds(0.1f);
        for (int i = 0; i < 10; i++)
        {
            if (!GameObject.ActiveInHierarchy || dropCoinTemplate is null || TargetCoinPosition is null)
                continue;
            var coin = dropCoinTemplate(Transform);
            coin.Transform.Position = start;
            coin.Play(TargetCoinPosition.Position, 1f);
            yield return wait;
        }
        yield return wait;
        int to = BankManager.Coins;
        int from = (int)Math.Max(0, (long)to - reward);
        for (int step = 1; step <= 10; step++)
        {
            SoundManager.PlaySound(SoundItem.checkpoint);
            BankManager.Instance?.ShowBalance(from + (int)((long)(to - from) * step / 10));
            yield return wait;
        }
        BankManager.Instance?.ShowBalance(BankManager.Coins);
    }
}
