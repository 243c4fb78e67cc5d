namespace Corvenet.Core;

/// <summary>A <see cref="DebounceDispatcher{T}"/> for work without a result.</summary>
public class DebounceDispatcher : DebounceDispatcher<bool>
{
    /// <summary>A new idle dispatcher with a quiet period of <paramref name="interval"/> milliseconds.</summary>
    public DebounceDispatcher(int interval) : base(interval)
    {
    }

    /// <summary>Submits asynchronous work; the returned run completes once the work of the run has completed.</summary>
    public Task DebounceAsync(Func<Task> function, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(function);
        return DebounceAsync(async () =>
        {
            await function().ConfigureAwait(false);
            return true;
        }, cancellationToken);
    }

    /// <summary>
    /// Submits a plain action; the run starts it as a worker task of its own. The caller neither waits nor sees
    /// the result.
    /// </summary>
    public void Debounce(Action action, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(action);
        _ = DebounceAsync(() => Task.Run(action, cancellationToken), cancellationToken);
    }
}
