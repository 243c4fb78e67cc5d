/*
 * Posts notices over HTTP and watches the inbox of one signed-in guest. A single good message goes
 * first, then every kind of refused request, and the final look at the inbox shows that only the
 * first one got through.
 */
using Corvenet.Core;
using Corvenet.Services.Web.Pages;
using Scalo.TestSupport;

namespace Corvenet.Services.Tests.Web;

[Collection(StackCollection.Name)]
public sealed class NotifyPageTests
{
    [Fact]
    public void A_posted_message_reaches_every_signed_in_player_and_bad_requests_send_nothing()
    {
        using var web = new WebMaster();
        Inbox inbox = null!;
        var player = web.Stack.SignInGuest(beforeSignIn: socket => inbox = Inbox.Open(web.Stack, socket));

        Assert.Equal((200, "{\"message\":\"ok\"}"), web.Notice("{\"message\":\"hi <b>all</b>\"}"));
        inbox.WaitNotices(1);

        // The last body holds MaxBodyBytes letters plus 14 characters of JSON around them, so it
        // is over the limit although its message alone would just fit.
        var refused = new (string Body, int Status, string Error)[]
        {
            ("{}", 500, "{\"error\":\"[message] parameter is not defined\"}"),
            ("{\"text\":\"hi\"}", 500, "{\"error\":\"[message] parameter is not defined\"}"),
            ("this is not json", 500, "{\"error\":\"The request body is not a JSON object\"}"),
            ("[\"message\"]", 500, "{\"error\":\"The request body is not a JSON object\"}"),
            ("{\"message\":\"" + new string('x', NotificationHttpController.MaxBodyBytes) + "\"}", 413,
                "{\"error\":\"The request body is larger than 64 KiB\"}"),
        };
        foreach (var (body, status, error) in refused)
            Assert.Equal((status, error), web.Notice(body));

        // Kept so it can be put back before the inbox is checked.
        var module = web.Notify.notificationModule;
        web.Stack.OnLoop(() => web.Notify.notificationModule = null);
        Assert.Equal((500, "{\"error\":\"[NotificationModule] not found\"}"), web.Notice("{\"message\":\"lost\"}"));
        web.Stack.OnLoop(() => web.Notify.notificationModule = module);

        // The message with tags arrives unchanged: a notice is not escaped on its way to a player.
        Assert.Equal(["hi <b>all</b>"], inbox.Settled(web.Stack, player));
    }
}
