using Corvenet.Core;

namespace Corvenet.Rooms;

/// <summary>
/// What a client may ask of a spawned room: only the room's own settings (name, maximum connections, password,
/// private flag, region, online scene) and free "-room." options, each value at most
/// <see cref="MaxValueLength"/> characters. Anything else ("-scene", "-dataPath", the master's address...) would
/// change what is started or where it reports, so it is refused.
/// </summary>
public static class ClientSpawnOptions
{
    /// <summary>Longest value a client may give an option.</summary>
    public const int MaxValueLength = 128;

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
        }
        return null;
    }
}
