/*
 * Drives a PlayerCountEndpoint over real HTTP while the test plays the source of the games list.
 * Query only queues the callback it is given, and Answer later takes it out and completes it, so a
 * test decides how long a count stays in flight. A GET is answered from the last finished count
 * and starts a new one if none is running, so each answer lags one count behind. The counters use
 * Interlocked and Volatile because queries need not start on the test's thread.
 */
using System.Collections.Concurrent;
using System.Net;
using Corvenet.Core;
using Corvenet.Rooms;
using Corvenet.Services.Web.Status;
using Xunit;

namespace Corvenet.Services.Tests.Web;

/// <summary>The player-count endpoint on a loopback port, counting through a games query the test answers by hand.</summary>
public sealed class PlayerCountEndpointTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    private readonly ConcurrentQueue<Action<IReadOnlyList<GameInfoPacket>?>> _pending = new();
    private readonly PlayerCountEndpoint _endpoint;
    private readonly HttpClient _http = new() { Timeout = Limit };
    private int _queries;
    private int _inFlight;
    private int _mostInFlight;

    public PlayerCountEndpointTests()
    {
        // Port 0 lets the system choose a free port; Url reads the real one back from the
        // endpoint.
        _endpoint = new PlayerCountEndpoint(Query, new Logger("player count test"));
        Assert.True(_endpoint.Start("127.0.0.1", 0));
    }

    public void Dispose()
    {
        _endpoint.Stop();
        _http.Dispose();
    }

    private string Url(string path) => $"http://127.0.0.1:{_endpoint.Port}{path}";

    private void Query(Action<IReadOnlyList<GameInfoPacket>?> done)
    {
        Interlocked.Increment(ref _queries);
        var now = Interlocked.Increment(ref _inFlight);
        int most;
        // Raises the maximum without a lock. With 1 stored and now at 2, the exchange returns 1
        // and the loop ends. If another thread stored 3 in between, the exchange fails, the next
        // read sees 3, and the loop ends without lowering it.
        while ((most = Volatile.Read(ref _mostInFlight)) < now && Interlocked.CompareExchange(ref _mostInFlight, now, most) != most)
        {
        }
        _pending.Enqueue(games =>
        {
            // Comes before done: once the callback runs, the endpoint is free to start its next
            // count, and a later decrement could make two appear to overlap.
            Interlocked.Decrement(ref _inFlight);
            done(games);
        });
    }

    // Answers the one games request in flight, waiting for it to arrive.
    private void Answer(IReadOnlyList<GameInfoPacket>? games)
    {
        var deadline = DateTime.UtcNow + Limit;
        Action<IReadOnlyList<GameInfoPacket>?>? done;
        while (!_pending.TryDequeue(out done))
        {
            Assert.True(DateTime.UtcNow < deadline, "no games request arrived");
            Thread.Sleep(5);
        }
        // Runs the endpoint's completion on the test's thread, which is why tests can read
        // IsCounting and Totals right after Answer returns.
        done(games);
    }

    private static List<GameInfoPacket> TwoRooms() =>
    [
        new GameInfoPacket { Id = 1, OnlinePlayers = 3, MaxPlayers = 10 },
        new GameInfoPacket { Id = 2, OnlinePlayers = 5, MaxPlayers = 10 },
    ];

    private async Task<(HttpStatusCode Status, string Body, string? Type)> Get(string path)
    {
        using var answer = await _http.GetAsync(Url(path));
        return (answer.StatusCode, await answer.Content.ReadAsStringAsync(), answer.Content.Headers.ContentType?.MediaType);
    }

    [Fact]
    public async Task Answers_unavailable_until_a_count_succeeds_then_the_last_totals()
    {
        // Answers 503 at once instead of waiting, but also starts the count that the next Answer
        // completes.
        var first = await Get(PlayerCountEndpoint.Path);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, first.Status);
        Assert.Contains("\"error\"", first.Body);

        Answer(TwoRooms());
        const string expected = "{\"PlayerCount\":8,\"MaxPlayerCount\":20,\"RoomsCount\":2,\"IP\":\"\"}";
        // Starts the second count, which is still open when the GET with a query string arrives,
        // so Answer(null) below completes one count for both requests.
        var second = await Get(PlayerCountEndpoint.Path);
        Assert.Equal(HttpStatusCode.OK, second.Status);
        Assert.Equal("application/json", second.Type);
        Assert.Equal(expected, second.Body);

        // A query string changes nothing.
        Assert.Equal(expected, (await Get(PlayerCountEndpoint.Path + "?x=1&y")).Body);

        // A failed count (master gone, a refusal) makes the next answer unavailable, not zeros.
        Answer(null);
        // Reports the failed count and starts the next one, which the empty list then completes.
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await Get(PlayerCountEndpoint.Path)).Status);

        // An empty list is a real count of an empty server.
        Answer([]);
        Assert.Equal("{\"PlayerCount\":0,\"MaxPlayerCount\":0,\"RoomsCount\":0,\"IP\":\"\"}", (await Get(PlayerCountEndpoint.Path)).Body);
    }

    [Theory]
    [InlineData("POST", "/player_count")]
    [InlineData("GET", "/PLAYER_COUNT")]
    [InlineData("GET", "/player_count/")]
    [InlineData("GET", "/")]
    [InlineData("HEAD", "/player_count")]
    public async Task Other_requests_answer_404_with_no_body_and_count_nothing(string method, string path)
    {
        // The path must match exactly, in case and without a trailing slash, and HEAD is not
        // treated as GET.
        using var request = new HttpRequestMessage(new HttpMethod(method), Url(path));
        using var answer = await _http.SendAsync(request);
        Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
        Assert.Empty(await answer.Content.ReadAsByteArrayAsync());
        Assert.Equal(0, Volatile.Read(ref _queries));
    }

    [Fact]
    public async Task Many_gets_at_once_start_one_games_request()
    {
        var gets = new Task<(HttpStatusCode, string, string?)>[20];
        for (var i = 0; i < gets.Length; i++)
            gets[i] = Get(PlayerCountEndpoint.Path);
        // Nothing has answered the query yet, so all twenty finishing here shows that a GET does
        // not wait for its count.
        await Task.WhenAll(gets).WaitAsync(Limit);
        Assert.Equal(1, Volatile.Read(ref _queries));
        Answer(TwoRooms());
        Assert.False(_endpoint.IsCounting);

        // In each round the first GET starts a count and the rest find it running, as it is
        // answered only after all twenty are back. One count before the loop and five in it make
        // the six expected below.
        for (var round = 0; round < 5; round++)
        {
            for (var i = 0; i < gets.Length; i++)
                gets[i] = Get(PlayerCountEndpoint.Path);
            foreach (var answer in await Task.WhenAll(gets).WaitAsync(Limit))
                Assert.Equal(HttpStatusCode.OK, answer.Item1);
            Answer(TwoRooms());
        }
        Assert.Equal(1, Volatile.Read(ref _mostInFlight));
        Assert.Equal(6, Volatile.Read(ref _queries));
    }

    [Fact]
    public void A_taken_port_is_reported_and_nothing_listens()
    {
        var second = new PlayerCountEndpoint(Query, new Logger("player count test"));
        // The first endpoint holds this port, so Start must return false rather than throw, and
        // Port stays 0.
        Assert.False(second.Start("127.0.0.1", _endpoint.Port));
        Assert.Equal(0, second.Port);
    }

    [Fact]
    public void Counts_saturate_instead_of_wrapping()
    {
        // Starts a count without a GET. Adding 1 to int.MaxValue would wrap to a negative number,
        // so both sums must stop at int.MaxValue while the room count stays 2.
        _endpoint.RequestCount();
        Answer([
            new GameInfoPacket { Id = 1, OnlinePlayers = int.MaxValue, MaxPlayers = int.MaxValue },
            new GameInfoPacket { Id = 2, OnlinePlayers = 1, MaxPlayers = int.MaxValue },
        ]);
        Assert.Equal(new PlayerCountTotals(int.MaxValue, int.MaxValue, 2), _endpoint.Totals);
    }
}
