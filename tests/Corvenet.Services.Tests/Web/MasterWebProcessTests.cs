/*
 * Runs the executable as a separate process configured only by command-line switches, then reaches
 * it from two sides. An HttpClient reads the pages and posts a notice on the web port, while a
 * ServicesStack signs a guest in on the master port and receives it. The notice arriving shows
 * that the web pages and the master's messaging are joined in the real program, not just in a test
 * host.
 */
using System.Net.Http.Headers;
using Scalo.TestSupport;

namespace Corvenet.Services.Tests.Web;

/// <summary>The executable's master serves its web pages with the operator's pair and sends posted notices.</summary>
[Collection(StackCollection.Name)]
public sealed class MasterWebProcessTests : IDisposable
{
    private readonly TempFolder _data = new();
    private ScaloProcess? _master;

    public void Dispose()
    {
        // The process goes first because its data path lies in the folder, and files it still
        // holds open could block the deletion.
        _master?.Dispose();
        _data.Dispose();
    }

    [Fact]
    public async Task The_master_process_serves_its_pages_to_the_configured_pair_and_sends_posted_notices()
    {
        var port = LoopbackPort.Free();
        var webPort = LoopbackPort.Free();
        // Also kept in the field, so Dispose ends the process when an assertion throws before Stop
        // is reached.
        var master = _master = ScaloProcess.Start(_data.Path,
        [
            "-scene", "MasterScene", "-cvnMasterIp", "127.0.0.1", "-cvnMasterPort", port.ToString(), "-dataPath", _data.Path,
            "-cvnWebPort", webPort.ToString(), "-cvnWebServerUsername", WebMaster.User, "-cvnWebServerPassword", WebMaster.Secret,
            "-cvnWebServerHeartbeatCheckPage", "probe",
        ]);
        await master.WaitListeningAsync(port, TimeSpan.FromSeconds(60));
        await master.WaitListeningAsync(webPort, TimeSpan.FromSeconds(60));
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{webPort}/"), Timeout = ServicesStack.Limit };

        // Asked before any Authorization header is set: the heartbeat page is open, while /info
        // refuses the same client.
        Assert.Equal("Ok", await http.GetStringAsync("/probe"));
        using (var refused = await http.GetAsync("/info"))
            Assert.Equal(401, (int)refused.StatusCode);
        http.DefaultRequestHeaders.Authorization = WebMaster.Basic(WebMaster.User, WebMaster.Secret);
        var page = await http.GetStringAsync("/info");
        Assert.Contains("ScaloAuthModule", page);
        Assert.Contains("NotificationModule", page);
        Assert.DoesNotContain(WebMaster.Secret, page);

        using var stack = new ServicesStack(externalMasterPort: port);
        Inbox inbox = null!;
        // The inbox is opened before the sign-in completes, so it is already in place when the
        // notice is posted.
        stack.SignInGuest(beforeSignIn: socket => inbox = Inbox.Open(stack, socket));
        using var content = new StringContent("{\"message\":\"server restarts in 5 minutes\"}", new MediaTypeHeaderValue("application/json"));
        using var posted = await http.PostAsync("/notify", content);
        Assert.Equal("{\"message\":\"ok\"}", await posted.Content.ReadAsStringAsync());
        inbox.WaitNotices(1);
        Assert.Equal("server restarts in 5 minutes", inbox.Notices.Single());
        // The password was passed on the command line, so this covers the start-up output as well
        // as the requests.
        Assert.DoesNotContain(WebMaster.Secret, master.Output);
        Assert.Equal(0, master.Stop());
    }
}
