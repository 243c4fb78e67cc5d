using Corvenet.Core;

namespace Corvenet.Accounts;

public partial class ProfilesModule
{
    /// <summary>
    /// A user signed in: reuse the profile in memory or restore a new one, then attach it to the connection. Returns
    /// at once; the restore goes on on a worker task.
    /// </summary>
    protected virtual void OnUserLoggedInEventHandler(IUserPeerExtension user)
    {
        ArgumentNullException.ThrowIfNull(user);
        _ = LoadProfileAsync(user);
    }

    /// <summary>
    /// Loads or reuses the profile of a user who signed in and attaches it to the user's connection. Completes with
    /// the profile, or null when its restore failed (logged; the profile is then not kept, so nothing built on
    /// defaults can overwrite the stored values later).
    /// </summary>
    protected async Task<ObservableServerProfile?> LoadProfileAsync(IUserPeerExtension user)
    {
        var peer = user.Peer;
        var userId = user.UserId;
        try
        {
            if (peer != null)
            {
                peer.OnConnectionCloseEvent -= disconnectedHandler;
                peer.OnConnectionCloseEvent += disconnectedHandler;
            }

            TaskCompletionSource<ObservableServerProfile?>? mine = null;
            ObservableServerProfile? profile;
            while (true)
            {
                Task<ObservableServerProfile?>? other = null;
                lock (membership)
                {
                    if (profilesList.TryGetValue(userId, out profile))
                        break;
                    if (loading.TryGetValue(userId, out var pending))
                    {
                        other = pending.Task;
                    }
                    else
                    {
                        mine = new TaskCompletionSource<ObservableServerProfile?>(TaskCreationOptions.RunContinuationsAsynchronously);
                        loading[userId] = mine;
                        failedRestores.TryRemove(userId, out _);
                        break;
                    }
                }
                // Another sign-in of this user is restoring the profile: take its result.
                if (await other.ConfigureAwait(false) == null)
                    return null;
            }

            if (mine == null)
            {
                if (logger.IsLogging(LogLevel.Debug))
                    logger.Debug("User " + userId + " already contains profile in memory. Uset it");
                profile!.ClientPeer = peer;
                // Pending changes were pushed to the previous connection or are dropped now: the new client asks
                // for the whole profile.
                profile.ClearUpdates();
            }
            else
            {
                profile = await RestoreNewProfileAsync(user, mine).ConfigureAwait(false);
                if (profile == null)
                    return null;
            }

            if (peer != null)
                peer.AddExtension(new ProfilePeerExtension(profile, peer));
            // A user who left while the profile was restored found nothing to unload then: unload it now (the
            // step keeps it when the user is back by then).
            if (peer is { IsConnected: false } || authModule != null && !authModule.IsUserLoggedInById(userId))
            {
                if (peer != null)
                    peer.ClearExtension<ProfilePeerExtension>();
                if (ReferenceEquals(profile.ClientPeer, peer))
                    profile.ClientPeer = null;
                ScheduleUnload(profile);
            }
            return profile;
        }
        catch (Exception error)
        {
            logger.Error("Could not load the profile of user " + userId + ": " + error);
            return null;
        }
    }

