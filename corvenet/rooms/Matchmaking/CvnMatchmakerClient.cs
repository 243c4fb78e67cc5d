using Corvenet.Core;

namespace Corvenet.Rooms;

/// <summary>
/// The client's matchmaker API (<c>Cvn.Client.Matchmaker</c>): asks the master for games with a filter and for the
/// regions, and measures the ping time to each region. Main thread: every call and callback.
/// </summary>
public class CvnMatchmakerClient : CvnBaseClient
{
    private const float PingLimitSeconds = 1f;

    /// <summary>A holder on <paramref name="connection"/>.</summary>
    public CvnMatchmakerClient(IClientSocket connection) : base(connection)
    {
    }

    /// <summary>The last games list received.</summary>
    public List<GameInfoPacket> Games { get; private set; } = [];

    /// <summary>The last regions list, with ping times.</summary>
    public List<RegionInfo> Regions { get; private set; } = [];

    /// <summary>Every public game, on the holder's connection.</summary>
    public void FindGames(FindGamesCallback callback) => FindGames(new CvnProperties(), callback, Connection!);

    /// <summary>The games under <paramref name="filter"/>, on the holder's connection.</summary>
    public void FindGames(CvnProperties filter, FindGamesCallback callback) => FindGames(filter, callback, Connection!);

    /// <summary>
    /// Asks the master for the games under <paramref name="filter"/>. Success replaces <see cref="Games"/> and calls
    /// back with it; a refusal or a closed connection is logged and calls back with a new empty list, leaving
    /// <see cref="Games"/> as it was (a closed connection sends nothing).
    /// </summary>
    public void FindGames(CvnProperties filter, FindGamesCallback? callback, IClientSocket connection)
    {
        if (connection == null || !connection.IsConnected)
        {
            Logs.Error("Not connected");
            callback?.Invoke([]);
            return;
        }
        connection.SendMessage(CvnOpCodes.FindGamesRequest, (filter ?? new CvnProperties()).ToBytes(), (status, response) =>
        {
            if (status != ResponseStatus.Success || response == null)
            {
                Logs.Error(ResponseText.Of(response, "Unknown error occured while requesting a list of games"));
                callback?.Invoke([]);
                return;
            }
            Games = response.AsPacketsList<GameInfoPacket>();
            callback?.Invoke(Games);
        });
    }

    /// <summary>The regions with their ping times, on the holder's connection.</summary>
    public void GetRegions(GetRegionsCallback callback) => GetRegions(callback, Connection!);

    /// <summary>
    /// Asks the master for the regions, then pings each region's address at once with a limit of one second and calls
    /// back once, when the last ping has reported, with <see cref="Regions"/>. A refusal or a closed connection
    /// empties <see cref="Regions"/>, is logged and calls back with it.
    /// </summary>
    public void GetRegions(GetRegionsCallback callback, IClientSocket connection)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (connection == null || !connection.IsConnected)
        {
            Regions = [];
            Logs.Error("Not connected");
            callback(Regions);
            return;
        }
        connection.SendMessage(CvnOpCodes.GetRegionsRequest, (status, response) =>
        {
            if (status != ResponseStatus.Success || response == null)
            {
                Regions = [];
                Logs.Error(ResponseText.Of(response, "Unknown error while requesting a list of regions"));
                callback(Regions);
                return;
            }
            var regions = response.AsPacket<RegionsPacket>().Regions;
            Regions = regions;
            if (regions.Count == 0)
            {
                callback(regions);
                return;
            }
            // Answers and ping results come on the main thread, so the count needs no lock.
            var outstanding = regions.Count;
            foreach (var region in regions)
            {
                var target = region;
                CvnTimer.WaitPing(target.Ip, PingLimitSeconds, (answered, milliseconds) =>
                {
                    target.PingTime = milliseconds;
                    target.PingAnswered = answered;
                    if (--outstanding == 0)
                        callback(regions);
                });
            }
        });
    }
}
