namespace Corvenet.Core;

/// <summary>
/// Collapses a burst of submissions into one run: every call replaces the work and restarts the quiet period, and
/// once no call has come for <c>interval</c> milliseconds the most recent work runs once, on a worker task. Every call
/// made while a run is waiting receives that run. A call that arrives after the run has already taken its work
/// receives a follow-up run that starts when the current one ends, so the last work submitted is never lost.
/// Calls may come from any thread. The quiet period is measured on the UTC wall clock.
/// </summary>
/// <typeparam name="T">The result type of the work.</typeparam>
public class DebounceDispatcher<T>
{
    private readonly object _locker = new();
    private readonly int _interval;
    private Task<T>? _waitingTask;
    private Func<Task<T>>? _functToInvoke;
    private DateTime _lastInvokeTime;

    // Set while the pending run is executing the work it took; submissions then go to the follow-up run.
    private bool _executing;
    private TaskCompletionSource<T>? _followUp;
    private CancellationToken _followUpToken;

    /// <summary>A new idle dispatcher with a quiet period of <paramref name="interval"/> milliseconds.</summary>
    public DebounceDispatcher(int interval)
    {
        if (interval < 0)
            throw new ArgumentOutOfRangeException(nameof(interval), interval, "The quiet period cannot be negative.");
        _interval = interval;
    }

    /// <summary>
    /// Submits <paramref name="function"/> and returns the run that will execute the most recent function
    /// submitted before it takes its work. The run fails or is cancelled when the work does, or when
    /// <paramref name="cancellationToken"/> is cancelled during the quiet period.
    /// </summary>
    public Task<T> DebounceAsync(Func<Task<T>> function, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(function);
        lock (_locker)
        {
            _functToInvoke = function;
            _lastInvokeTime = DateTime.UtcNow;
            if (_waitingTask == null)
            {
                _waitingTask = StartRun(new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously),
                    cancellationToken);
                return _waitingTask;
            }
            if (_executing)
            {
                if (_followUp == null)
                {
                    _followUp = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
                    _followUpToken = cancellationToken;
                }
                return _followUp.Task;
            }
            return _waitingTask;
        }
    }

    /// <summary>Whether fewer than the interval's milliseconds have passed since the most recent call.</summary>
    internal bool DelayContidion()
    {
        lock (_locker)
            return (DateTime.UtcNow - _lastInvokeTime).TotalMilliseconds < _interval;
    }

    // Called under _locker.
    private Task<T> StartRun(TaskCompletionSource<T> completion, CancellationToken cancellationToken)
    {
        _ = Task.Run(async () =>
        {
            try
            {
                completion.TrySetResult(await RunAsync(cancellationToken).ConfigureAwait(false));
            }
            catch (OperationCanceledException e)
            {
                completion.TrySetCanceled(e.CancellationToken);
            }
            catch (Exception e)
            {
                completion.TrySetException(e);
            }
        }, CancellationToken.None);
        return completion.Task;
    }

    private async Task<T> RunAsync(CancellationToken cancellationToken)
    {
        try
        {
            Func<Task<T>> work;
            while (true)
            {
                int wait;
                lock (_locker)
                {
                    double elapsed = (DateTime.UtcNow - _lastInvokeTime).TotalMilliseconds;
                    wait = (int)Math.Max(0, _interval - elapsed);
                }
                if (wait > 0)
                    await Task.Delay(wait, cancellationToken).ConfigureAwait(false);
                else
                    cancellationToken.ThrowIfCancellationRequested();

                lock (_locker)
                {
                    // A call came during the wait: wait out the rest of its quiet period.
                    if ((DateTime.UtcNow - _lastInvokeTime).TotalMilliseconds < _interval)
                        continue;
                    work = _functToInvoke!;
                    _executing = true;
                    break;
                }
            }
            return await work().ConfigureAwait(false);
        }
        finally
        {
            lock (_locker)
            {
                _executing = false;
                if (_followUp != null)
                {
                    var followUp = _followUp;
                    _followUp = null;
                    _waitingTask = StartRun(followUp, _followUpToken);
                    _followUpToken = default;
                }
                else
                {
                    _waitingTask = null;
                }
            }
        }
    }
}
