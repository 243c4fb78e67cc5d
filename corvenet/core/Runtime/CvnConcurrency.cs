namespace Corvenet.Core;

/// <summary>Main-thread dispatch for worker and session threads.</summary>
public sealed class CvnConcurrency
{
    /// <summary>Queues <paramref name="action"/> for the main thread's next frame (see <see cref="CvnTimer.RunInMainThread"/>).</summary>
    public void RunInMainThread(Action action) => CvnTimer.RunInMainThread(action);
}
