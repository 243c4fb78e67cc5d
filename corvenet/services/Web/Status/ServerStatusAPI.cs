using System.Net;
using Corvenet.Core;
using Corvenet.Rooms;
using Scalo.Engine;

namespace Corvenet.Services.Web.Status;

/// <summary>
/// Answers GET "/player_count" with the players, player places and rooms the matchmaker lists, counted over the
/// process's toolkit client connection to the master. Listens on "-cvnPlayerCountIp" (default every interface) and
/// "-cvnPlayerCountPort" (default 8080), without authentication: the answer holds only the three totals. Main thread
/// for the component; the listener answers on its own threads and hands each games request to the main thread.
/// </summary>
public class ServerStatusAPI : Component
{
    /// <summary>Switch naming the address to listen on.</summary>
    public const string AddressSwitch = "-cvnPlayerCountIp";

    /// <summary>Switch naming the port to listen on.</summary>
    public const string PortSwitch = "-cvnPlayerCountPort";

    /// <summary>Address listened on when the switch is absent: every interface.</summary>
    public string address = "0.0.0.0";

    /// <summary>Port listened on when the switch is absent.</summary>
    public int port = 8080;

    private readonly Logger _logger = LogManager.GetLogger(nameof(ServerStatusAPI));
    private PlayerCountEndpoint? _endpoint;

    /// <summary>The running endpoint; null when it is not listening.</summary>
    public PlayerCountEndpoint? Endpoint => _endpoint;

    /// <inheritdoc />
    protected override void Start()
    {
        var listenAddress = Cvn.Args.AsString(AddressSwitch, address);
        var listenPort = Cvn.Args.AsInt(PortSwitch, port);
        var endpoint = new PlayerCountEndpoint(QueryOnMainThread, _logger);
        if (!endpoint.Start(listenAddress, listenPort))
            return;
        _endpoint = endpoint;
        Logs.Info($"Server Status API started on port {endpoint.Port}");
    }

    /// <inheritdoc />
    protected override void OnDestroy() => StopEndpoint();

    /// <inheritdoc />
    protected override void OnApplicationQuit() => StopEndpoint();

    private void StopEndpoint()
    {
        var endpoint = _endpoint;
        _endpoint = null;
        endpoint?.Stop();
    }

    // The matchmaker client answers a failure with an empty list, which would read as an empty server; the request is
    // sent here directly so a failure stays a failure.
    private static void QueryOnMainThread(Action<IReadOnlyList<GameInfoPacket>?> done) =>
        CvnTimer.RunInMainThread(() =>
        {
            var connection = Cvn.Client.Connection;
            if (connection == null || !connection.IsConnected)
            {
                done(null);
                return;
            }
            connection.SendMessage(CvnOpCodes.FindGamesRequest, new CvnProperties().ToBytes(), (status, response) =>
                done(status == ResponseStatus.Success && response != null
                    ? response.AsPacketsList<GameInfoPacket>()
                    : null));
        });
}
