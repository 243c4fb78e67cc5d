/*
 * Runs a real HTTPS server in the test process and a ChatBotLogger on an engine bed against it, so
 * requests take real time while frames pass only when a test steps them. The service is shared by
 * the tests of the class; each makes its own token, whose first word picks the answers and whose
 * random part keeps its requests apart in the common queue. The usual path is to create the
 * forwarder, wait for its check to end, write host log entries, then compare what the service
 * recorded with the forwarder's state and its captured log.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Corvenet.Services.Web.Http;
using Corvenet.Views.Demos.ChatBot;
using Corvenet.Views.Demos.Web;
using Microsoft.AspNetCore.Http;
using Scalo.Engine;
using Scalo.Engine.InputDevices;
using Scalo.Engine.Testing;
using Scalo.TestSupport;

namespace Corvenet.Core.Tests.Views.Demos;

/// <summary>
/// A bot service on 127.0.0.1 over HTTPS whose behaviour the token's first word chooses: "good" accepts, "refuse"
/// answers 401 (a wrong token), "notok" answers the check with ok false, "failsend" fails every message with 500,
/// "failall" fails the check with 500. Every message is recorded with the token it came under.
/// </summary>
public sealed class FakeBotService : IDisposable
{
    private readonly HttpServerHost server = new(LogManager.GetLogger("FakeBotService"), LogLevel.Warn);
    private readonly System.Security.Cryptography.X509Certificates.X509Certificate2 certificate = DemoWebCertificate.Create();
    /// <summary>
    /// The client takes the certificate from a file, so the public part is written under a random
    /// name that no other run shares; Dispose deletes it.
    /// </summary>
    private readonly string certificatePath = Path.Combine(Path.GetTempPath(), "scalo-bot-" + Guid.NewGuid().ToString("N") + ".pem");

    public FakeBotService()
    {
        // The file has to exist before CreateClient is given its path.
        DemoWebCertificate.WritePublicPem(certificate, certificatePath);
        server.Start([new IPEndPoint(IPAddress.Loopback, 0)], certificate, System.Security.Authentication.SslProtocols.None, Handle);
        Client = DemoWebAccess.CreateClient(certificatePath, TimeSpan.FromSeconds(10));
    }

    public HttpClient Client { get; }

    /// <summary>
    /// The server is started on port 0, which lets the system pick a free one, so the address is
    /// known only after Start.
    /// </summary>
    public string BaseUrl => "https://127.0.0.1:" + server.Port;

    /// <summary>
    /// Requests are handled on server threads while the test thread reads, hence a concurrent
    /// queue.
    /// </summary>
    public ConcurrentQueue<(string Token, string Method, string Chat, string Text)> Requests { get; } = new();

    public List<(string Method, string Chat, string Text)> Of(string token) =>
        Requests.Where(r => r.Token == token).Select(r => (r.Method, r.Chat, r.Text)).ToList();

    public List<(string Chat, string Text)> MessagesOf(string token) =>
        Of(token).Where(r => r.Method == "sendMessage").Select(r => (r.Chat, r.Text)).ToList();

    private async Task Handle(HttpContext context)
    {
        string path = context.Request.Path.Value ?? "";
        int slash = path.LastIndexOf('/');
        // The token lies between a four-character prefix and the last slash. It is unescaped so
        // that it equals the string the test holds.
        string token = Uri.UnescapeDataString(path[4..slash]);
        string method = path[(slash + 1)..];
        string chat = "", text = "";
        if (context.Request.HasFormContentType)
        {
            var form = await context.Request.ReadFormAsync();
            (chat, text) = (form["chat_id"].ToString(), form["text"].ToString());
        }
        // Recording comes before the answer, so requests that are about to fail are counted too.
        Requests.Enqueue((token, method, chat, text));
        string mode = token.Split('-')[0];
        // The arms are tried from the top. "refuse" and "failall" match whatever the method is,
        // while "notok" and "failsend" match one method and otherwise fall through to the
        // accepting arms. That is how a "failsend" forwarder passes its getMe check and fails only
        // on messages.
        var (status, body) = (mode, method) switch
        {
            ("refuse", _) => (401, "{\"ok\":false,\"error_code\":401,\"description\":\"Unauthorized\"}"),
            ("failall", _) => (500, "{\"ok\":false}"),
            ("notok", "getMe") => (200, "{\"ok\":false,\"description\":\"Bot is disabled\"}"),
            ("failsend", "sendMessage") => (500, "{\"ok\":false}"),
            (_, "getMe") => (200, "{\"ok\":true,\"result\":{\"id\":1}}"),
            _ => (200, "{\"ok\":true,\"result\":{\"chat\":{\"id\":" + (chat.Length > 0 ? chat : "0") + "}}}"),
        };
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json";
        await context.Response.WriteAsync(body);
    }

    public void Dispose()
    {
        server.Stop();
        Client.Dispose();
        certificate.Dispose();
        File.Delete(certificatePath);
    }
}

/// <summary>
/// The chat-bot forwarder in a host of its own against the fake service: which entries go and how they read, what a
/// refused or failed check leaves, that the forwarder's own failure reports are not sent on, and that the token
/// shows nowhere.
/// </summary>
public sealed class ChatBotLoggerTests : IClassFixture<FakeBotService>, IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);
    private readonly FakeBotService service;
    private readonly EngineTestBed bed = new();
    private readonly LogCapture log = new(nameof(ChatBotLogger));

    public ChatBotLoggerTests(FakeBotService service)
    {
        this.service = service;
        // GameObjects are created below without naming a host, so this bed's host has to be the
        // current one.
        bed.Host.MakeCurrent();
        bed.Start();
    }

    public void Dispose()
    {
        log.Dispose();
        bed.Dispose();
    }

    /// <summary>
    /// The colon, blank and question mark change when escaped for a URL, so the token has two
    /// different spellings, and the masking test needs both.
    /// </summary>
    private static string Token(string mode) => mode + "-" + Guid.NewGuid().ToString("N")[..12] + ":k e?y";

    private ChatBotLogger Forwarder(string token, string? baseUrl = null)
    {
        var forwarder = new ChatBotLogger { chatIds = ["1001", "1002"] };
        forwarder.tokenOverride = token;
        // Only null selects the fake service; an empty address is passed on as it is, which the
        // idle test relies on.
        forwarder.baseUrlOverride = baseUrl ?? service.BaseUrl;
        forwarder.clientOverride = service.Client;
        var made = new GameObject("Forwarder").AddComponent(forwarder);
        // The overrides are set before the component is added, and this frame lets it begin with
        // them in place.
        bed.Step();
        return made;
    }

    // Frames on the test's clock while real requests go and come.
    private bool StepUntil(Func<bool> condition, double frameSeconds = 0.02)
    {
        // The limit is real time, since the answers come over a real connection; frameSeconds
        // moves only the engine's clock.
        var until = DateTime.UtcNow + Wait;
        while (!condition())
        {
            if (DateTime.UtcNow > until)
                return false;
            bed.Step(1, frameSeconds);
            // Without the pause the engine's clock would run far ahead of the requests in flight.
            Thread.Sleep(5);
        }
        return true;
    }

    /// <summary>
    /// Waits until the getMe check has passed. On a timeout the message shows the status line and
    /// the captured log.
    /// </summary>
    private void Forwarding(ChatBotLogger forwarder) =>
        Assert.True(StepUntil(() => forwarder.State == ChatBotState.Forwarding), forwarder.StatusLine + "\n" + string.Join("\n", log.Entries));

    [Fact]
    public void An_exception_from_E_goes_to_each_chat_with_its_message_the_joint_and_a_stack_frame()
    {
        // E is the demo's key for an exception that its frame logs.
        bed.Exceptions.Expect("NullReferenceException: This object cannot be found");
        string token = Token("good");
        var forwarder = Forwarder(token);
        new GameObject("Demo").AddComponent(new ChatBotDemo());
        Forwarding(forwarder);

        InputSystem.For(bed.Host).Script.Tap(KeyCode.E);
        Assert.True(StepUntil(() => service.MessagesOf(token).Count == 2), string.Join("\n", log.Entries));
        var messages = service.MessagesOf(token);
        Assert.Equal(["1001", "1002"], messages.Select(m => m.Chat).Order());
        foreach (var (_, text) in messages)
        {
            int said = text.IndexOf(ChatBotDemo.ExceptionMessage, StringComparison.Ordinal);
            int joint = text.IndexOf(ChatBotLogger.Joint, StringComparison.Ordinal);
            int frame = text.IndexOf("   at ", StringComparison.Ordinal);
            // The order matters: the exception's message, then the joint, then the first stack
            // frame.
            Assert.True(said >= 0 && joint > said && frame > joint, text);
            Assert.Contains(nameof(ChatBotDemo), text[frame..]);
        }
        // The service records a message before it answers, so the forwarder's own count can lag
        // behind and needs its own wait.
        Assert.True(StepUntil(() => forwarder.Sent == 2));
        // The service's answers are logged as information, which is not forwarded again.
        Assert.Equal(2, log.At(LogLevel.Info).Count(l => l.Contains("\"ok\":true", StringComparison.Ordinal)));
        // Forwarding the logged answers would cause new messages, each with a new answer to log;
        // these extra frames give such a loop time to show.
        bed.Step(80);
        Assert.Equal(2, service.MessagesOf(token).Count);
    }

    [Theory]
    [InlineData(LogKind.Warning, false)]
    [InlineData(LogKind.Log, false)]
    [InlineData(LogKind.Error, true)]
    [InlineData(LogKind.Exception, true)]
    public void Only_error_and_exception_entries_are_forwarded(LogKind kind, bool forwarded)
    {
        string token = Token("good");
        Forwarding(Forwarder(token));
        bed.Exceptions.Expect("entry of kind Exception");
        bed.Host.Log.Write(new LogEntry(kind, "entry of kind " + kind, "at Somewhere()"));
        // A marker after it: once it has gone, the entry before it has gone too, or never will.
        bed.Host.Log.Error("marker");
        Assert.True(StepUntil(() => service.MessagesOf(token).Count(m => m.Text.Contains("marker", StringComparison.Ordinal)) == 2));
        // The entry was written before the marker, so it opens its message whether it went alone
        // or together with the marker. Two matches mean one for each chat.
        Assert.Equal(forwarded ? 2 : 0, service.MessagesOf(token).Count(m => m.Text.StartsWith("entry of kind " + kind + ChatBotLogger.Joint + "at Somewhere()", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_forwarders_own_failure_reports_are_not_sent_on()
    {
        string token = Token("failsend");
        var forwarder = Forwarder(token);
        Forwarding(forwarder);
        bed.Host.Log.Error("the one entry");
        // One entry for two chats makes two requests, and each of them fails.
        Assert.True(StepUntil(() => forwarder.Failed == 2), forwarder.StatusLine);
        // Each failure is reported twice (the component's line and an engine error entry)...
        Assert.Equal(2, log.At(LogLevel.Error).Count(l => l.Contains("sendMessage: HTTP 500", StringComparison.Ordinal)));
        Assert.True(StepUntil(() => bed.Logged.Count(e => e.Kind == LogKind.Error && e.Message.Contains("sendMessage: HTTP 500", StringComparison.Ordinal)) == 2));
        // ...and neither report is forwarded: seconds later the service has still seen one message per chat.
        bed.Step(200, 0.02);
        // The 200 frames cover 4 seconds of the engine's clock, and the pause gives a request
        // begun in them real time to arrive.
        Thread.Sleep(300);
        bed.Step(10);
        Assert.Equal(2, service.MessagesOf(token).Count);
        Assert.Equal(ChatBotState.Forwarding, forwarder.State);
    }

    /// <summary>
    /// An HTTP error status ends in Failed; a 200 answer whose body says ok false ends in Refused.
    /// </summary>
    [Theory]
    [InlineData("refuse", ChatBotState.Failed, "getMe: HTTP 401 Unauthorized")]
    [InlineData("failall", ChatBotState.Failed, "getMe: HTTP 500")]
    [InlineData("notok", ChatBotState.Refused, "\"Bot is disabled\"")]
    public void A_check_that_is_refused_or_fails_leaves_the_forwarder_idle_for_good(string mode, ChatBotState state, string logged)
    {
        string token = Token(mode);
        var forwarder = Forwarder(token);
        // Waiting for the end of Checking, not for the expected state, lets a wrong outcome show
        // up in the comparison below instead of as a timeout.
        Assert.True(StepUntil(() => forwarder.State != ChatBotState.Checking));
        Assert.Equal(state, forwarder.State);
        Assert.Contains(log.At(LogLevel.Error), l => l.Contains(logged, StringComparison.Ordinal));
        bed.Host.Log.Error("not to be sent");
        bed.Step(100);
        Thread.Sleep(200);
        bed.Step(100);
        // A lone getMe shows both that the error entry was not sent and that the check was not
        // repeated.
        Assert.Equal(["getMe"], service.Of(token).Select(r => r.Method));
    }

    /// <summary>
    /// Each row takes away one of the two settings: the first has a token but an empty address, the
    /// second the fake service's address but no token.
    /// </summary>
    [Theory]
    [InlineData("", "good-x", "-cvnDemoWebUrl is not set")]
    [InlineData(null, "", ChatBotLogger.TokenVariable + " is not set")]
    public void Without_an_address_or_a_token_it_stays_idle_and_says_why(string? baseUrl, string token, string warning)
    {
        var forwarder = Forwarder(token, baseUrl);
        bed.Step(5);
        Assert.Equal(ChatBotState.Idle, forwarder.State);
        Assert.Contains(log.At(LogLevel.Warn), l => l.Contains(warning, StringComparison.Ordinal));
        Assert.DoesNotContain(service.Requests, r => r.Token == token && token.Length > 0);
    }

    [Fact]
    public void The_token_is_masked_in_what_is_sent_and_in_what_is_logged()
    {
        string token = Token("good");
        var forwarder = Forwarder(token);
        Forwarding(forwarder);
        // The entry holds the token as it is and in its escaped form, where the colon, blank and
        // question mark read %3A, %20 and %3F.
        bed.Host.Log.Error("leaked " + token + " and " + Uri.EscapeDataString(token));
        Assert.True(StepUntil(() => forwarder.Sent == 2));
        Assert.All(service.MessagesOf(token), m =>
        {
            Assert.DoesNotContain(token, m.Text);
            Assert.StartsWith("leaked *** and ***", m.Text);
        });
        // The forwarder's own log lines must hold neither spelling.
        Assert.DoesNotContain(log.Entries, l => l.Text.Contains(token, StringComparison.Ordinal) || l.Text.Contains(Uri.EscapeDataString(token), StringComparison.Ordinal));
    }

    /// <summary>
    /// The token itself is matched with case, so ABC stays, but the hex digits of an escape may be
    /// in either case: %3A and %3a both go. An empty token changes nothing.
    /// </summary>
    [Theory]
    [InlineData("abc", "x abc y ABC", "x *** y ABC")]
    [InlineData("a:b/c", "a:b/c a%3Ab%2Fc a%3ab%2fc", "*** *** ***")]
    [InlineData("", "nothing to hide", "nothing to hide")]
    public void Masking_replaces_the_token_and_its_escaped_forms(string token, string text, string masked) =>
        Assert.Equal(masked, ChatBotLogger.MaskToken(text, token, token.Length == 0 ? "" : Uri.EscapeDataString(token)));

    /// <summary>
    /// The switch is split at commas, its parts are trimmed and empty ones dropped, so ",1001,,"
    /// leaves 1001. A blank switch leaves the scene's list in force.
    /// </summary>
    [Theory]
    [InlineData("1001, 1002", "9", "1001|1002")]
    [InlineData("", "9", "9")]
    [InlineData("  ", "9|8", "9|8")]
    [InlineData(",1001,,", "9", "1001")]
    public void The_switch_names_the_chats_and_replaces_the_scenes(string switchValue, string scene, string expected) =>
        Assert.Equal(expected.Split('|'), ChatBotLogger.ParseChatIds(switchValue, scene.Split('|')));
}
