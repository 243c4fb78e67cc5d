using Corvenet.Core;

namespace Corvenet.Accounts;

/// <summary>
/// The client API of the player's own profile: fills a local profile from the master and then keeps it current
/// with the changes the master pushes. Used on the main thread, where the connection dispatches its messages.
/// </summary>
public class CvnProfilesClient : CvnBaseClient
{
    private Action<ObservableProfile>[] _loadedListeners = [];

    /// <summary>A holder on <paramref name="connection"/>.</summary>
    public CvnProfilesClient(IClientSocket connection) : base(connection)
    {
    }

    /// <summary>The profile filled last, or null.</summary>
    public ObservableProfile? Current { get; set; }

    /// <summary>Whether a profile has been filled.</summary>
    public bool HasProfile => Current != null;

    /// <summary>Raised with the profile after each successful fill.</summary>
    public event Action<ObservableProfile> OnProfileLoadedEvent
    {
        add => Listeners.Add(ref _loadedListeners, value);
        remove => Listeners.Remove(ref _loadedListeners, value);
    }

    /// <summary>Fills <paramref name="profile"/> over the holder's connection.</summary>
    public void FillInProfileValues(ObservableProfile profile, SuccessCallback callback) =>
        FillInProfileValues(profile, callback, Connection!);

    /// <summary>
    /// Asks the master for the signed-in player's profile. On success every property of
    /// <paramref name="profile"/> that the master sent takes the master's value (raising the profile's events), the
    /// master's later pushes are applied to this profile, and it becomes <see cref="Current"/>. The callback gets
    /// (false, reason) on a refusal or when not connected.
    /// </summary>
    public void FillInProfileValues(ObservableProfile profile, SuccessCallback callback, IClientSocket connection)
    {
        ArgumentNullException.ThrowIfNull(profile);
        ArgumentNullException.ThrowIfNull(callback);
        if (connection == null || !connection.IsConnected)
        {
            callback(false, "Not connected");
            return;
        }

        connection.SendMessage(CvnOpCodes.ClientFillInProfileValues, profile.Count, (status, response) =>
        {
            if (status != ResponseStatus.Success || response == null)
            {
                callback(false, response?.AsString("Unknown error") ?? "Unknown error");
                return;
            }

            profile.FromBytes(response.AsBytes());
            // The profile filled last receives the pushes; a later fill on this connection takes them over.
            connection.RegisterMessageHandler(CvnOpCodes.UpdateClientProfile, message =>
            {
                profile.ApplyUpdates(message.AsBytes());
                // Nothing sends a client's recorded changes anywhere; without clearing, the records the pushes
                // replay would pile up for the whole session.
                profile.ClearUpdates();
            });
            Current = profile;
            callback(true, string.Empty);
            var listeners = Volatile.Read(ref _loadedListeners);
            for (var i = 0; i < listeners.Length; i++)
            {
                try { listeners[i](profile); }
                catch (Exception error) { Logs.Error("A listener of " + nameof(OnProfileLoadedEvent) + " failed: " + error); }
            }
        });
    }
}
