namespace Scalo.Game.Shell.Tasks;

/// <summary>A task's template: the trigger id that advances it (any letter case), its text keys, icon, goal and reward.</summary>
public sealed class TaskUnitTemplate
{
    /// <summary>The trigger id that advances the task, compared without regard to case.</summary>
    public string TriggerID = "";

    /// <summary>Text key of the title.</summary>
    public string LocalizedTitleID = "";

    /// <summary>Text key of the description.</summary>
    public string LocalizedDescID = "";

    /// <summary>The icon: a colour "#RRGGBB" drawn as a solid badge.</summary>
    public string Icon = "";

    /// <summary>The count that finishes the task (at least 1).</summary>
    public int NeedToEnd = 1;

    /// <summary>Coins the task pays.</summary>
    public int Reward;
}
