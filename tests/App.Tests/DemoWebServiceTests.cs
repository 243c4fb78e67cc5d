/*
 * Tests the demo web service as a separate process, reached over HTTPS. DemoWebServiceProcess
 * starts it, waits for its ready line, and reads the address and the certificate path from that
 * line; its clients then trust that certificate. DemoWebServiceTests shares one process among its
 * tests through an xUnit class fixture, so the captured output also holds what the other tests
 * caused. The classes for the switches start processes of their own, since a switch is given on
 * the command line.
 */
using System.Net;
using System.Text.RegularExpressions;
using Corvenet.Views.Demos.Web;

namespace Scalo.App.Tests;

/// <summary>One "DemoWebService" process on a free port, with a known bot token in its environment.</summary>
public sealed partial class DemoWebServiceProcess : IDisposable
{
    /// <summary>
    /// The service gets it through its environment, and the tests put it in the request path after
    /// "/bot".
    /// </summary>
    public const string Token = "7001:stand-in-token-for-tests";
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(60);

    /// <summary>
    /// xUnit creates the class fixture through its one public constructor. The constructor with
    /// switches is therefore private, and tests that need switches go through Start.
    /// </summary>
    public DemoWebServiceProcess() : this([]) { }

    /// <summary>A stand-in with <paramref name="extra"/> switches.</summary>
    public static DemoWebServiceProcess Start(params string[] extra) => new(extra);

    private DemoWebServiceProcess(string[] extra)
    {
        // Port 0 lets the system pick a free port, so several processes can run side by side; the
        // real number is known only from the output.
        Process = new AppProcess(new Dictionary<string, string> { [DemoWebService.TokenVariable] = Token },
            ["-scene", "DemoWebService", "-cvnDemoWebPort", "0", .. extra]);
        // The address and the certificate path are read from this line, so nothing below may run
        // before it has appeared.
        if (!Process.WaitForLine("DemoWebService listening on", Wait))
            throw new InvalidOperationException("the stand-in did not start:\n" + Process.Output);
        var m = Listening().Match(Process.Output);
        BaseUrl = m.Groups[1].Value;
        // The pattern stops at a line end or an opening parenthesis, so "/tmp/a/cert.pem (" would
        // leave a trailing space, which Trim removes.
        CertificatePath = m.Groups[2].Value.Trim();
    }

    public AppProcess Process { get; }

    public string BaseUrl { get; }

    public string CertificatePath { get; }

    /// <summary>
    /// Each call makes a new client that accepts the certificate this process wrote; the caller
    /// disposes it.
    /// </summary>
    public HttpClient Client() => DemoWebAccess.CreateClient(CertificatePath, TimeSpan.FromSeconds(20));

    public void Dispose() => Process.Dispose();

    /// <summary>
    /// Group 1 is the base address with its port and no trailing slash, so the tests append paths
    /// that start with one. Group 2 is the certificate path.
    /// </summary>
    [GeneratedRegex(@"listening on (https://127\.0\.0\.1:\d+), certificate in ([^\n(]+)")]
    private static partial Regex Listening();
}

/// <summary>
/// The demos' web stand-in as its clients meet it: HTTPS with the certificate it wrote (and no other trusted), the
/// avatars as real PNG and JPEG, the sample data as JSON, and the bot methods behind the environment's token.
/// </summary>
public sealed class DemoWebServiceTests(DemoWebServiceProcess web) : IClassFixture<DemoWebServiceProcess>
{
    /// <summary>
    /// The last case differs from "/users" only in its capital letter and expects 404, so paths are
    /// matched by case.
    /// </summary>
    [Theory]
    [InlineData("/avatars/default.png", HttpStatusCode.OK, "image/png")]
    [InlineData("/avatars/knight.jpg", HttpStatusCode.OK, "image/jpeg")]
    [InlineData("/users", HttpStatusCode.OK, "application/json")]
    [InlineData("/todos", HttpStatusCode.OK, "application/json")]
    [InlineData("/avatars/missing.png", HttpStatusCode.NotFound, "text/plain")]
    [InlineData("/Users", HttpStatusCode.NotFound, "text/plain")]
    public async Task Serves_its_paths_over_the_pinned_certificate(string path, HttpStatusCode status, string type)
    {
        using var client = web.Client();
        using var response = await client.GetAsync(web.BaseUrl + path);
        Assert.Equal(status, response.StatusCode);
        // MediaType leaves out parameters such as the charset, so only the type itself is
        // compared.
        Assert.Equal(type, response.Content.Headers.ContentType?.MediaType);
    }