    private async Task<ObservableServerProfile?> RestoreNewProfileAsync(IUserPeerExtension user,
        TaskCompletionSource<ObservableServerProfile?> completion)
    {
        var userId = user.UserId;
        ObservableServerProfile? profile = null;
        try
        {
            if (logger.IsLogging(LogLevel.Debug))
                logger.Debug("User " + userId + " needs to create or load profile from db");
            profile = CreateProfile(userId, user.Peer);
            profile.SaveThrottleDispatcher = new DebounceDispatcher(Milliseconds(saveProfileDebounceTime));
            profile.SendDebounceDispatcher = new DebounceDispatcher(Milliseconds(clientUpdateDebounceTime));
            profile.UnloadDebounceDispatcher = new DebounceDispatcher(Milliseconds(unloadProfileAfter));

            await profileDatabaseAccessor!.RestoreProfileAsync(profile).ConfigureAwait(false);

            // Restoring marked every stored property changed; none of it is to be pushed or saved.
            profile.ClearUpdates();
            profile.OnModifiedInServerEvent += changedHandler;
            lock (membership)
            {
                profilesList[userId] = profile;
                loading.TryRemove(userId, out _);
            }
        }
        catch (Exception error)
        {
            logger.Error("Could not restore the profile of user " + userId + ": " + error);
            lock (membership)
            {
                failedRestores[userId] = true;
                loading.TryRemove(userId, out _);
            }
            completion.TrySetResult(null);
            return null;
        }

        // One line per sign-in is for debugging, not for the default level.
        if (logger.IsLogging(LogLevel.Debug))
            logger.Debug(profile.ToString());
        Raise(Volatile.Read(ref _loadedListeners), profile, nameof(OnProfileLoaded));
        completion.TrySetResult(profile);
        return profile;
    }

    /// <summary>
    /// A user signed out (or the connection of a signed-in user closed): detach the profile from the connection and
    /// unload it after <see cref="unloadProfileAfter"/> unless the user signs in again meanwhile.
    /// </summary>
    protected virtual void OnUserLoggedOutEvent(IUserPeerExtension user)
    {
        ArgumentNullException.ThrowIfNull(user);
        var peer = user.Peer;
        ObservableServerProfile? profile = null;
        if (peer != null && peer.TryGetExtension<ProfilePeerExtension>(out var extension) && extension != null)
        {
            profile = extension.Profile;
            peer.ClearExtension<ProfilePeerExtension>();
        }
        profile ??= GetProfileByUserId(user.UserId);
        if (profile == null)
            return;
        if (ReferenceEquals(profile.ClientPeer, peer))
            profile.ClientPeer = null;
        ScheduleUnload(profile);
    }

    /// <summary>The connection of a client closed: unload its profile when it still carries one.</summary>
    protected virtual void OnPeerPlayerDisconnectedEventHandler(IPeer peer)
    {
        peer.OnConnectionCloseEvent -= disconnectedHandler;
        if (!peer.TryGetExtension<ProfilePeerExtension>(out var extension) || extension == null)
            return;
        peer.ClearExtension<ProfilePeerExtension>();
        var profile = extension.Profile;
        if (ReferenceEquals(profile.ClientPeer, peer))
            profile.ClientPeer = null;
        ScheduleUnload(profile);
    }

    private void ScheduleUnload(ObservableServerProfile profile)
    {
        var dispatcher = profile.UnloadDebounceDispatcher;
        if (dispatcher == null)
            return;
        _ = dispatcher.DebounceAsync(() =>
        {
            UnloadStep(profile);
            return Task.CompletedTask;
        });
    }

    /// <summary>
    /// Takes the profile out of memory unless its user is signed in again. A profile with changes the store does
    /// not have yet stays until they are saved, so that a later sign-in never restores older values.
    /// </summary>
    private void UnloadStep(ObservableServerProfile profile)
    {
        try
        {
            lock (membership)
            {
                if (authModule != null && authModule.IsUserLoggedInById(profile.UserId))
                {
                    if (logger.IsLogging(LogLevel.Debug))
                        logger.Debug("Kept the profile of user " + profile.UserId + ": the user is signed in again");
                    return;
                }
                if (!profilesList.TryGetValue(profile.UserId, out var listed) || !ReferenceEquals(listed, profile))
                    return;
                if (!SaveState(profile).IsClean)
                {
                    ScheduleUnload(profile);
                    return;
                }
                profilesList.TryRemove(profile.UserId, out _);
                profile.OnModifiedInServerEvent -= changedHandler;
            }
            if (logger.IsLogging(LogLevel.Debug))
                logger.Debug("Unloaded the profile of user " + profile.UserId);
        }
        catch (Exception error)
        {
            logger.Error("Could not unload the profile of user " + profile.UserId + ": " + error);
        }
    }
}
