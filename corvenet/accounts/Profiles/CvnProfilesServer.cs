using System.Collections;
using Corvenet.Core;
using Scalo.Engine;

namespace Corvenet.Accounts;

/// <summary>
/// The room server's API of players' profiles: fills a profile from the master and sends every change the room
/// makes back to it, as one batch per <see cref="ProfileUpdatesInterval"/> holding each changed profile once.
/// </summary>
/// <remarks>
/// Meant for the main thread (fill callbacks and the send routine run there); the set of changed profiles is
/// locked all the same, so a change made on another thread is not lost.
/// </remarks>
public class CvnProfilesServer : CvnBaseClient
{
    private readonly Dictionary<string, ObservableServerProfile> profilesList = new(StringComparer.Ordinal);
    private readonly List<ObservableServerProfile> modifiedProfilesList = [];
    private readonly HashSet<ObservableServerProfile> modifiedSet = new(ReferenceEqualityComparer.Instance);
    private readonly List<(string UserId, byte[] Updates)> batch = [];
    private readonly Action<ObservableServerProfile> disposedHandler;
    private Routine? sendRoutine;

    /// <summary>A holder on <paramref name="connection"/>.</summary>
    public CvnProfilesServer(IClientSocket connection) : base(connection)
    {
        disposedHandler = OnProfileDisposed;
    }

    /// <summary>Seconds of game time between two batches.</summary>
    public float ProfileUpdatesInterval => 0.1f;

    /// <summary>
    /// Asks the master for the profile of <paramref name="profile"/>'s user and fills it; from then on its changes
    /// go back to the master over <paramref name="connection"/>. The callback gets (false, reason) on a refusal
    /// or when not connected; the profile is then left as it was and not followed.
    /// </summary>
    public void FillProfileValues(ObservableServerProfile profile, SuccessCallback callback, IClientSocket connection)
    {
        ArgumentNullException.ThrowIfNull(profile);
        ArgumentNullException.ThrowIfNull(callback);
        if (connection == null || !connection.IsConnected)
        {
            callback(false, "Not connected");
            return;
        }

        connection.SendMessage(CvnOpCodes.ServerFillInProfileValues, profile.UserId, (status, response) =>
        {
            if (status != ResponseStatus.Success || response == null)
            {
                callback(false, response?.AsString("Unknown error") ?? "Unknown error");
                return;
            }

            profile.FromBytes(response.AsBytes());
            // What was just received is not to be sent back.
            profile.ClearUpdates();
            profilesList[profile.UserId] = profile;
            profile.OnModifiedInServerEvent += changed => OnProfileModified(changed, connection);
            profile.OnDisposedEvent += disposedHandler;
            callback(true, string.Empty);
        });
    }

    /// <summary>Notes a changed profile and starts the send routine on first use.</summary>
    private void OnProfileModified(ObservableServerProfile profile, IClientSocket connection)
    {
        lock (modifiedSet)
        {
            if (modifiedSet.Add(profile))
                modifiedProfilesList.Add(profile);
        }
        if (sendRoutine == null || !sendRoutine.IsRunning)
            sendRoutine = SafeCoroutine.PermanentRunner.StartRoutine(KeepSendingUpdates(connection));
    }

    /// <summary>
    /// Every interval, one batch of the changed profiles: an int32 count, then per profile its user id, an int32
    /// length and its update form. A profile whose updates cannot be written is logged and left out; the routine
    /// goes on.
    /// </summary>
    private IEnumerator KeepSendingUpdates(IClientSocket connection)
    {
        var wait = new WaitForSeconds(ProfileUpdatesInterval);
        while (true)
        {
            yield return wait;
            try
            {
                SendBatch(connection);
            }
            catch (Exception error)
            {
                Logs.Error("Could not send profile updates: " + error);
            }
        }
    }

    private void SendBatch(IClientSocket connection)
    {
        batch.Clear();
        lock (modifiedSet)
        {
            if (modifiedProfilesList.Count == 0)
                return;
            foreach (var profile in modifiedProfilesList)
            {
                try
                {
                    byte[] updates;
                    lock (profile.SyncRoot)
                    {
                        updates = profile.GetUpdates();
                        profile.ClearUpdates();
                    }
                    batch.Add((profile.UserId, updates));
                }
                catch (Exception error)
                {
                    Logs.Error("Could not write the profile updates of user " + profile.UserId + ": " + error);
                }
            }
            modifiedProfilesList.Clear();
            modifiedSet.Clear();
        }

        var writer = new EndianBinaryWriter(EndianBitConverter.Big, new MemoryStream());
        using (writer)
        {
            writer.Write(batch.Count);
            foreach (var (userId, updates) in batch)
            {
                writer.Write(userId);
                writer.Write(updates.Length);
                writer.Write(updates);
            }
            writer.Flush();
            connection.SendMessage(CvnOpCodes.ServerUpdateProfileValues, ((MemoryStream)writer.BaseStream).ToArray());
        }
    }

    /// <summary>The room disposed a profile (the player left): stop following it.</summary>
    private void OnProfileDisposed(ObservableServerProfile profile)
    {
        profile.OnDisposedEvent -= disposedHandler;
        if (profilesList.TryGetValue(profile.UserId, out var listed) && ReferenceEquals(listed, profile))
            profilesList.Remove(profile.UserId);
    }
}
