using System.Collections.Concurrent;
using System.Diagnostics;
using Corvenet.Accounts;

namespace Corvenet.Profiles.Tests;

/// <summary>
/// The real embedded store behind a recorder: when each save was asked for, and switches that make the next
/// restores or saves fail (a store that is down), which the real file cannot be made to do on cue.
/// </summary>
internal sealed class RecordingProfilesStore : IProfilesDatabaseAccessor
{
    private readonly IProfilesDatabaseAccessor _inner;
    private readonly Stopwatch _clock;
    private int _failRestores;
    private int _failUpdates;

    public RecordingProfilesStore(IProfilesDatabaseAccessor inner, Stopwatch clock)
    {
        _inner = inner;
        _clock = clock;
    }

    /// <summary>Milliseconds on the test clock at which saves were asked for, and the user.</summary>
    public ConcurrentQueue<(long At, string UserId)> Updates { get; } = new();

    public ConcurrentQueue<string> Restores { get; } = new();

    /// <summary>A gate a restore waits on before it reaches the file (null: none).</summary>
    public TaskCompletionSource? HoldRestores { get; set; }

    /// <summary>A gate a save waits on before it reaches the file (null: none).</summary>
    public TaskCompletionSource? HoldUpdates { get; set; }

    public void FailNextRestores(int count) => Volatile.Write(ref _failRestores, count);

    public void FailNextUpdates(int count) => Volatile.Write(ref _failUpdates, count);

    public async Task RestoreProfileAsync(ObservableServerProfile profile)
    {
        Restores.Enqueue(profile.UserId);
        await Task.Yield();
        var gate = HoldRestores;
        if (gate != null)
            await gate.Task;
        if (Interlocked.Decrement(ref _failRestores) >= 0)
            throw new IOException("the profiles store is down");
        await _inner.RestoreProfileAsync(profile);
    }

    public async Task UpdateProfileAsync(ObservableServerProfile profile)
    {
        Updates.Enqueue((_clock.ElapsedMilliseconds, profile.UserId));
        var gate = HoldUpdates;
        if (gate != null)
            await gate.Task;
        if (Interlocked.Decrement(ref _failUpdates) >= 0)
            throw new IOException("the profiles store is down");
        await _inner.UpdateProfileAsync(profile);
    }

    public void Dispose() => _inner.Dispose();
}
