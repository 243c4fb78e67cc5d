namespace Scalo.Engine.Testing;

/// <summary>
/// A host running its frame loop on real time on a thread of its own, for tests that need real sockets and
/// timers. Work reaches the loop through <see cref="Invoke"/> (waits for the result) or <see cref="Post"/>.
/// Dispose quits the loop (quit callbacks run) and joins the thread, then fails on an exception the host logged
/// that the test did not name (<see cref="Exceptions"/>).
/// </summary>
public sealed class EngineLoopThread : IDisposable
{
    private readonly Thread thread;
    private readonly TaskCompletionSource<EngineHost> started = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private EngineHost? host;

    /// <summary>
    /// Starts the loop. <paramref name="configure"/> adjusts the options (scenes, folders); <paramref name="firstScene"/>
    /// is loaded at start. Frames run at <paramref name="targetFrameRate"/> per second.
    /// </summary>
    public EngineLoopThread(Action<EngineOptions>? configure = null, string? firstScene = null, int targetFrameRate = 120)
    {
        Folder = Path.Combine(Path.GetTempPath(), "scalo-loop-" + Guid.NewGuid().ToString("N"));
        thread = new Thread(() =>
        {
            try
            {
                var options = new EngineOptions
                {
                    DataPath = Path.Combine(Folder, "data"),
                    CachePath = Path.Combine(Folder, "cache"),
                    DeviceUniqueId = "test-device",
                    DeviceName = "test-machine",
                };
                configure?.Invoke(options);
                host = new EngineHost(options);
                Exceptions.Watch(host);
                host.Time.TargetFrameRate = targetFrameRate;
                host.Start(firstScene);
                started.SetResult(host);
            }
            catch (Exception e)
            {
                started.TrySetException(e);
                return;
            }
            host.Run();
        })
        { IsBackground = true, Name = "engine loop" };
        thread.Start();
        Host = started.Task.GetAwaiter().GetResult();
    }

    /// <summary>The host; touch its objects only inside <see cref="Invoke"/> or <see cref="Post"/>.</summary>
    public EngineHost Host { get; }

    /// <summary>The exceptions the host logged, and those the test expects.</summary>
    public LoggedExceptions Exceptions { get; } = new();

    /// <summary>The temporary folder holding the host's data and cache folders.</summary>
    public string Folder { get; }

    /// <summary>Queues work on the loop.</summary>
    public void Post(Action action) => Host.Post(action);

    /// <summary>Runs <paramref name="action"/> on the loop and waits for it (5 s at most by default).</summary>
    public void Invoke(Action action, TimeSpan? timeout = null) => Invoke(() => { action(); return 0; }, timeout);

    /// <summary>Runs <paramref name="func"/> on the loop and returns its result; its exception is rethrown here.</summary>
    public T Invoke<T>(Func<T> func, TimeSpan? timeout = null)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Host.Post(() =>
        {
            try { done.SetResult(func()); }
            catch (Exception e) { done.SetException(e); }
        });
        if (!((IAsyncResult)done.Task).AsyncWaitHandle.WaitOne(timeout ?? TimeSpan.FromSeconds(5)))
            throw new TimeoutException("The engine loop did not run the work in time.");
        return done.Task.GetAwaiter().GetResult();
    }

    /// <summary>Waits until <paramref name="condition"/>, checked on the loop once per frame, holds (or the time-out).</summary>
    public bool WaitUntil(Func<bool> condition, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            if (Invoke(condition))
                return true;
            Thread.Sleep(5);
        }
        return false;
    }

    /// <summary>Quits the loop, waits for its shutdown and removes the folder.</summary>
    public void Dispose()
    {
        Host.Application.Quit();
        thread.Join(TimeSpan.FromSeconds(10));
        try { Directory.Delete(Folder, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        Exceptions.ThrowIfUnexpected("The engine loop");
    }
}
