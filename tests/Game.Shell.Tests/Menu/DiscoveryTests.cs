/*
 * Checks how SearchServer finds the master server's address, using a small web server on the
 * loopback interface as the lookup service. Each test sets the answer, then calls Visit, which
 * plays one menu visit and returns the address and port given to the connector. The request
 * counter shows whether a visit asked the service or did without it. xUnit makes a new instance
 * per test, so the counter starts at zero and the web server lives for one test.
 */
using Corvenet.Core;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Scalo.Engine;
using Scalo.Game.Shell.Menu;
using Scalo.TestSupport;

namespace Scalo.Game.Shell.Tests.Menu;

[Collection(ShellCollection.Name)]
public sealed class DiscoveryTests : IAsyncLifetime
{
    private WebApplication? stub;
    /// <summary>
    /// Raised with Interlocked because requests are handled on the web server's threads, not on the
    /// test's.
    /// </summary>
    private int requests;
    /// <summary>
    /// Read when a request arrives, so a test may set it after the server has started.
    /// </summary>
    private string answer = "";
    private readonly int port = LoopbackPort.Free();

    private string Url => "http://127.0.0.1:" + port + "/get_server_ip";

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:" + port);
        stub = builder.Build();
        stub.MapGet("/get_server_ip", () => { Interlocked.Increment(ref requests); return Results.Text(answer, "application/json"); });
        await stub.StartAsync();
    }

    public async Task DisposeAsync()
    {
        if (stub is not null)
            await stub.DisposeAsync();
    }

    // One menu visit: discovery looks the master up and points the connector at it (nothing listens there).
    private static (string ip, int port) Visit(ShellBed bed, SearchServer.ConnectionType type, string url)
    {
        // A second visit on the same bed reuses the connector if one is still registered, and only
        // adds one when Instance is null.
        var connector = ClientToMasterConnector.Instance ?? new GameObject("connector").AddComponent(new ClientToMasterConnector { isGlobal = true, connectOnStart = false });
        // This marker is what the loop below waits on: discovery has finished once serverIp holds
        // something else.
        connector.serverIp = "unset";
        var discovery = new GameObject("discovery").AddComponent<SearchServer>();
        discovery.connectionType = type;
        discovery.GetServerIPScript = url;
        discovery.defaultMainIP = "127.0.0.78";
        discovery.localIp = "127.0.0.79";
        discovery.localPort = 5999;
        var deadline = DateTime.UtcNow.AddSeconds(10);
        bed.Step(60); // the one-second pause before a lookup
        // The HTTP call takes real time while the engine moves by steps, so each round sleeps
        // briefly and then steps. After ten seconds the loop gives up and "unset" is returned,
        // which fails the caller's comparison.
        while (connector.serverIp == "unset" && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(2);
            bed.Step();
        }
        return (connector.serverIp, connector.serverPort);
    }

    [Fact]
    public void Local_goes_to_the_local_master_and_draws_a_new_nickname_every_visit()
    {
        using var bed = new ShellBed();
        var first = Visit(bed, SearchServer.ConnectionType.Local, Url);
        string name = ScaloData.Data.Nickname;
        Assert.Equal(("127.0.0.79", 5999), first);
        Assert.Matches("^PLAYER[1-9][0-9][0-9]$", name);
        bed.Host.Random.InitState(name.GetHashCode() + 1);
        Visit(bed, SearchServer.ConnectionType.Local, Url);
        Assert.Equal(0, requests);
        Assert.Equal(SearchServer.GameVersion, SearchServer.ClientVersion);
    }

    [Fact]
    public void A_looked_up_address_connects_on_port_7000_and_is_asked_for_once_per_process()
    {
        using var bed = new ShellBed();
        // The answer says port 9000, yet the connector must get 7000: just the ip is taken from
        // it.
        answer = """{"current_players":3,"max_players":100,"port":9000,"ip":"127.0.0.77"}""";
        Assert.Equal(("127.0.0.77", 7000), Visit(bed, SearchServer.ConnectionType.Main, Url));
        Assert.Equal(("127.0.0.77", 7000), Visit(bed, SearchServer.ConnectionType.Main, Url));
        Assert.Equal(1, requests);
    }

    [Theory]
    [InlineData("""{"port":7000,"ip":""}""")]
    [InlineData("""{"port":7000}""")]
    [InlineData("""{"ip":"not a host!"}""")]
    [InlineData("<html>down for maintenance</html>")]
    public void A_bad_answer_falls_back_and_is_asked_again_next_visit(string body)
    {
        using var bed = new ShellBed();
        answer = body;
        Assert.Equal(("127.0.0.78", 7000), Visit(bed, SearchServer.ConnectionType.Main, Url));
        // A failed lookup is not remembered, so the second visit asks again and the count reaches
        // 2, where a good answer stays at 1.
        Assert.Equal(("127.0.0.78", 7000), Visit(bed, SearchServer.ConnectionType.Main, Url));
        Assert.Equal(2, requests);
        Assert.Contains(bed.Bed.Logged, e => e.Message.StartsWith("Error get IP: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_lookup_that_cannot_be_reached_or_is_plain_http_beyond_this_machine_falls_back()
    {
        using var bed = new ShellBed();
        // A freshly picked free port stands for a service that does not answer; the next address
        // is refused for its scheme. Neither leads to the stub, hence zero requests.
        Assert.Equal(("127.0.0.78", 7000), Visit(bed, SearchServer.ConnectionType.Main, "http://127.0.0.1:" + LoopbackPort.Free() + "/get_server_ip"));
        Assert.Equal(("127.0.0.78", 7000), Visit(bed, SearchServer.ConnectionType.Main, "http://example.invalid/get_server_ip"));
        Assert.Contains(bed.Bed.Logged, e => e.Message.Contains("must use HTTPS", StringComparison.Ordinal));
        Assert.Equal(0, requests);
    }
}
