namespace Corvenet.Accounts;

/// <summary>
/// What the profiles module knows about saving one profile: a change not yet stored, a save under way, and how
/// many saves in a row have failed (for the retry delay).
/// </summary>
internal sealed class ProfileSaveState
{
    private int _dirty;
    private int _saving;
    private TaskCompletionSource? _running;

    public int Failures;

    /// <summary>Set by every change; cleared by the save that takes it.</summary>
    public bool IsDirty => Volatile.Read(ref _dirty) != 0;

    public bool IsSaving => Volatile.Read(ref _saving) != 0;

    /// <summary>Whether the profile holds anything the store does not have yet.</summary>
    public bool IsClean => !IsDirty && !IsSaving;

    public void MarkDirty() => Volatile.Write(ref _dirty, 1);

    /// <summary>Completes when the save under way (if any) has ended; set before <see cref="IsSaving"/> turns on.</summary>
    public Task Running => Volatile.Read(ref _running)?.Task ?? Task.CompletedTask;

    /// <summary>Starts a save: the changes so far are taken by it.</summary>
    public void BeginSave()
    {
        Volatile.Write(ref _running, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
        Volatile.Write(ref _saving, 1);
        Volatile.Write(ref _dirty, 0);
    }

    /// <summary>Ends a save; a failed one gives its changes back.</summary>
    public void EndSave(bool succeeded)
    {
        if (!succeeded)
            Volatile.Write(ref _dirty, 1);
        Volatile.Write(ref _saving, 0);
        Volatile.Read(ref _running)?.TrySetResult();
    }
}
