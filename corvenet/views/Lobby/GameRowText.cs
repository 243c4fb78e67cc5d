using System.Globalization;
using System.Text.RegularExpressions;
using Corvenet.Rooms;

namespace Corvenet.Views;

/// <summary>
/// The texts of one game's row, shared by every list of games: the host a row pings, its players count ("∞" for
/// no limit), its region and its ping cell. Pure functions.
/// </summary>
public static partial class GameRowText
{
    /// <summary>The mark beside a password-protected game's name (a label of its own: the name stays plain).</summary>
    public const string PasswordMark = "[Password]";

    /// <summary>The region shown for a game without one.</summary>
    public const string NoRegion = "International";

    [GeneratedRegex(@":\d+")]
    private static partial Regex PortPart();

    /// <summary>The host of a room address: trimmed, every ":digits" taken out ("10.0.0.5:5000" gives "10.0.0.5").</summary>
    public static string PingHost(string address) => PortPart().Replace((address ?? "").Trim(), "");

    /// <summary>"∞" for a game without a player limit, else its limit.</summary>
    public static string MaxPlayers(GameInfoPacket game) =>
        game.MaxPlayers < 1 ? "∞" : game.MaxPlayers.ToString(CultureInfo.InvariantCulture);

    /// <summary>"online / max" ("3 / ∞").</summary>
    public static string Players(GameInfoPacket game) =>
        game.OnlinePlayers.ToString(CultureInfo.InvariantCulture) + " / " + MaxPlayers(game);

    /// <summary>The game's region, or "International".</summary>
    public static string Region(GameInfoPacket game) => string.IsNullOrEmpty(game.Region) ? NoRegion : game.Region;

    /// <summary>"N ms." for an answered ping, "timeout" for one that never answered (its time says nothing).</summary>
    public static string Ping(bool answered, int milliseconds) =>
        answered ? string.Format(CultureInfo.InvariantCulture, "{0} ms.", milliseconds) : "timeout";
}
