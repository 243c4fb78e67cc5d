/*
 * Follows FakeNoticeManager through an empty room, a player's entry, exit and return, a repeated
 * registration and a failed download. Room builds the component beside its manager and returns
 * once the room is registered; Enter then brings a player in with a real access token, so it must
 * come after Room. The results are read from the player's notifications, the NoticesSent counter
 * and the captured log.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;
using Corvenet.Core;
using Corvenet.Services;
using Corvenet.Services.Notifications;
using Corvenet.Views.Demos.Notices;
using Scalo.Engine;
using Scalo.TestSupport;

namespace Corvenet.Rooms.Tests;

/// <summary>
/// The sample notices of a room against an in-process master with its notification service: a room server
/// manager beside the notice component, whose downloads answer from the test's own lists, and real signed-in
/// players who enter and leave. The waits are short so that chains can be told apart by the logged times.
/// </summary>
[Collection(StackCollection.Name)]
public sealed partial class FakeNoticeChainTests
{
    /// <summary>
    /// Used as both the shortest and the longest wait, so the time between two passes is fixed and
    /// gaps can be compared with it.
    /// </summary>
    private const float Period = 0.2f;
    private const string Users = "[{\"id\":1,\"username\":\"<b>ada</b>\"},{\"id\":2,\"username\":\"bram\"}]";
    private const string Todos = "[{\"userId\":1,\"title\":\"run\"},{\"userId\":2,\"title\":\"jump\"}]";

    /// <summary>
    /// Captures the seconds of a sent notice: "At 1.25 s: notice 3 to room" gives 1.25.
    /// </summary>
    [GeneratedRegex(@"At ([\d.]+) s: notice \d+ to room")]
    private static partial Regex Sent();

    private static RoomsStack Stack() => new(addModules: root => new GameObject("Notifications", root.Transform).AddComponent(new NotificationModule()));

    // A registered room with the notice component beside its manager, the downloads answered by <answer>.
    private static (RoomServerManager Manager, FakeNoticeManager Notices) Room(RoomsStack stack, Func<string, (HttpStatusCode, string)> answer, float dataWait = 10f)
    {
        var socket = stack.Connect();
        var (manager, notices) = stack.On(() =>
        {
            var go = new GameObject("Room");
            var m = go.AddComponent(RoomManagers.New(socket));
            // The handler answers each request itself, so the host in WebUrl is never contacted
            // and only the path matters.
            var n = go.AddComponent(new FakeNoticeManager
            {
                roomServerManager = m, minWait = Period, maxWait = Period, dataWait = dataWait,
                WebUrl = "https://web.test", WebClient = new HttpClient(new ListsHandler(answer)),
            });
            return (m, n);
        });
        // The options appear some time after the component is added, and the server start is
        // reported only once they exist. Waiting for IsActive afterwards lets callers use
        // RoomController, which Enter reads without a null check.
        stack.Until(() => manager.RoomOptions != null, "the room did not build its options");
        stack.On(manager.OnServerStarted);
        stack.Until(() => manager.IsActive, "the room did not register");
        return (manager, notices);
    }

    private static (HttpStatusCode, string) Lists(string path) => path switch
    {
        "/users" => (HttpStatusCode.OK, Users),
        "/todos" => (HttpStatusCode.OK, Todos),
        _ => (HttpStatusCode.NotFound, "Not found"),
    };

    /// <summary>
    /// Takes the player through both halves of joining: an access from the master, then the
    /// validation of its token by the room. The roomPeer number stands for the player's connection
    /// in the room, and is what OnPeerDisconnected takes later to remove them.
    /// </summary>
    private static void Enter(RoomsStack stack, RoomServerManager manager, int roomPeer, Player player)
    {
        var (access, error) = player.GetAccess(stack.On(() => manager.RoomController!.RoomId));
        Assert.True(access != null, error);
        var answer = stack.Call<(bool, string)>(done => manager.ValidateRoomAccess(roomPeer, access.Token, (ok, text) => done((ok, text))));
        Assert.Equal((true, ""), answer);
    }

    private static int Count(LogCapture logs, string text) => logs.Entries.Count(e => e.Text.Contains(text, StringComparison.Ordinal));

    [Fact]
    public void An_empty_room_skips_its_notices_and_keeps_polling_and_a_new_registration_replaces_the_chain()
    {
        using var logs = new LogCapture(nameof(FakeNoticeManager));
        using var stack = Stack();
        var (manager, notices) = Room(stack, Lists);
        var player = stack.SignInGuest();
        var received = new ConcurrentQueue<string>();
        // Subscribed before the player enters, so that the greeting cannot be missed. The queue is
        // concurrent because the handler fills it while the test polls it.
        stack.On(() => new CvnNotificationClient(player.Socket).OnNotificationReceivedEvent += received.Enqueue);

        // Nobody in: the passes run and send nothing.
        stack.Until(() => Count(logs, "is empty") == 1, "the empty room's pass did not run", letTimePass: true);
        Assert.Equal(0, stack.On(() => notices.NoticesSent));

        // The room's own greeting escapes the names it pastes in, as the notices do.
        stack.On(() => manager.RoomOptions!.Name = "<b>Den</b>");
        Enter(stack, manager, 1, player);
        // Greetings are left out of the count, so two real notices must arrive.
        stack.Until(() => received.Count(n => !n.StartsWith("Hi, ", StringComparison.Ordinal)) >= 2, "the player got no notices", letTimePass: true);
        stack.Until(() => received.Any(n => n.StartsWith("Hi, ", StringComparison.Ordinal)), "the player was not greeted", letTimePass: true);
        // Each angle bracket of the name is wrapped in noparse tags on its own: "<" becomes
        // "<noparse><</noparse>", so the name is shown as text and not read as markup.
        Assert.Equal("Hi, " + player.Username + "!\nWelcome to \"<noparse><</noparse>b<noparse>></noparse>Den<noparse><</noparse>/b<noparse>></noparse>\" server",
            received.First(n => n.StartsWith("Hi, ", StringComparison.Ordinal)));
        var notice = received.First(n => n.StartsWith("<b>", StringComparison.Ordinal));
        // Either user may be picked, but the title must belong to that user. The outer bold tags
        // are the notice's own and stay unescaped.
        Assert.Contains(notice, new[] { "<b>\"<noparse><</noparse>b<noparse>></noparse>ada<noparse><</noparse>/b<noparse>></noparse>\"</b>\n\"run\"", "<b>\"bram\"</b>\n\"jump\"" });

        // Left alone again, the room skips; with a player back the same chain sends again.
        stack.On(() => manager.OnPeerDisconnected(1));
        stack.Until(() => Count(logs, "is empty") == 2, "the emptied room's pass did not run", letTimePass: true);
        int sent = stack.On(() => notices.NoticesSent);
        Enter(stack, manager, 2, player);
        stack.Until(() => notices.NoticesSent >= sent + 2, "the notices did not resume", letTimePass: true);

        // Two more registrations: one chain runs on, its notices a full period apart by the room's clock.
        stack.On(() =>
        {
            // The event is raised by hand while the room stays registered, so only the component's
            // reaction to a new registration is tested.
            manager.OnBeforeRoomRegisterEvent.Invoke(manager.RoomOptions!);
            manager.OnBeforeRoomRegisterEvent.Invoke(manager.RoomOptions!);
        });
        int from = Count(logs, "notice ");
        stack.Until(() => Count(logs, "notice ") >= from + 6, "the chain stopped after the new registrations", letTimePass: true);
        // Leaves out the notices counted before the registrations and the first one after them. If
        // from is 10 and those lines all match, 11 times are skipped and the first gap checked is
        // between the 12th and 13th notice.
        var times = logs.Entries.Select(e => Sent().Match(e.Text)).Where(m => m.Success)
            .Select(m => double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).Skip(from + 1).ToArray();
        // Chains running side by side out of step would give gaps shorter than the period. The
        // 0.001 s allows for rounding in the logged times.
        for (int i = 1; i < times.Length; i++)
            Assert.True(times[i] - times[i - 1] >= Period - 0.001, $"two notices {times[i] - times[i - 1]:F3} s apart: more than one chain runs");
    }

    [Fact]
    public void A_list_that_fails_to_download_is_logged_and_its_chain_ends_without_a_notice()
    {
        using var logs = new LogCapture(nameof(FakeNoticeManager));
        using var stack = Stack();
        var (_, notices) = Room(stack, path => path == "/todos" ? (HttpStatusCode.InternalServerError, "") : Lists(path), dataWait: 0.5f);

        stack.Until(() => logs.Has(LogLevel.Error, "Unable to load fake data"), "the chain did not give up", letTimePass: true);
        Assert.True(logs.Has(LogLevel.Error, "GET /todos failed: HTTP/1.1 500 Internal Server Error"), string.Join("\n", logs.Entries));
        Assert.NotNull(stack.On(() => notices.users));
        Assert.Null(stack.On(() => notices.tasks));
        Assert.Equal(0, stack.On(() => notices.NoticesSent));
    }

    // Answers every download from the test's lists.
    private sealed class ListsHandler(Func<string, (HttpStatusCode Status, string Body)> answer) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var (status, body) = answer(request.RequestUri!.AbsolutePath);
            return Task.FromResult(new HttpResponseMessage(status) { Content = new StringContent(body), RequestMessage = request });
        }
    }
}
