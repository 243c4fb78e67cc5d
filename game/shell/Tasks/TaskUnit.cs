namespace Scalo.Game.Shell.Tasks;

/// <summary>A task: its template, progress count and whether its reward was taken. Counting, then ready, then collected.</summary>
public sealed class TaskUnit
{
    /// <summary>Makes a task at 0 from its template.</summary>
    public TaskUnit(TaskUnitTemplate template) => Template = template;

    /// <summary>The template.</summary>
    public TaskUnitTemplate Template { get; }

    /// <summary>Progress count.</summary>
    public int CurrentActions { get; internal set; }

    /// <summary>The reward was taken.</summary>
    public bool Collected { get; internal set; }

    /// <summary>The goal is reached.</summary>
    public bool Done => CurrentActions >= Template.NeedToEnd;

    /// <summary>The goal is reached and the reward not yet taken.</summary>
    public bool Ready => Done && !Collected;
}
