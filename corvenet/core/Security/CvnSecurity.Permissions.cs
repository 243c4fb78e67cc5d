namespace Corvenet.Core;

public partial class CvnSecurity
{
    /// <summary>
    /// Presents <paramref name="key"/> on <paramref name="connection"/> (<c>PermissionLevelRequest</c>). Success
    /// calls back with the level the server granted; a refusal, a time-out or a closed connection with -1 and a text.
    /// Main thread.
    /// </summary>
    public void RequestPermissionLevel(string key, PermissionLevelCallback callback, IClientSocket connection)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(callback);
        ArgumentNullException.ThrowIfNull(connection);
        if (!connection.IsConnected)
        {
            callback(-1, "Not connected");
            return;
        }
        connection.SendMessage(CvnOpCodes.PermissionLevelRequest, key, (status, response) =>
        {
            if (status == ResponseStatus.Success && response != null && response.Data.Length >= 4)
            {
                callback(response.AsInt(), string.Empty);
                return;
            }
            var text = response != null && response.Data.Length > 0 ? response.AsString() : status.ToString();
            callback(-1, text);
        });
    }

    /// <summary>
    /// Presents this process's permission key ("-cvnPermissionKey", or the environment's cvnPermissionKey) on
    /// <paramref name="connection"/>; server roles call it when their master connection opens and register only
    /// after the answer. Calls back (true, "") with a level above 0. Without a key, or when the master refuses it,
    /// logs an error naming the switch (never the key) and calls back (false, text).
    /// </summary>
    public void PresentPermissionKey(IClientSocket connection, SuccessCallback callback) =>
        PresentPermissionKey(Cvn.Args.AsString(Cvn.Args.Names.PermissionKey, string.Empty), connection, callback);

    /// <summary>
    /// Presents this process's permission key every time <paramref name="connection"/> opens (at once when it is open
    /// already): a new connection starts at level 0, so a server role that reconnects must present it again.
    /// <paramref name="onAnswer"/> gets each answer on the main thread; register rooms or spawners from a success.
    /// </summary>
    public void PresentPermissionKeyOnOpen(IClientSocket connection, SuccessCallback onAnswer) =>
        PresentPermissionKeyOnOpen(Cvn.Args.AsString(Cvn.Args.Names.PermissionKey, string.Empty), connection, onAnswer);

    /// <summary>As <see cref="PresentPermissionKeyOnOpen(IClientSocket, SuccessCallback)"/> with the key given.</summary>
    public void PresentPermissionKeyOnOpen(string key, IClientSocket connection, SuccessCallback onAnswer)
    {
        ArgumentNullException.ThrowIfNull(connection);
        ArgumentNullException.ThrowIfNull(onAnswer);
        // Added without the instant call, which would raise the open event for every other listener again.
        connection.AddConnectionOpenListener(opened => PresentPermissionKey(key, opened, onAnswer), invokeInstantlyIfConnected: false);
        if (connection.IsConnected)
            PresentPermissionKey(key, connection, onAnswer);
    }

    /// <summary>As <see cref="PresentPermissionKey(IClientSocket, SuccessCallback)"/> with the key given.</summary>
    public void PresentPermissionKey(string key, IClientSocket connection, SuccessCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var switchName = Cvn.Args.Names.PermissionKey;
        if (string.IsNullOrEmpty(key))
        {
            var missing = "No permission key: give the master's key with " + switchName + " (or the environment variable cvnPermissionKey)";
            Logs.Error(missing);
            callback(false, missing);
            return;
        }
        RequestPermissionLevel(key, (level, error) =>
        {
            if (level > 0)
            {
                callback(true, string.Empty);
                return;
            }
            var refused = "The master refused the permission key of " + switchName + ": " + (level == 0 ? "it grants no permission" : error);
            Logs.Error(refused);
            callback(false, refused);
        }, connection);
    }
}
