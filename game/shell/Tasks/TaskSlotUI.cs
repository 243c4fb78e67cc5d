using System.Globalization;
using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.UI;
using Scalo.Game.Shell.Panels;
using Scalo.Game.Shell.Texts;

namespace Scalo.Game.Shell.Tasks;

/// <summary>One row of the tasks window: the task's icon, texts, progress and collect button. Main thread.</summary>
public sealed class TaskSlotUI : Component
{
    private TaskUnit? currentUnit;

    /// <summary>The row's controls (set by the window's builder).</summary>
    public Text? TextTitle { get; set; }
    /// <summary>The description.</summary>
    public Text? TextDescription { get; set; }
    /// <summary>The progress "n/m".</summary>
    public Text? TextProgress { get; set; }
    /// <summary>The reward on the collect button.</summary>
    public Text? TextCollectButton { get; set; }
    /// <summary>The state on the collect button ("Collect", "Completed").</summary>
    public Text? TextCollectedButton { get; set; }
    /// <summary>The icon.</summary>
    public Image? ImageIcon { get; set; }
    /// <summary>The progress bar.</summary>
    public Slider? SliderProgress { get; set; }
    /// <summary>The collect button.</summary>
    public Button? ButtonCollect { get; set; }
    /// <summary>The row's opacity group.</summary>
    public CanvasGroup? Group { get; set; }
    /// <summary>The done mark.</summary>
    public GameObject? ObjectMark { get; set; }

    /// <summary>The manager the collect button reports to.</summary>
    public TaskManager? Manager { get; set; }

    /// <summary>Gives the row its task and shows it.</summary>
    public void Initialize(TaskUnit unit)
    {
        currentUnit = unit;
        UpdateUI();
    }

    /// <summary>The row's task.</summary>
    public TaskUnit? GetCurrentUnit() => currentUnit;

    /// <summary>Where the collect button stands (the payout's start).</summary>
    public Vector3 GetButtonPosition() => ButtonCollect?.Transform.Position ?? Transform.Position;

    /// <summary>Collects the row's task (the collect button).</summary>
    public void Collect()
    {
        if (currentUnit is not null)
            Manager?.CollectTask(currentUnit);
    }

    /// <summary>Shows the task's state.</summary>
    public void UpdateUI()
    {
        if (currentUnit is not { } unit)
            return;
        var t = unit.Template;
        bool done = unit.Done;
        if (TextTitle is not null) TextTitle.Value = ShellTexts.Get(t.LocalizedTitleID);
        if (TextDescription is not null) TextDescription.Value = ShellTexts.Get(t.LocalizedDescID);
        if (ImageIcon is not null) ImageIcon.Color = PanelKit.ParseColor(t.Icon);
        if (TextProgress is not null)
            TextProgress.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", unit.CurrentActions, t.NeedToEnd);
        if (SliderProgress is not null)
            SliderProgress.SetValueWithoutNotify(Math.Clamp(unit.CurrentActions / (float)t.NeedToEnd, 0f, 1f));
        if (TextCollectButton is not null)
            TextCollectButton.Value = t.Reward.ToString(CultureInfo.InvariantCulture);
        if (TextCollectedButton is not null)
        {
            TextCollectedButton.Value = done && unit.Collected ? ShellTexts.Get("cmpltd") : ShellTexts.Get("clctit");
            TextCollectedButton.Color = done && !unit.Collected ? Color.FromBytes(20, 130, 40) : Color.FromBytes(60, 60, 60);
        }
        ObjectMark?.SetActive(done && unit.Collected);
        if (ButtonCollect is not null) ButtonCollect.Interactable = done && !unit.Collected;
        if (Group is not null) Group.Alpha = unit.Collected ? 0.5f : 1f;
    }
}
