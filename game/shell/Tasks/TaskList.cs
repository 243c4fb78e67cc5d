using Scalo.Game.Shell.Save;

namespace Scalo.Game.Shell.Tasks;

/// <summary>
/// The task templates and the total reward, read from the game's task list. Tasks are only ever appended to the
/// list, since saved progress refers to tasks by position.
/// </summary>
public sealed class TaskList
{
    /// <summary>The total reward for collecting every task.</summary>
    public int totalRewardCoins;

    /// <summary>The templates in list order.</summary>
    public List<TaskUnitTemplate> tasks = new();

    /// <summary>The shipped task list.</summary>
    public static TaskList Shipped()
    {
        using var stream = typeof(TaskList).Assembly.GetManifestResourceStream("Scalo.Game.Shell.Tasks.tasks.json")
            ?? throw new InvalidOperationException("The game assembly carries no task list.");
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd());
    }

    /// <summary>
    /// Parses a task list; a template with a goal below 1 (which could never be reached and would divide by zero)
    /// is refused with the reason.
    /// </summary>
    public static TaskList Parse(string json)
    {
        if (!JsonRecord.TryRead<TaskList>(json, out var list, out string error))
            throw new FormatException("The task list could not be read: " + error);
        list.tasks ??= new List<TaskUnitTemplate>();
        for (int i = 0; i < list.tasks.Count; i++)
        {
            var t = list.tasks[i] ?? throw new FormatException($"Task {i} of the task list is empty.");
            if (t.NeedToEnd < 1)
                throw new FormatException($"Task {i} (\"{t.TriggerID}\") needs {t.NeedToEnd} actions; a task needs at least 1.");
            t.TriggerID ??= "";
            t.LocalizedTitleID ??= "";
            t.LocalizedDescID ??= "";
            t.Icon ??= "";
        }
        return list;
    }
}
