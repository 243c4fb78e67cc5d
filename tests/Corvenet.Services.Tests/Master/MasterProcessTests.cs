/*
 * Launches the executable as a master and checks it from outside, through game clients, its web
 * pages and its exit code. ServicesStack is given the process's port and so connects its clients
 * to that master. Both tests wait for the listening ports before connecting and store the process
 * in a field, so Dispose ends it even when an assertion fails. The output is searched for texts
 * that must not appear in it.
 */
using System.Net.Http.Headers;
using Corvenet.Core;
using Corvenet.Services.Achievements;
using Scalo.TestSupport;

namespace Corvenet.Services.Tests.Master;

/// <summary>
/// The executable's master scene carries the notification and achievements modules, and serves its web pages with the
/// operator's pair.
/// </summary>
[Collection(StackCollection.Name)]
public sealed class MasterProcessTests : IDisposable
{
    private readonly TempFolder _data = new();
    private ScaloProcess? _master;

    public void Dispose()
    {
        _master?.Dispose();
        _data.Dispose();
    }

    [Fact]
    public async Task A_player_signed_in_to_the_master_process_is_a_recipient_and_has_the_shipped_achievements()
    {
        var port = LoopbackPort.Free();
        var master = _master = ScaloProcess.StartMaster(_data.Path, port, _data.Path);
        await master.WaitListeningAsync(port, TimeSpan.FromSeconds(60));
        // The block closes the clients before the master is stopped further down.
        using (var stack = new ServicesStack(externalMasterPort: port))
        {
            // Signing in with a profile matters for the achievement request below, which is made
            // on behalf of this player.
            var player = stack.SignInWithProfile("process-phone");
            // Signed in, the player is a recipient already: unsubscribing is what a recipient can do, and a stranger's
            // subscription is refused.
            Assert.Equal(ResponseStatus.Success, stack.Request(player.Socket, CvnOpCodes.UnsubscribeFromNotifications, []).Status);
            // A fresh connection without a sign-in is the counterpart: the same module refuses it,
            // so the success above came from being signed in.
            Assert.Equal(ResponseStatus.Unauthorized, stack.Request(stack.Connect(), CvnOpCodes.SubscribeToNotifications, []).Status);
            // The shipped definitions file is empty: the module answers, and knows no achievement.
            var update = new UpdateAchievementProgressPacket { id = "none", value = 1 };
            // NotFound shows that the request reached the achievements module and that it looked
            // the id up; a master without the module could not answer that way.
            Assert.Equal(ResponseStatus.NotFound, stack.Request(player.Socket, CvnOpCodes.ClientUpdateAchievementProgress, update).Status);
            // Sending notices is for servers that raised their level.
            var notice = new Corvenet.Services.Notifications.NotificationPacket { Message = "hi", Recipients = [1] };
            // The sender's level decides here, so it makes no difference whether recipient 1
            // exists.
            Assert.Equal(ResponseStatus.Unauthorized, stack.Request(player.Socket, CvnOpCodes.Notification, notice).Status);
        }
        // Both modules found the accounts, profiles and rooms modules of the game's master.
        Assert.DoesNotContain("AuthModule was not found", master.Output);
        Assert.DoesNotContain("ProfilesModule was not found", master.Output);
        Assert.DoesNotContain("RoomsModule was not found", master.Output);
        Assert.Equal(0, master.Stop());
    }

    [Fact]
    public async Task The_master_process_serves_its_pages_to_the_configured_pair_and_sends_posted_notices()
    {
        var port = LoopbackPort.Free();
        var webPort = LoopbackPort.Free();
        // The heartbeat page gets a name of its own, so the request for /probe proves that the
        // argument is honoured.
        var master = _master = ScaloProcess.Start(_data.Path,
        [
            "-scene", "MasterScene", "-cvnMasterIp", "127.0.0.1", "-cvnMasterPort", port.ToString(), "-dataPath", _data.Path,
            "-cvnWebPort", webPort.ToString(), "-cvnWebServerUsername", WebMaster.User, "-cvnWebServerPassword", WebMaster.Secret,
            "-cvnWebServerHeartbeatCheckPage", "probe",
        ]);
        await master.WaitListeningAsync(port, TimeSpan.FromSeconds(60));
        // The web server has its own port, so a listening game port says nothing about whether
        // pages can be fetched yet.
        await master.WaitListeningAsync(webPort, TimeSpan.FromSeconds(60));
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{webPort}/"), Timeout = ServicesStack.Limit };

        // No credentials are set on the client yet: the heartbeat page answers without them, while
        // /info must give 401. The header added below is what opens it.
        Assert.Equal("Ok", await http.GetStringAsync("/probe"));
        using (var refused = await http.GetAsync("/info"))
            Assert.Equal(401, (int)refused.StatusCode);
        http.DefaultRequestHeaders.Authorization = WebMaster.Basic(WebMaster.User, WebMaster.Secret);
        var page = await http.GetStringAsync("/info");
        Assert.Contains("ScaloAuthModule", page);
        Assert.Contains("NotificationModule", page);
        // The page describes the running master, and the configured password must not be part of
        // that. The process output is checked for the same thing at the end.
        Assert.DoesNotContain(WebMaster.Secret, page);

        using var stack = new ServicesStack(externalMasterPort: port);
        Inbox inbox = null!;
        // The inbox opens before the sign-in, so a notice that arrives right after it cannot be
        // missed.
        stack.SignInGuest(beforeSignIn: socket => inbox = Inbox.Open(stack, socket));
        using var content = new StringContent("{\"message\":\"server restarts in 5 minutes\"}", new MediaTypeHeaderValue("application/json"));
        using var posted = await http.PostAsync("/notify", content);
        Assert.Equal("{\"message\":\"ok\"}", await posted.Content.ReadAsStringAsync());
        // The HTTP answer and the notice travel on different connections, so the reply may come
        // first; the test waits for the notice before reading it.
        inbox.WaitNotices(1);
        Assert.Equal("server restarts in 5 minutes", inbox.Notices.Single());
        Assert.DoesNotContain(WebMaster.Secret, master.Output);
        Assert.Equal(0, master.Stop());
    }
}
