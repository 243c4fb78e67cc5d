using Corvenet.Core;

namespace Corvenet.Rooms;

/// <summary>
/// What a client may ask of a spawned room: only the room's own settings (name, maximum connections, password,
/// private flag, region, online scene) and free "-room." options, each value at most
/// <see cref="MaxValueLength"/> characters, none but the password beginning with "-". Anything else ("-scene", "-dataPath", the master's address...) would
/// change what is started or where it reports, so it is refused.
/// </summary>
public static class ClientSpawnOptions
{
    /// <summary>Longest value a client may give an option.</summary>
    public const int MaxValueLength = 128;

    private const string PasswordKey = "-cvnRoomPassword";

    /// <summary>The prefix of free room options.</summary>
    public const string RoomOptionPrefix = "-room.";

    private static readonly HashSet<string> Allowed = new(StringComparer.Ordinal)
    {
        "-cvnRoomName",
        "-cvnRoomMaxConnections",
        "-cvnRoomPassword",
        "-cvnRoomIsPrivate",
        "-cvnRoomRegion",
        "-cvnRoomOnlineScene",
    };

    /// <summary>Null when every option may come from a client; else the refusal's text, naming the first bad key.</summary>
    public static string? Check(CvnProperties options)
    {
        foreach (var pair in options)
        {
            if (!Allowed.Contains(pair.Key) && !(pair.Key.StartsWith(RoomOptionPrefix, StringComparison.Ordinal) && pair.Key.Length > RoomOptionPrefix.Length))
                return "The option " + LogText.Escape(pair.Key) + " is not allowed";
            if (pair.Value.Length > MaxValueLength)
                return "The option " + pair.Key + " is longer than " + MaxValueLength + " characters";
            // On the room's command line such a value would stand as a switch of its own. The password travels in
            // the room's environment, so it may be anything.
            if (pair.Value.StartsWith('-') && pair.Key != PasswordKey)
                return "The option " + pair.Key + " has a value that begins with \"-\"";
        }
        return null;
    }
}
