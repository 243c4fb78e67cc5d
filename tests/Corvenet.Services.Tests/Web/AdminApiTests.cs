/*
 * Exercises the admin API end to end over WebSocket connections on loopback: logins and tokens,
 * error replies, the limits on wrong logins and message size, the text of log lines, and the
 * conditions for opening a port. The constructor builds a master with the module in it, and
 * Dispose ends it, so each test case starts from a fresh module. Frames are built by Request or
 * Login, and Ask sends one and returns the reply. Ask pairs a request with the next message to
 * arrive, by order alone, so requests on one socket must run one after another.
 */
using System.Net.WebSockets;
using System.Text;
using Corvenet.Core;
using Corvenet.Services.Web.Api;
using Scalo.Engine;

namespace Corvenet.Services.Tests.Web;

/// <summary>
/// The admin API over real WebSockets on loopback: a minimal in-process master carrying the module on a port the
/// system picks, and raw frames sent and read by a ClientWebSocket.
/// </summary>
[Collection(StackCollection.Name)]
public sealed class AdminApiTests : IDisposable
{
    /// <summary>
    /// The theory rows below spell out this name and the password as literals. If either constant
    /// changes, the "Admin" row would still pass but would no longer show that the user name is
    /// compared with regard to case.
    /// </summary>
    private const string User = "admin";
    private const string Secret = "s3cret-admin-pass";
    /// <summary>
    /// One bound for startup, connecting and reading replies, so a silent server fails the test
    /// instead of hanging it.
    /// </summary>
    private static readonly TimeSpan Limit = ServicesStack.Limit;

    private readonly ServicesStack _stack;
    private readonly ApiModule _api;

    public AdminApiTests()
    {
        // A readonly field cannot be assigned inside the lambda, so the module comes out through a
        // local. This relies on the stack running the callback before its constructor returns.
        ApiModule? api = null;
        _stack = new ServicesStack(AccountsKind.None, withProfiles: false, withRooms: false, extend: (root, _) =>
            api = new GameObject("Admin API", root.Transform).AddComponent(new ApiModule { port = 0, username = User, password = Secret }));
        _api = api!;
        // Port 0 leaves the choice to the system, so a BoundPort above zero is the sign that
        // listening has begun. Without this wait, Open could build its address from a port that is
        // not bound yet.
        Assert.True(_stack.Loop.WaitUntil(() => _api.BoundPort > 0, Limit), "the admin API did not start");
    }

    public void Dispose() => _stack.Dispose();

    [Fact]
    public async Task Login_then_echo_and_server_info_on_the_connection_that_logged_in()
    {
        using var socket = await Open();
        // The same opcode is refused before the login, so its later success on this socket is due
        // to the login.
        var before = await Ask(socket, """{"opcode":"echo","token":"","data":{}}""");
        Assert.Equal("""{"opcode":"echo","token":"","error":"Unauthorized"}""", before);

        var login = new CvnJson(await Ask(socket, Login(User, Secret)));
        Assert.Equal("login", login["opcode"]!.StringValue);
        var token = login["token"]!.StringValue!;
        // 36 lower-case characters fit the hyphenated text form of a GUID: 32 hex digits and 4
        // hyphens.
        Assert.Equal(36, token.Length);
        Assert.Equal(token.ToLowerInvariant(), token);
        Assert.Equal("{}", login["data"]!.Print());
        Assert.Null(login["error"]);

        // JSON null counts as data that is present; only a request without the field gets "Data
        // field not found".
        Assert.Equal($$"""{"opcode":"echo","token":"{{token}}","data":"Hello from CVN API"}""",
            await Ask(socket, Request("echo", token, "null")));
        var info = new CvnJson(await Ask(socket, Request("getServerInfo", token, "{}")));
        // The port reported is the master's own, not the one the API listens on.
        Assert.Equal(_stack.Port, info["data"]!["port"]!.IntValue);
        Assert.True(info["data"]!["modules"]!.Count >= 1);

        // A second login replaces the token: the first no longer counts.
        var second = new CvnJson(await Ask(socket, Login(User, Secret)))["token"]!.StringValue!;
        Assert.NotEqual(token, second);
        Assert.Contains("\"error\":\"Unauthorized\"", await Ask(socket, Request("echo", token, "{}")));

        // The token is valid on its own connection only.
        using var other = await Open();
        // The second token is still in force on the first socket, so this refusal comes from the
        // connection, not from a replaced token.
        Assert.Contains("\"error\":\"Unauthorized\"", await Ask(other, Request("getServerInfo", second, "{}")));
    }

