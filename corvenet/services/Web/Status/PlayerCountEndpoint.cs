using System.Net;
using System.Security.Authentication;
using System.Text;
using Corvenet.Core;
using Corvenet.Rooms;
using Corvenet.Services.Web.Http;
using Microsoft.AspNetCore.Http;

namespace Corvenet.Services.Web.Status;

/// <summary>
/// Asks for the games list once and calls back exactly once: with the list, or with null when the list could not be
/// had (no connection, a refusal). The callback may come on any thread.
/// </summary>
public delegate void PlayerCountGamesQuery(Action<IReadOnlyList<GameInfoPacket>?> done);

/// <summary>
/// The listener behind "/player_count": answers a GET of exactly that path with the totals of the last completed count
/// and starts a new count when none is running, so however many requests arrive at most one games request is ever in
/// flight. Before the first count has succeeded, and after a count failed, it answers 503 rather than zeros that would
/// claim an empty server. Requests run on Kestrel's worker threads, several at once.
/// </summary>
public sealed class PlayerCountEndpoint
{
    /// <summary>The one path answered.</summary>
    public const string Path = "/player_count";

    private static readonly byte[] UnavailableBody = Encoding.UTF8.GetBytes("{\"error\":\"The player count is not available\"}");

    private readonly PlayerCountGamesQuery _query;
    private readonly Logger _logger;
    private HttpServerHost? _host;
    private PlayerCountTotals? _totals;
    private int _counting;

    /// <summary>An endpoint that counts through <paramref name="query"/>; nothing listens before <see cref="Start"/>.</summary>
    public PlayerCountEndpoint(PlayerCountGamesQuery query, Logger logger)
    {
        _query = query ?? throw new ArgumentNullException(nameof(query));
        _logger = logger ?? throw new ArgumentNullException(nameof(logger));
    }

    /// <summary>The totals of the last count; null before one succeeded and after one failed.</summary>
    public PlayerCountTotals? Totals => Volatile.Read(ref _totals);

    /// <summary>Whether a games request is in flight.</summary>
    public bool IsCounting => Volatile.Read(ref _counting) != 0;

    /// <summary>The port bound (the chosen one when started on port 0); 0 when not listening.</summary>
    public int Port => _host?.Port ?? 0;

    /// <summary>
    /// Binds <paramref name="address"/> ("localhost" is loopback only; "0.0.0.0" every interface) and starts answering.
    /// Returns false, with the reason logged, when the address is unknown or the port cannot be bound.
    /// </summary>
    public bool Start(string address, int port)
    {
        if (_host != null)
            throw new InvalidOperationException("The endpoint is already started.");
        var trimmed = (address ?? string.Empty).Trim();
        var endpoints = WsServerSocket.ResolveEndpoints(trimmed, port, _logger);
        if (endpoints == null)
            return false;
        var host = new HttpServerHost(_logger, LogLevel.Warn);
        try
        {
            host.Start(endpoints, null, SslProtocols.None, HandleAsync);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            _logger.Error($"Server Status API is not started on {trimmed}:{port}: {e.Message}");
            return false;
        }
        _host = host;
        return true;
    }

    /// <summary>Stops listening and releases the port.</summary>
    public void Stop()
    {
        var host = _host;
        _host = null;
        host?.Stop();
    }

    /// <summary>
    /// Starts a count unless one is in flight. The totals are replaced whole when the list arrives, and cleared when
    /// it could not be had.
    /// </summary>
    public void RequestCount()
    {
        if (Interlocked.CompareExchange(ref _counting, 1, 0) != 0)
            return;
        try
        {
            _query(Complete);
        }
        catch (Exception e)
        {
            _logger.Error($"The games request failed: {e.Message}");
            Complete(null);
        }
    }

    private void Complete(IReadOnlyList<GameInfoPacket>? games)
    {
        PlayerCountTotals? totals = null;
        if (games != null)
        {
            long players = 0, places = 0;
            for (var i = 0; i < games.Count; i++)
            {
                players += games[i].OnlinePlayers;
                places += games[i].MaxPlayers;
            }
            totals = new PlayerCountTotals(Saturate(players), Saturate(places), games.Count);
        }
        Volatile.Write(ref _totals, totals);
        Volatile.Write(ref _counting, 0);
    }

    private static int Saturate(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);

    /// <summary>The answer's JSON, compact, fields in a fixed order; "IP" is always empty.</summary>
    public static string ToJson(PlayerCountTotals totals) =>
        $"{{\"PlayerCount\":{totals.PlayerCount},\"MaxPlayerCount\":{totals.MaxPlayerCount},\"RoomsCount\":{totals.RoomsCount},\"IP\":\"\"}}";

    private async Task HandleAsync(HttpContext context)
    {
        var response = context.Response;
        try
        {
            var request = context.Request;
            if (!string.Equals(request.Method, "GET", StringComparison.Ordinal)
                || !string.Equals(request.Path.Value, Path, StringComparison.Ordinal))
            {
                response.StatusCode = StatusCodes.Status404NotFound;
                response.ContentLength = 0;
                return;
            }
            var totals = Totals;
            RequestCount();
            byte[] body;
            if (totals == null)
            {
                response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                body = UnavailableBody;
            }
            else
            {
                response.StatusCode = StatusCodes.Status200OK;
                body = Encoding.UTF8.GetBytes(ToJson(totals));
            }
            response.ContentType = "application/json; charset=utf-8";
            response.ContentLength = body.Length;
            await response.Body.WriteAsync(body, context.RequestAborted).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            _logger.Error($"The player count request failed: {e}");
            if (!response.HasStarted)
            {
                response.StatusCode = StatusCodes.Status500InternalServerError;
                response.ContentLength = 0;
            }
        }
    }
}
