using Corvenet.Core;

namespace Corvenet.Accounts;

public partial class ProfilesModule
{
    /// <summary>A property of a profile in memory changed: save it after a quiet time, and push the change.</summary>
    protected virtual void OnProfileChangedEventHandler(ObservableServerProfile profile)
    {
        SaveState(profile).MarkDirty();
        ScheduleSave(profile);

        var client = profile.ClientPeer;
        var sender = profile.SendDebounceDispatcher;
        if (client != null && client.IsConnected && sender != null)
            _ = sender.DebounceAsync(() => PushStep(profile));
        else
            profile.ClearUpdates();
    }

    private void ScheduleSave(ObservableServerProfile profile)
    {
        var dispatcher = profile.SaveThrottleDispatcher;
        if (dispatcher == null)
            return;
        // A change that comes while a save runs gets a run of its own after it (the dispatcher's follow-up), so
        // it is never left out.
        _ = dispatcher.DebounceAsync(() => SaveStep(profile));
    }

    /// <summary>
    /// Stores the profile. A failed save keeps the changes dirty and is tried again after a growing delay (up to
    /// 30 s), until one succeeds.
    /// </summary>
    private async Task SaveStep(ObservableServerProfile profile)
    {
        var state = SaveState(profile);
        if (!state.IsDirty)
            return;
        state.BeginSave();
        var succeeded = false;
        try
        {
            await profileDatabaseAccessor!.UpdateProfileAsync(profile).ConfigureAwait(false);
            succeeded = true;
            state.Failures = 0;
        }
        catch (Exception error)
        {
            var failures = ++state.Failures;
            logger.Error("Could not save the profile of user " + profile.UserId + " (attempt " + failures + "): " + error);
        }
        finally
        {
            state.EndSave(succeeded);
        }

        if (!succeeded)
            _ = RetrySaveAsync(profile, state.Failures);
    }

    private async Task RetrySaveAsync(ObservableServerProfile profile, int failures)
    {
        var delay = Math.Min(MaxSaveRetryDelay, Math.Max(LookInterval, Milliseconds(saveProfileDebounceTime)) << Math.Min(failures - 1, 8));
        await Task.Delay(delay).ConfigureAwait(false);
        ScheduleSave(profile);
    }

    /// <summary>
    /// Sends the changes made since the last push to the owner's client. Reading and clearing happen under the
    /// profile's lock, so a change made meanwhile goes with the next push instead of being lost.
    /// </summary>
    private Task PushStep(ObservableServerProfile profile)
    {
        byte[] updates;
        lock (profile.SyncRoot)
        {
            updates = profile.GetUpdates();
            profile.ClearUpdates();
        }
        var client = profile.ClientPeer;
        if (client != null && client.IsConnected && HasEntries(updates))
            client.SendMessage(MessageHelper.Create(CvnOpCodes.UpdateClientProfile, updates), DeliveryMethod.ReliableSequenced);
        return Task.CompletedTask;
    }

    // An update form starts with its entry count; zero means nothing to send.
    private static bool HasEntries(byte[] updates) =>
        updates.Length >= 4 && (updates[0] | updates[1] | updates[2] | updates[3]) != 0;
}