    /// <summary>
    /// The rows show two kinds of reply. When a field is missing, opcode and token come back empty
    /// even if the request carried them, as in the login without a password; other errors echo
    /// both. The "reboot" row also fixes the order of checks: its token "t" is not valid, yet the
    /// answer is about the unknown opcode, not "Unauthorized".
    /// </summary>
    [Theory]
    [InlineData("""{"token":"","data":{}}""", """{"opcode":"","token":"","error":"Id field not found"}""")]
    [InlineData("""{"opcode":"echo","token":""}""", """{"opcode":"","token":"","error":"Data field not found"}""")]
    [InlineData("""{"opcode":"echo","data":{}}""", """{"opcode":"","token":"","error":"Token field not found"}""")]
    [InlineData("""{"opcode":"reboot","token":"t","data":{}}""", """{"opcode":"reboot","token":"t","error":"Api server does not contain handler with op code reboot"}""")]
    [InlineData("""{"opcode":"login","token":"","data":{"username":"admin","password":"wrong"}}""", """{"opcode":"login","token":"","error":"Invalid username or password"}""")]
    [InlineData("""{"opcode":"login","token":"","data":{"username":"Admin","password":"s3cret-admin-pass"}}""", """{"opcode":"login","token":"","error":"Invalid username or password"}""")]
    [InlineData("""{"opcode":"login","token":"","data":{"username":"admin"}}""", """{"opcode":"","token":"","error":"Field password not found"}""")]
    [InlineData("""{"opcode":"getServerInfo","token":"","data":{}}""", """{"opcode":"getServerInfo","token":"","error":"Unauthorized"}""")]
    public async Task Bad_requests_get_an_error_reply_and_the_connection_stays_open(string request, string reply)
    {
        using var socket = await Open();
        Assert.Equal(reply, await Ask(socket, request));
        // Still open and still answering.
        Assert.Contains("\"opcode\":\"login\"", await Ask(socket, Login(User, Secret)));
    }

    [Fact]
    public async Task Binary_frames_and_unreadable_text_are_handled_without_closing()
    {
        using var socket = await Open();
        // Sent without Ask, which would wait for a reply that must not come. If the module did
        // answer this frame, the next Ask would read that answer and its exact comparison would
        // fail.
        await socket.SendAsync(new byte[] { 1, 2, 3 }, WebSocketMessageType.Binary, true, CancellationToken.None);
        // Unreadable JSON parses to nothing: its first missing field is the answer.
        Assert.Equal("""{"opcode":"","token":"","error":"Id field not found"}""", await Ask(socket, "not json at all"));
        // The binary frame got no answer of its own: the next reply is the login's.
        Assert.Contains("\"opcode\":\"login\"", await Ask(socket, Login(User, Secret)));
    }

    [Fact]
    public async Task The_fifth_failed_login_closes_the_connection()
    {
        using var socket = await Open();
        // Each wrong login gets its text reply, the last one included, so the close must follow
        // that reply and not take its place.
        for (var i = 1; i <= ApiService.MaxFailedLogins; i++)
            Assert.Contains("Invalid username or password", await Ask(socket, Login(User, "guess" + i)));
        using var timeout = new CancellationTokenSource(Limit);
        var buffer = new byte[256];
        // Read directly, because Ask accepts text messages only. CloseStatus is filled in once the
        // close frame has been received.
        var result = await socket.ReceiveAsync(buffer, timeout.Token);
        Assert.Equal(WebSocketMessageType.Close, result.MessageType);
        Assert.Equal((WebSocketCloseStatus)WsCloseFrames.PolicyViolation, socket.CloseStatus);
    }

