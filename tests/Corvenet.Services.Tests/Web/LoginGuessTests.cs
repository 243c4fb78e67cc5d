using System.Diagnostics;
using Corvenet.Core;
using Corvenet.Services.Web.Http;
using Scalo.TestSupport;

namespace Corvenet.Services.Tests.Web;

/// <summary>
/// A guesser at the operator's pair of the web pages: one connection as fast as the server
/// answers, then fresh connections from the same address. Holds of one second (as "-cvnGuessLongestDelay 1"
/// gives), so the operator's own wait stays short.
/// </summary>
[Collection(StackCollection.Name)]
public sealed class LoginGuessTests
{
    private static readonly GuessSchedule OneConnection = new(3, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
    private static readonly GuessSchedule OneAddress = new(10, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));

    [Fact]
    public void A_thousand_wrong_web_logins_get_a_handful_checked_and_the_operator_still_gets_in()
    {
        using var log = new LogCapture(nameof(HttpServerModule));
        using var web = new WebMaster(holdOffGuesses: true);
        web.Web.LoginGuesses.PerConnection = OneConnection;
        web.Web.LoginGuesses.PerAddress = OneAddress;
        var clock = Stopwatch.StartNew();

        // One kept-alive connection, guess after guess.
        var statuses = new List<int>();
        for (var i = 0; i < 1000; i++)
        {
            var (status, body, response) = web.Send("GET", "/info", WebMaster.Basic(WebMaster.User, "guess" + i));
            statuses.Add(status);
            if (status == 429)
            {
                Assert.StartsWith(HttpServerModule.TooManyLoginsText + "try again in 1 s", body);
                Assert.Equal(TimeSpan.FromSeconds(1), response.Headers.RetryAfter?.Delta);
            }
        }
        var checkedOnOne = statuses.Count(s => s == 401);
        Assert.Equal(1000, checkedOnOne + statuses.Count(s => s == 429));
        // Three free wrong logins, then each one holds the connection off for a second.
        Assert.InRange(checkedOnOne, 4, 4 + (int)Math.Ceiling(clock.Elapsed.TotalSeconds));

        // Fresh connections, one login each: the address's hold covers them all.
        var checkedInAll = checkedOnOne;
        for (var i = 0; i < 100; i++)
        {
            using var fresh = new HttpClient(new SocketsHttpHandler { UseProxy = false }) { BaseAddress = web.Http.BaseAddress };
            using var request = new HttpRequestMessage(System.Net.Http.HttpMethod.Get, "/info") { Headers = { Authorization = WebMaster.Basic(WebMaster.User, "fresh" + i) } };
            using var response = fresh.Send(request);
            if ((int)response.StatusCode == 401)
                checkedInAll++;
            else
                Assert.Equal(429, (int)response.StatusCode);
        }
        Assert.InRange(checkedInAll, 11, 11 + (int)Math.Ceiling(clock.Elapsed.TotalSeconds));
        Assert.Contains(log.At(LogLevel.Warn), l => l.Contains("wrong web logins from 127.0.0.1: its guesses are held off", StringComparison.Ordinal));

        // The operator, from the same address, waits as told and gets in.
        var (held, _, answer) = web.Get("/info", withCredentials: true);
        if (held == 429)
            Thread.Sleep(answer.Headers.RetryAfter!.Delta!.Value);
        Assert.Equal(200, web.Get("/info", withCredentials: true).Status);
    }
}
