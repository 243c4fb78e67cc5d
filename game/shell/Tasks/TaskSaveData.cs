namespace Scalo.Game.Shell.Tasks;

/// <summary>The tasks' stored state, kept as JSON text inside the save record's <c>TaskManagerData</c>.</summary>
public sealed class TaskSaveData
{
    /// <summary>The reward for finishing every task was taken.</summary>
    public bool TotalCollected;

    /// <summary>One entry per task.</summary>
    public List<TaskSaveUnitData> tasks = new();

    /// <summary>A task's stored state; <see cref="ID"/> is its position in the task list.</summary>
    public sealed class TaskSaveUnitData
    {
        /// <summary>The task's position in the task list.</summary>
        public int ID;

        /// <summary>Progress count.</summary>
        public int CurrentActions;

        /// <summary>The reward was taken.</summary>
        public bool Collected;
    }
}
