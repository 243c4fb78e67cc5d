using System.Diagnostics;
using Corvenet.Core;

namespace Corvenet.Accounts;

public partial class ProfilesModule
{
    /// <summary>
    /// A game client asks for its own profile (the payload, a number, is ignored): Unauthorized when not signed
    /// in; Success with the full form once the profile is ready; Failed when its restore failed; NotFound when it
    /// is not ready within <see cref="timeToWaitProfile"/>.
    /// </summary>
    protected virtual void ClientFillInProfileValuesRequestHandler(IIncomingMessage message)
    {
        var user = message.Peer.GetExtension<IUserPeerExtension>();
        if (user == null)
        {
            message.Respond(ResponseStatus.Unauthorized);
            return;
        }
        _ = AnswerClientFillAsync(message, user.UserId);
    }

    private async Task AnswerClientFillAsync(IIncomingMessage message, string userId)
    {
        try
        {
            var peer = message.Peer;
            var clock = Stopwatch.StartNew();
            while (clock.ElapsedMilliseconds < timeToWaitProfile)
            {
                if (peer.TryGetExtension<ProfilePeerExtension>(out var extension) && extension != null)
                {
                    extension.Profile.ClientPeer = peer;
                    message.Respond(extension.Profile.ToBytes(), ResponseStatus.Success);
                    return;
                }
                if (await RestoreFailed(userId, Remaining(clock)).ConfigureAwait(false))
                {
                    message.Respond(ResponseStatus.Failed);
                    return;
                }
                await Task.Delay(LookInterval).ConfigureAwait(false);
            }
            message.Respond(ResponseStatus.NotFound);
        }
        catch (Exception error)
        {
            logger.Error(error);
        }
    }

    /// <summary>
    /// A room asks for a player's profile (the payload is the user id): Unauthorized without the permission;
    /// Success with the full form once the profile is restored; Failed when its restore failed or it did not
    /// appear within <see cref="timeToWaitProfile"/>.
    /// </summary>
    protected virtual void ServerFillInProfileValuesRequestHandler(IIncomingMessage message)
    {
        if (!HasPermissionToEditProfiles(message.Peer))
        {
            logger.Error("Master server received a request to get a profile, but peer who tried to update it did not have sufficient permissions");
            message.Respond(ResponseStatus.Unauthorized);
            return;
        }
        var userId = message.AsString();
        if (timeToWaitProfile <= 0)
        {
            message.Respond(ResponseStatus.Failed);
            return;
        }
        _ = AnswerServerFillAsync(message, userId);
    }

    private async Task AnswerServerFillAsync(IIncomingMessage message, string userId)
    {
        try
        {
            var clock = Stopwatch.StartNew();
            while (true)
            {
                if (profilesList.TryGetValue(userId, out var profile))
                {
                    message.Respond(profile.ToBytes(), ResponseStatus.Success);
                    return;
                }
                if (clock.ElapsedMilliseconds >= timeToWaitProfile || await RestoreFailed(userId, Remaining(clock)).ConfigureAwait(false))
                    break;
                await Task.Delay(LookInterval).ConfigureAwait(false);
            }
            message.Respond(ResponseStatus.Failed);
        }
        catch (Exception error)
        {
            logger.Error(error);
        }
    }

    /// <summary>
    /// A room sends the changes it made: per profile the user id, a length and the profile's update form. Entries
    /// of users not in memory are skipped; a failing entry is logged and the others still apply. Dropped (with a
    /// log line) without the permission.
    /// </summary>
    protected virtual void ServerUpdateProfileValuesHandler(IIncomingMessage message)
    {
        if (!HasPermissionToEditProfiles(message.Peer))
        {
            logger.Error("Master server received an update for a profile, but peer who tried to update it did not have sufficient permissions");
            return;
        }

        using var reader = new EndianBinaryReader(EndianBitConverter.Big, new MemoryStream(message.AsBytes(), false));
        var count = reader.ReadInt32();
        for (var i = 0; i < count; i++)
        {
            var userId = reader.ReadString();
            var length = reader.ReadInt32();
            var updates = reader.ReadBytes(length);
            try
            {
                if (profilesList.TryGetValue(userId, out var profile))
                    profile.ApplyUpdates(updates);
            }
            catch (Exception error)
            {
                Logs.Error("Error while trying to handle profile updates from master server");
                Logs.Error(error);
            }
        }
    }

    /// <summary>
    /// True when the user's last restore failed; waits (at most <paramref name="limit"/> ms) for a restore under
    /// way and tells whether it failed. False at once when none is under way.
    /// </summary>
    private async Task<bool> RestoreFailed(string userId, int limit)
    {
        if (failedRestores.ContainsKey(userId))
            return true;
        if (!loading.TryGetValue(userId, out var pending) || limit <= 0)
            return false;
        var finished = await Task.WhenAny(pending.Task, Task.Delay(limit)).ConfigureAwait(false);
        return ReferenceEquals(finished, pending.Task) && pending.Task.Result == null;
    }

    private int Remaining(Stopwatch clock) => (int)Math.Max(0, timeToWaitProfile - clock.ElapsedMilliseconds);
}
