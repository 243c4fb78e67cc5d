using Scalo.Engine;

namespace Scalo.Game.Shell.Tasks;

/// <summary>The tasks window: shows a task manager's rows, progress and total-reward button. Main thread.</summary>
public class TaskManagerForm : Component
{
    /// <summary>Shows or hides the marker that announces a ready task outside the window.</summary>
    public virtual void SetWarn(bool state) { }

    /// <summary>Shows the manager's state.</summary>
    public virtual void Refresh(TaskManager manager) { }
}
