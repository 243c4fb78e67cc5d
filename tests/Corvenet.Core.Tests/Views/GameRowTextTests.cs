/*
 * Checks the pure text helpers behind a row of the game list: the host to ping, the player count,
 * the region and the ping cell.
 */
using Corvenet.Rooms;
using Corvenet.Views;

namespace Corvenet.Core.Tests.Views;

public sealed class GameRowTextTests
{
    /// <summary>
    /// Outer blanks go, and so do numeric parts after a colon, both of them in "host:12:34".
    /// "host:port" stays whole because "port" is no number.
    /// </summary>
    [Theory]
    [InlineData("10.0.0.5:5000", "10.0.0.5")]
    [InlineData(" 192.168.1.20:5000 ", "192.168.1.20")]
    [InlineData("127.0.0.1", "127.0.0.1")]
    [InlineData("host:12:34", "host")]
    [InlineData("host:port", "host:port")]
    public void A_row_pings_its_address_without_the_port(string address, string host) =>
        Assert.Equal(host, GameRowText.PingHost(address));

    /// <summary>
    /// A limit of 0 or below reads as unlimited, an empty region as International, and markup in a
    /// region is passed on unchanged.
    /// </summary>
    [Theory]
    // online, limit, region -> players, region
    [InlineData(3, 0, "", "3 / ∞", "International")]
    [InlineData(3, -1, "EU", "3 / ∞", "EU")]
    [InlineData(2, 4, "<b>US</b>", "2 / 4", "<b>US</b>")]
    public void Players_and_region_read_as_the_lists_show_them(int online, int max, string region, string players, string shown)
    {
        var game = new GameInfoPacket { OnlinePlayers = online, MaxPlayers = max, Region = region };
        Assert.Equal(players, GameRowText.Players(game));
        Assert.Equal(shown, GameRowText.Region(game));
    }

    /// <summary>
    /// The answered flag alone decides: a reply after 5000 ms still shows its time, and 12 ms
    /// without a reply is a timeout.
    /// </summary>
    [Theory]
    [InlineData(true, 38, "38 ms.")]
    [InlineData(true, 5000, "5000 ms.")]
    [InlineData(false, 5000, "timeout")]
    [InlineData(false, 12, "timeout")]
    public void A_ping_cell_tells_a_reply_from_a_time_out(bool answered, int ms, string text) =>
        Assert.Equal(text, GameRowText.Ping(answered, ms));
}
