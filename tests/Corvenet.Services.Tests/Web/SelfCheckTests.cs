/*
 * Tests the web server module when its listener dies and when no credentials are configured. The
 * first test stops Kestrel directly, waits for the self-check to log the failure and then for the
 * routes to return, using the counters of a TestController to see how controllers were carried
 * over. The second sends partial and empty logins to the protected routes and reads the log for
 * the warning. Both capture the module's log before the server starts, so early lines are not
 * missed.
 */
using Corvenet.Core;
using Corvenet.Services.Web.Http;
using Scalo.Engine;
using Scalo.TestSupport;

namespace Corvenet.Services.Tests.Web;

[Collection(StackCollection.Name)]
public sealed class SelfCheckTests
{
    [Fact]
    public async Task A_listener_that_stops_answering_is_rebuilt_with_its_routes_and_controllers()
    {
        using var log = new LogCapture(nameof(HttpServerModule));
        TestController controller = null!;
        // An explicit port keeps the address the same, so the client can reach the rebuilt
        // listener without being set up again.
        using var web = new WebMaster(port: LoopbackPort.Free(), extend: (root, master) =>
        {
            master.Web.heartBeatCheckInterval = 2f;
            controller = new GameObject("Test controller", root.Transform).AddComponent(new TestController());
        });
        Assert.Equal(200, web.Get("/info", withCredentials: true).Status);
        Assert.Equal(1, controller.Initialized);

        // Kestrel stops behind the module's back: the module still thinks it listens.
        var app = web.Stack.OnLoop(() => web.Web.Listener!.App!);
        await app.StopAsync();

        Assert.True(log.WaitFor(LogLevel.Error, "Web server is dead: ", ServicesStack.Limit), "the self-check did not notice");
        // The wait above matches only the start of the line; this also requires the ending that
        // announces the restart.
        Assert.Contains(log.At(LogLevel.Error), line => line.StartsWith("Web server is dead: ", StringComparison.Ordinal)
                                                        && line.EndsWith(". Restarting...", StringComparison.Ordinal));
        Assert.True(Wait.Until(() => Answers(web), ServicesStack.Limit), "the routes did not come back");
        Assert.Equal(200, web.Get("/info", withCredentials: true).Status);
        // Two initializations and one disposal mean the same instance was shut down and started
        // again, not replaced, as the Same check below confirms.
        Assert.Equal(2, controller.Initialized);
        Assert.Equal(1, controller.Disposed);
        Assert.Same(controller, web.Stack.OnLoop(() => web.Web.Controllers[typeof(TestController)]));
    }

    private static bool Answers(WebMaster web)
    {
        // While the listener is down the connection fails with HttpRequestException, which only
        // means not yet. Other exceptions pass through and fail the test.
        try
        {
            return web.Get("/").Status == 200;
        }
        catch (HttpRequestException)
        {
            return false;
        }
    }
}

[Collection(StackCollection.Name)]
public sealed class EmptyCredentialsTests
{
    [Fact]
    public void Without_a_configured_pair_every_protected_route_answers_401_and_one_warning_names_the_switches()
    {
        using var log = new LogCapture(nameof(HttpServerModule));
        using var web = new WebMaster(username: "", password: "");

        // An empty pair must not match the empty configured one, and neither half alone may open a
        // route.
        foreach (var (user, password) in new[] { ("", ""), (WebMaster.User, ""), ("", WebMaster.Secret) })
        {
            Assert.Equal(401, web.Send("GET", "/info", WebMaster.Basic(user, password)).Status);
            Assert.Equal(401, web.Send("POST", "/notify", WebMaster.Basic(user, password), "{\"message\":\"x\"}").Status);
        }
        // No Authorization header at all, unlike the requests in the loop.
        Assert.Equal(401, web.Get("/info-json").Status);
        Assert.Equal(200, web.Get("/").Status);
        // Seven requests were refused by now, six in the loop and one after it, yet the warning
        // may appear only once.
        var warning = Assert.Single(log.At(LogLevel.Warn), line => line.Contains("credentials", StringComparison.Ordinal));
        Assert.Contains("-cvnWebServerUsername", warning);
        Assert.Contains("-cvnWebServerPassword", warning);
    }
}