    [Fact]
    public async Task The_avatars_are_the_formats_their_names_say()
    {
        using var client = web.Client();
        byte[] png = await client.GetByteArrayAsync(web.BaseUrl + "/avatars/default.png");
        byte[] jpeg = await client.GetByteArrayAsync(web.BaseUrl + "/avatars/knight.jpg");
        // The first four bytes of the PNG signature, and below them the three bytes that open a
        // JPEG.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
        Assert.Equal([0xFF, 0xD8, 0xFF], jpeg[..3]);
        // The opening bytes alone would not show a usable picture, so the JPEG is decoded in full
        // and its size compared.
        var decoded = StbImageSharp.ImageResult.FromMemory(jpeg, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((DemoAvatars.Size, DemoAvatars.Size), (decoded.Width, decoded.Height));
    }

    [Fact]
    public async Task Every_user_of_a_todo_is_in_the_user_list()
    {
        using var client = web.Client();
        using var users = System.Text.Json.JsonDocument.Parse(await client.GetStringAsync(web.BaseUrl + "/users"));
        using var todos = System.Text.Json.JsonDocument.Parse(await client.GetStringAsync(web.BaseUrl + "/todos"));
        var ids = users.RootElement.EnumerateArray().Select(u => u.GetProperty("id").GetInt32()).ToHashSet();
        Assert.All(users.RootElement.EnumerateArray(), u => Assert.NotEmpty(u.GetProperty("username").GetString()!));
        Assert.NotEmpty(todos.RootElement.EnumerateArray());
        Assert.All(todos.RootElement.EnumerateArray(), t =>
        {
            Assert.Contains(t.GetProperty("userId").GetInt32(), ids);
            Assert.NotEmpty(t.GetProperty("title").GetString()!);
        });
    }

    [Fact]
    public async Task A_client_trusts_only_the_named_certificate()
    {
        // The system does not trust a self-signed certificate...
        using (var plain = DemoWebAccess.CreateClient("", TimeSpan.FromSeconds(20)))
            await Assert.ThrowsAsync<HttpRequestException>(() => plain.GetAsync(web.BaseUrl + "/users"));
        // ...and a pin on another certificate refuses this one.
        string other = Path.Combine(web.Process.Folder, "other-cert.pem");
        // Makes a second, unrelated certificate and writes its public part to a file, which is
        // what the client takes as its pin. The certificate object is not needed after that.
        using (var made = DemoWebCertificate.Create())
            DemoWebCertificate.WritePublicPem(made, other);
        using var wrong = DemoWebAccess.CreateClient(other, TimeSpan.FromSeconds(20));
        // ThrowsAsync wants exactly this exception type, so a request that merely timed out, which
        // raises TaskCanceledException, would not pass as a refusal.
        await Assert.ThrowsAsync<HttpRequestException>(() => wrong.GetAsync(web.BaseUrl + "/users"));
    }

    [Fact]
    public async Task The_bot_answers_the_environments_token_and_logs_each_message_on_one_line()
    {
        using var client = web.Client();
        string me = await client.GetStringAsync(web.BaseUrl + "/bot" + DemoWebServiceProcess.Token + "/getMe");
        Assert.Contains("\"ok\":true", me);

        using var wrong = await client.GetAsync(web.BaseUrl + "/botnot-the-token/getMe");
        Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
        // The text "lost" is sent only here, so that the log can be searched for it at the end.
        using var wrongSend = await client.PostAsync(web.BaseUrl + "/botnot-the-token/sendMessage", Form("1001", "lost"));
        Assert.Equal(HttpStatusCode.Unauthorized, wrongSend.StatusCode);

        // The process and its output are shared with other tests, so a fresh GUID ties the log
        // line to this message.
        string marker = "entry " + Guid.NewGuid().ToString("N");
        // The text holds a real line break, which the log must not reproduce as one.
        using var sent = await client.PostAsync(web.BaseUrl + "/bot" + DemoWebServiceProcess.Token + "/sendMessage", Form("1002", marker + " \n at Frame()"));
        Assert.Equal(HttpStatusCode.OK, sent.StatusCode);
        Assert.Contains("\"ok\":true", await sent.Content.ReadAsStringAsync());
        // The answer can arrive before the child's output has been read, so the log line is waited
        // for before Output is searched.
        Assert.True(web.Process.WaitForLine($"sendMessage to chat 1002 (message", TimeSpan.FromSeconds(10)), web.Process.Output);
        // The log is expected to show the line break as a backslash and an "n", with the whole
        // text in quotes on one line.
        Assert.Contains($"\"{marker} \\n at Frame()\"", web.Process.Output);
        // Searches everything written since the process started: a refused message must leave no
        // text in the log, and the token must not appear either.
        Assert.DoesNotContain("lost", web.Process.Output);
        Assert.DoesNotContain(DemoWebServiceProcess.Token, web.Process.Output);
    }

    /// <summary>
    /// The cases are an empty chat, a chat that is not a number, and an empty text. The token is
    /// the right one, so the 400 comes from the fields and not from the sign-in.
    /// </summary>
    [Theory]
    [InlineData("", "hello")]
    [InlineData("not-a-number", "hello")]
    [InlineData("1001", "")]
    public async Task A_message_without_a_chat_or_a_text_is_a_bad_request(string chat, string text)
    {
        using var client = web.Client();
        using var sent = await client.PostAsync(web.BaseUrl + "/bot" + DemoWebServiceProcess.Token + "/sendMessage", Form(chat, text));
        Assert.Equal(HttpStatusCode.BadRequest, sent.StatusCode);
    }

    /// <summary>
    /// Builds the url-encoded body with the two fields that sendMessage reads; the test of the
    /// failing bot uses it too.
    /// </summary>
    internal static FormUrlEncodedContent Form(string chat, string text) =>
        new([new("chat_id", chat), new("text", text)]);
}

/// <summary>The stand-in's test switch: its bot methods answer 500 (sendMessage alone, or both).</summary>
public sealed class DemoWebServiceFailingBotTests
{
    /// <summary>
    /// With "send", getMe still answers 200 and only sendMessage fails; with "all", both answer
    /// 500.
    /// </summary>
    [Theory]
    [InlineData("send", HttpStatusCode.OK)]
    [InlineData("all", HttpStatusCode.InternalServerError)]
    public async Task The_fail_switch_makes_the_bot_answer_500(string mode, HttpStatusCode getMe)
    {
        using var web = DemoWebServiceProcess.Start("-cvnDemoWebBotFail", mode);
        using var client = web.Client();
        string bot = web.BaseUrl + "/bot" + DemoWebServiceProcess.Token;
        using var me = await client.GetAsync(bot + "/getMe");
        Assert.Equal(getMe, me.StatusCode);
        using var sent = await client.PostAsync(bot + "/sendMessage", DemoWebServiceTests.Form("1001", "boom"));
        Assert.Equal(HttpStatusCode.InternalServerError, sent.StatusCode);
        // A send that fails is logged as well, with its chat and status.
        Assert.True(web.Process.WaitForLine("sendMessage to chat 1001 answered 500", TimeSpan.FromSeconds(10)), web.Process.Output);
        // The other paths are not part of the switch.
        using var users = await client.GetAsync(web.BaseUrl + "/users");
        Assert.Equal(HttpStatusCode.OK, users.StatusCode);
    }
}

/// <summary>The stand-in's users file switch: another list in place of the sample users, or no start at all.</summary>
public sealed class DemoWebServiceUsersFileTests
{
    [Fact]
    public async Task A_named_users_file_is_served_as_it_stands_and_a_missing_one_stops_the_start()
    {
        using var folder = new Scalo.TestSupport.TempFolder("scalo-demo-users");
        var file = folder.File("users.json");
        // The markup in the name would come back changed if the service escaped it, and the
        // comparison of the whole string also catches reformatted JSON.
        const string users = "[{\"id\":1,\"username\":\"<b>ada</b>\"}]";
        File.WriteAllText(file, users);
        using (var web = DemoWebServiceProcess.Start("-cvnDemoWebUsersFile", file))
        {
            using var client = web.Client();
            Assert.Equal(users, await client.GetStringAsync(web.BaseUrl + "/users"));
        }

        // Started directly, because DemoWebServiceProcess waits for the ready line and would throw
        // when the process ends without it.
        using var missing = new AppProcess(["-scene", "DemoWebService", "-cvnDemoWebPort", "0", "-cvnDemoWebUsersFile", folder.File("none.json")]);
        // A process still running after 60 s gives null here, which fails just as another exit
        // code does.
        Assert.Equal(1, missing.WaitForExit(TimeSpan.FromSeconds(60)));
        Assert.Contains("cannot read the users file " + folder.File("none.json"), missing.Output);
    }
}