    [Fact]
    public async Task Reconnecting_after_every_five_wrong_admin_logins_buys_no_more_guesses()
    {
        // Holds of one second, as "-cvnGuessLongestDelay 1" gives, so the operator's own wait stays short.
        _api.LoginGuesses.PerAddress = new GuessSchedule(10, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
        // Started before the first guess, so the measured time covers all the holds and the upper
        // bound taken from it cannot be too tight.
        var clock = System.Diagnostics.Stopwatch.StartNew();

        var wrong = 0;
        var held = 0;
        // A fresh socket each round starts a new count of failures per connection, which leaves
        // the schedule for the address as the one thing that can slow the guesses.
        for (var connection = 0; connection < 20; connection++)
        {
            using var socket = await Open();
            for (var i = 0; i < ApiService.MaxFailedLogins; i++)
            {
                var answer = await Ask(socket, Login(User, "guess" + connection + "-" + i));
                if (answer.Contains("Invalid username or password", StringComparison.Ordinal))
                    wrong++;
                else
                {
                    // Any answer that is not the plain refusal has to be the hold message, so an
                    // unrelated error cannot be counted as a held guess.
                    Assert.Contains("Too many failed logins: try again in 1 s", answer);
                    held++;
                }
            }
        }
        // Twenty connections with five tries each make 100. As an example of the range below, a
        // run of 2.3 seconds rounds up to 3 and allows 11 to 14 wrong answers.
        Assert.Equal(100, wrong + held);
        // Ten free wrong logins for the address, then each one holds it off for a second.
        Assert.InRange(wrong, 11, 11 + (int)Math.Ceiling(clock.Elapsed.TotalSeconds));

        using var admin = await Open();
        var login = await Ask(admin, Login(User, Secret));
        // The right pair is put off as well while the address is held, so the operator may have to
        // wait out one hold and ask again.
        if (login.Contains("Too many failed logins", StringComparison.Ordinal))
        {
            await Task.Delay(TimeSpan.FromSeconds(1));
            login = await Ask(admin, Login(User, Secret));
        }
        Assert.Null(new CvnJson(login)["error"]);
    }

    [Fact]
    public async Task A_request_over_64_KiB_closes_the_connection_with_1009()
    {
        using var socket = await Open();
        // The run of x alone is as long as the limit; the quotes and the JSON around it put the
        // message 38 bytes over. No login comes first, so the size is judged without a valid
        // token.
        var big = Request("echo", "", "\"" + new string('x', ApiModule.MaxMessageSize) + "\"");
        await socket.SendAsync(Encoding.UTF8.GetBytes(big), WebSocketMessageType.Text, true, CancellationToken.None);
        using var timeout = new CancellationTokenSource(Limit);
        var result = await socket.ReceiveAsync(new byte[256], timeout.Token);
        Assert.Equal(WebSocketMessageType.Close, result.MessageType);
        Assert.Equal(WebSocketCloseStatus.MessageTooBig, socket.CloseStatus);
    }

    [Fact]
    public void Log_lines_of_a_message_leave_out_its_password_and_token()
    {
        // The second secret sits in an object inside an array, under a name that only contains
        // "password", so masking the top-level field alone would not pass.
        var message = new ApiMessage
        {
            OpCode = "login",
            Token = "0b7a1c52-5a6e-4c11-9f43-2d6e2f0b8e11",
            Data = new CvnJson("""{"username":"admin","password":"hunter2","nested":[{"newPassword":"x1"}]}"""),
        };
        var line = message.ToString();
        Assert.DoesNotContain("hunter2", line);
        Assert.DoesNotContain("x1", line);
        // Only the first eight characters are looked for, so a token cut short in the log would
        // fail too.
        Assert.DoesNotContain("0b7a1c52", line);
        Assert.Contains("\"username\":\"admin\"", line);
    }

    [Theory]
    [InlineData("", Secret)]
    [InlineData(User, "")]
    public void Without_both_credentials_no_port_is_opened(string user, string password)
    {
        // The constructor has already opened the port with a full pair, so the result also shows
        // that OpenPort ends the running listener when a credential is empty.
        _stack.OnLoop(() =>
        {
            _api.username = user;
            _api.password = password;
            _api.port = 0;
            _api.OpenPort();
        });
        Assert.False(_stack.OnLoop(() => _api.IsListening));
    }

    [Fact]
    public void An_address_beyond_loopback_without_tls_opens_no_port()
    {
        var outside = System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces()
            .SelectMany(n => n.GetIPProperties().UnicastAddresses)
            .Select(a => a.Address)
            .FirstOrDefault(a => a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork && !System.Net.IPAddress.IsLoopback(a));
        // Nothing is ever sent there: the module must refuse before binding.
        var address = outside?.ToString() ?? "0.0.0.0";
        _stack.OnLoop(() => _api.Listen(address, 0));
        Assert.False(_stack.OnLoop(() => _api.IsListening));
        // The same call with a loopback name succeeds, which ties the refusal above to the
        // address.
        _stack.OnLoop(() => _api.Listen("localhost", 0));
        Assert.True(_stack.OnLoop(() => _api.IsListening));
    }

    /// <summary>
    /// Joins the text without escaping: the opcode and token must hold no quotes or backslashes,
    /// and data must already be JSON. Request("echo", "t", "{}") gives
    /// {"opcode":"echo","token":"t","data":{}}.
    /// </summary>
    private static string Request(string opCode, string token, string data) =>
        "{\"opcode\":\"" + opCode + "\",\"token\":\"" + token + "\",\"data\":" + data + "}";

    private static string Login(string user, string password) =>
        Request("login", "", "{\"username\":\"" + user + "\",\"password\":\"" + password + "\"}");

    /// <summary>
    /// The caller owns the socket and disposes it. The port is read on the loop at each call, since
    /// the system picked it.
    /// </summary>
    private async Task<ClientWebSocket> Open()
    {
        var socket = new ClientWebSocket();
        using var timeout = new CancellationTokenSource(Limit);
        await socket.ConnectAsync(new Uri($"ws://127.0.0.1:{_stack.OnLoop(() => _api.BoundPort)}/api"), timeout.Token);
        return socket;
    }

    /// <summary>
    /// Sends one text frame and collects one whole message, with a single time limit across all its
    /// fragments.
    /// </summary>
    private static async Task<string> Ask(ClientWebSocket socket, string request)
    {
        await socket.SendAsync(Encoding.UTF8.GetBytes(request), WebSocketMessageType.Text, true, CancellationToken.None);
        using var timeout = new CancellationTokenSource(Limit);
        var buffer = new byte[64 * 1024];
        var length = 0;
        while (true)
        {
            // Each fragment lands behind the one before: after 100 bytes, the next 40 start at
            // offset 100 and 140 are decoded. Decoding waits for the end, so a character split
            // between fragments stays whole.
            var result = await socket.ReceiveAsync(buffer.AsMemory(length), timeout.Token);
            // A close frame in place of a reply fails here at once.
            Assert.Equal(WebSocketMessageType.Text, result.MessageType);
            length += result.Count;
            if (result.EndOfMessage)
                return Encoding.UTF8.GetString(buffer, 0, length);
        }
    }
}
