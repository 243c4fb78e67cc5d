using System.Globalization;
using Corvenet.Rooms;

namespace Scalo.Game.Shell.Menu;

/// <summary>
/// How the menu picks a room: rooms by ascending port, the first open one (fewer players online than its maximum
/// minus two) whose version is the client's.
/// </summary>
public static class RoomRule
{
    /// <summary>
    /// The port of a room's address: the digits after the last ':' (so an IPv6 literal such as "[::1]:7003" reads
    /// 7003); an address without a port, or one that does not parse, counts as 0.
    /// </summary>
    public static int Port(string? address)
    {
        if (string.IsNullOrEmpty(address))
            return 0;
        int colon = address.LastIndexOf(':');
        if (colon < 0 || colon == address.Length - 1)
            return 0;
        var digits = address.AsSpan(colon + 1);
        return int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int port) ? port : 0;
    }

    /// <summary>Orders two rooms by ascending port.</summary>
    public static int CompareByPort(GameInfoPacket x, GameInfoPacket y) => Port(x.Address).CompareTo(Port(y.Address));

    /// <summary>A room with a place left: fewer players online than its maximum minus two.</summary>
    public static bool IsOpen(GameInfoPacket room) => room.OnlinePlayers < (long)room.MaxPlayers - 2;

    /// <summary>Sorts <paramref name="rooms"/> in place by port.</summary>
    public static void SortByPort(List<GameInfoPacket> rooms) => rooms.Sort(CompareByPort);

    /// <summary>The room to join among <paramref name="rooms"/> (sorted here), or null; <paramref name="anyOpen"/> tells whether any room was open.</summary>
    public static GameInfoPacket? Choose(List<GameInfoPacket> rooms, int clientVersion, out bool anyOpen)
    {
        SortByPort(rooms);
        anyOpen = false;
        foreach (var room in rooms)
        {
            if (!IsOpen(room))
                continue;
            anyOpen = true;
            if (room.RoomVersion == clientVersion)
                return room;
        }
        return null;
    }
}
