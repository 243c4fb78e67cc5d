/*
 * Sends requests to one running web server and checks its answers: routing by method and path,
 * Basic authentication, the built-in pages and their assets, failing handlers and responses
 * written at the same time. WebServerFixture starts the server through WebMaster, adds a
 * TestController for the extra routes and captures the HttpServerModule log. The tests of
 * WebServerTests share that server, so a test that changes its password or check interval has to
 * put the old value back. The last tests call HttpServerModule directly to check route keys,
 * address prefixes and interval limits.
 */
using Corvenet.Core;
using Corvenet.Services.Web.Html;
using Corvenet.Services.Web.Http;
using HttpMethod = Corvenet.Services.Web.Http.HttpMethod;
using Scalo.TestSupport;

namespace Corvenet.Services.Tests.Web;

/// <summary>
/// Owns the server and its log capture for the whole test class; xUnit creates it once and disposes
/// it after the last test of the class.
/// </summary>
public sealed class WebServerFixture : IDisposable
{
    public WebServerFixture()
    {
        // The capture has to exist before the server starts: the refused second "info" route is
        // logged while TestController initializes, and a test looks for that entry later.
        Log = new LogCapture(nameof(HttpServerModule));
        // The extend callback attaches the controller below the web object and stores it in
        // Controller, which is why that property can be declared non-null without a value of its
        // own.
        Master = new WebMaster(extend: (web, master) => Controller = new Scalo.Engine.GameObject("Test controller", web.Transform).AddComponent(new TestController()));
    }

    internal WebMaster Master { get; }

    internal TestController Controller { get; private set; } = null!;

    internal LogCapture Log { get; }

    public void Dispose()
    {
        // The server goes first, so the log capture is still in place while it shuts down.
        Master.Dispose();
        Log.Dispose();
    }
}

/// <summary>
/// xUnit runs the classes of one collection one after another, and it creates a new WebServerTests
/// for each test case, while the fixture stays the same.
/// </summary>
[Collection(StackCollection.Name)]
public sealed class WebServerTests : IClassFixture<WebServerFixture>
{
    private readonly WebMaster _web;
    private readonly WebServerFixture _fixture;

    public WebServerTests(WebServerFixture fixture)
    {
        _fixture = fixture;
        _web = fixture.Master;
    }

    /// <summary>
    /// The rows fix the order of the checks. A method other than GET, POST or PUT gets 405 even on
    /// a known path such as /info. An unknown path then gives an HTML 404 for GET but a 400 for
    /// POST and PUT. The query is not part of the route, while a trailing slash is: /index/ finds
    /// nothing. An empty body text is contained in any answer, so the 405 rows rest on the status
    /// and the Allow header.
    /// </summary>
    [Theory]
    [InlineData("GET", "/", 200, "Home Page")]
    [InlineData("GET", "/index", 200, "Home Page")]
    [InlineData("GET", "/home", 200, "Home Page")]
    [InlineData("GET", "/INDEX", 200, "Home Page")]
    [InlineData("GET", "/index?tab=2", 200, "Home Page")]
    [InlineData("GET", "/index/", 404, "404 Page")]
    [InlineData("GET", "/nowhere", 404, "404 Page")]
    [InlineData("POST", "/nowhere", 400, "There is no such controller")]
    [InlineData("PUT", "/nowhere", 400, "There is no such controller")]
    [InlineData("PUT", "/echo", 200, "put ")]
    [InlineData("HEAD", "/", 405, "")]
    [InlineData("DELETE", "/", 405, "")]
    [InlineData("PATCH", "/info", 405, "")]
    public void Routes_answer_by_method_and_lower_cased_path(string method, string path, int status, string body)
    {
        var (actual, text, response) = _web.Send(method, path);

        Assert.Equal(status, actual);
        Assert.Contains(body, text);
        if (status == 400)
            Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        // The Allow values are sorted before the comparison, so their order in the header doesn't
        // matter.
        if (status == 405)
            Assert.Equal(["GET", "POST", "PUT"], response.Content.Headers.Allow.Order());
    }

    [Fact]
    public void The_built_in_pages_share_the_frame_and_escape_nothing_of_their_own()
    {
        var (_, index, response) = _web.Get("/");
        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal("utf-8", response.Content.Headers.ContentType?.CharSet);
        Assert.Contains($"<title>Home | {Cvn.Name} {Cvn.Version}</title>", index);
        // The markup is compared as one unbroken string, so added whitespace, another attribute
        // order or another class in the frame fails here.
        Assert.Contains("<body class=\"vh-100\"><div class=\"container h-100\"><div class=\"row h-100\"><div class=\"col align-self-center text-center\">" +
                        $"<h2>{Cvn.Name} {Cvn.Version}</h2><h3 class=\"display-3\">Home Page</h3>", index);
        Assert.Contains("<ul class=\"list-unstyled\"><li><a href=\"info\">Open master server info page</a></li><li><a href=\"somwhere\">Open 404 page</a></li></ul>", index);
        Assert.Contains("<meta name=\"author\" content=\"Corvenet\" />", index);

        // Without credentials /info answers with the 401 page, whose list keeps an empty first
        // item before the link.
        var unauthorized = _web.Get("/info").Body;
        Assert.Contains("<ul class=\"list-unstyled\"><li></li><li><a href=\"/\">Input valid credentials</a></li></ul>", unauthorized);
    }

    /// <summary>
    /// A browser refuses an asset whose hash differs from the integrity attribute, so the SHA-384
    /// of the served bytes is computed here and compared with the constant that PageFrame
    /// publishes. Changing an asset means changing its constant too. The requests carry no
    /// credentials, since pages such as the 401 page need these files before anyone has signed in.
    /// </summary>
    [Fact]
    public async Task The_frame_assets_are_served_anonymously_with_the_bytes_their_integrity_values_name()
    {
        foreach (var (path, integrity) in new[]
                 {
                     (PageFrame.StylesheetPath, PageFrame.StylesheetIntegrity),
                     (PageFrame.ScriptPath, PageFrame.ScriptIntegrity),
                 })
        {
            using var response = await _web.Http.GetAsync(path);
            Assert.Equal(200, (int)response.StatusCode);
            var bytes = await response.Content.ReadAsByteArrayAsync();
            Assert.Equal(integrity, "sha384-" + Convert.ToBase64String(System.Security.Cryptography.SHA384.HashData(bytes)));
        }
    }

    /// <summary>
    /// The rows in lower-case "get" and with /INFO show that the spelling of method or path does
    /// not lead around the credential check. A wrong password and a wrong user name are each tried
    /// with the other half correct.
    /// </summary>
    public static TheoryData<string, string, string?, int, string> AuthCases => new()
    {
        // method, path, credentials ("user:password", null for none), status, body part
        { "GET", "/info", null, 401, "401 Unauthorized request" },
        { "GET", "/info", WebMaster.User + ":wrong", 401, "401 Unauthorized request" },
        { "GET", "/info", "Operator:" + WebMaster.Secret, 401, "401 Unauthorized request" },
        { "GET", "/info", WebMaster.User + ":" + WebMaster.Secret, 200, "System Info" },
        { "get", "/info", null, 401, "401 Unauthorized request" },
        { "get", "/INFO", null, 401, "401 Unauthorized request" },
        { "GET", "/info-json", null, 401, "401 Unauthorized request" },
        { "POST", "/notify", null, 401, "401 Unauthorized request" },
        // Anonymous routes ignore credentials; a path without a route still checks those sent.
        { "GET", "/", "nobody:nothing", 200, "Home Page" },
        { "GET", "/nowhere", "nobody:nothing", 401, "401 Unauthorized request" },
    };

    [Theory]
    [MemberData(nameof(AuthCases))]
    public void Protected_routes_need_the_configured_pair(string method, string path, string? pair, int status, string body)
    {
        // The pair is split at its first colon, so "nobody:nothing" gives "nobody" and "nothing",
        // and a password could hold further colons. A null pair stays null and stands for a
        // request without credentials.
        var auth = pair == null ? null : WebMaster.Basic(pair[..pair.IndexOf(':')], pair[(pair.IndexOf(':') + 1)..]);

        var (actual, text, response) = _web.Send(method, path, auth);

        Assert.Equal(status, actual);
        Assert.Contains(body, text);
        // A refusal of a request without credentials must carry exactly one challenge, and it must
        // name Basic, because that is what makes a browser ask for a user name and password.
        if (pair == null && status == 401)
            Assert.Equal("Basic", Assert.Single(response.Headers.WwwAuthenticate).Scheme);
    }

    /// <summary>
    /// Builds the Base64 part alone, so the header rows can vary the scheme, the spacing and the
    /// content around it.
    /// </summary>
    private static string Encoded(string pair) => Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(pair));

    /// <summary>
    /// Accepted are the scheme in any case and extra spaces or tabs around the Base64 part. Refused
    /// with 401, and not with a server error, are another scheme, a missing separator, a missing or
    /// undecodable value, a pair without a colon, an empty user name, a password one character too
    /// long and a very long one.
    /// </summary>
    public static TheoryData<string, int> AuthorizationHeaders => new()
    {
        { "basic " + Encoded(WebMaster.User + ":" + WebMaster.Secret), 200 },
        { "Basic \t " + Encoded(WebMaster.User + ":" + WebMaster.Secret) + "  ", 200 },
        { "Bearer " + Encoded(WebMaster.User + ":" + WebMaster.Secret), 401 },
        { "Basic" + Encoded(WebMaster.User + ":" + WebMaster.Secret), 401 },
        { "Basic", 401 },
        { "Basic !!not*base64", 401 },
        { "Basic " + Encoded(WebMaster.User + WebMaster.Secret), 401 },
        { "Basic " + Encoded(":" + WebMaster.Secret), 401 },
        { "Basic " + Encoded(WebMaster.User + ":" + WebMaster.Secret + "x"), 401 },
        { "Basic " + Encoded(WebMaster.User + ":" + new string('s', 2000)), 401 },
    };

    [Theory]
    [MemberData(nameof(AuthorizationHeaders))]
    public void The_authorization_header_is_read_as_the_Basic_scheme_and_nothing_else(string header, int status)
    {
        using var request = new HttpRequestMessage(System.Net.Http.HttpMethod.Get, "/info");
        // The header is added without validation because some rows are malformed and the typed
        // property would not take them; the assertion makes sure that the header is really on the
        // request.
        Assert.True(request.Headers.TryAddWithoutValidation("Authorization", header));

        using var response = _web.Http.Send(request);

        Assert.Equal(status, (int)response.StatusCode);
    }

    [Fact]
    public void A_new_password_takes_effect_at_once_and_the_old_one_stops_working()
    {
        var module = _web.Web;
        // Longer than the credentials the check decodes on the stack.
        var replacement = string.Concat(Enumerable.Repeat("another long pass ", 60));
        // The replacement is 18 characters repeated 60 times, 1080 in all. The finally block
        // restores the shared password even when an assertion fails, as later tests sign in with
        // it.
        try
        {
            Assert.Equal(200, _web.Get("/info", withCredentials: true).Status);
            module.Password = replacement;
            Assert.Equal(401, _web.Get("/info", withCredentials: true).Status);
            Assert.Equal(200, _web.Send("GET", "/info", WebMaster.Basic(WebMaster.User, replacement)).Status);
        }
        finally
        {
            module.Password = WebMaster.Secret;
        }
        // Checked again after the restore, so a server that went on accepting the replacement
        // would fail here.
        Assert.Equal(200, _web.Get("/info", withCredentials: true).Status);
        Assert.Equal(401, _web.Send("GET", "/info", WebMaster.Basic(WebMaster.User, replacement)).Status);
    }

    [Fact]
    public void A_second_route_for_a_key_is_refused_and_the_first_kept()
    {
        // TestController registers "info" again during start-up, where the path and method form
        // the key get/info. The page text below proves which handler was kept, as the refused one
        // would answer "second".
        Assert.True(_fixture.Log.Has(LogLevel.Error, "Handler [get/info] already exists"));
        Assert.Contains("System Info", _web.Get("/info", withCredentials: true).Body);
    }

    [Fact]
    public void A_failing_handler_answers_500_without_its_details_and_serving_goes_on()
    {
        // Both methods are tried because each has a handler of its own that throws. The exception
        // text may appear in the log but not in the answer, and the home page is fetched after
        // each failure to show that the server still answers.
        foreach (var method in new[] { "GET", "POST" })
        {
            var (status, body, _) = _web.Send(method, "/boom", body: method == "POST" ? "{}" : null);
            Assert.Equal(500, status);
            Assert.Equal(HttpServerModule.InternalErrorText, body);
            Assert.DoesNotContain("secret detail", body);
            Assert.Equal(200, _web.Get("/").Status);
        }
        Assert.True(_fixture.Log.Has(LogLevel.Error, "secret detail of the failure"), "the failure is logged");
    }

    [Fact]
    public async Task Requests_run_side_by_side()
    {
        // Task.WhenAll runs through the sequence first, which starts all 16 requests before any
        // answer is awaited. They carry no credentials, so 401 is the right answer for each.
        var answers = await Task.WhenAll(Enumerable.Range(0, 16).Select(async _ =>
        {
            using var response = await _web.Http.GetAsync("/info-json");
            return (int)response.StatusCode;
        }));
        Assert.All(answers, a => Assert.Equal(401, a));
    }

    [Fact]
    public async Task Pages_written_side_by_side_each_arrive_whole_and_unmixed()
    {
        // Each page goes out from a pooled buffer of its own, sized by its UTF-8 bytes; a buffer shared between
        // requests, or a length counted in characters, would show here as another request's text or a short body.
        var marks = Enumerable.Range(0, 24).Select(i => "m" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        // For mark "m0" each repeated piece of text is 8 UTF-16 characters but 13 UTF-8 bytes, so
        // over 12,000 repeats a length counted in characters would be 60,000 bytes short.
        var answers = await Task.WhenAll(marks.Select(async mark =>
        {
            using var response = await _web.Http.GetAsync("/page?n=" + mark);
            var bytes = await response.Content.ReadAsByteArrayAsync();
            return (mark, (int)response.StatusCode, response.Content.Headers.ContentLength, bytes);
        }));
        foreach (var (mark, status, length, bytes) in answers)
        {
            Assert.Equal(200, status);
            Assert.Equal(bytes.Length, length);
            // LargePage depends on nothing but its mark, so the expected page can be built again
            // here and compared in full.
            Assert.Equal(TestController.LargePage(mark).ToString(), System.Text.Encoding.UTF8.GetString(bytes));
        }
    }

    /// <summary>
    /// Values outside the range move to its nearer end: 1 becomes 2 and 500 becomes 120. NaN
    /// compares false with both limits, so a plain range check would let it through; it gives 5
    /// instead.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f)]
    [InlineData(500f, 120f)]
    [InlineData(7.5f, 7.5f)]
    [InlineData(float.NaN, 5f)]
    public void The_self_check_interval_stays_within_2_and_120_seconds(float given, float expected)
    {
        Assert.Equal(expected, HttpServerModule.ClampInterval(given));
        // The property has to apply the same limits as ClampInterval, and the interval found
        // before is put back because the server is shared.
        var module = _web.Web;
        var before = module.HeartBeatCheckInterval;
        module.HeartBeatCheckInterval = given;
        Assert.Equal(expected, module.HeartBeatCheckInterval);
        module.HeartBeatCheckInterval = before;
    }

    /// <summary>
    /// The results are those of joining method, slash and trimmed path, then turning each "//" into
    /// "/" in a single pass. "/Info" becomes "get//info" and then "get/info", while the three
    /// slashes of "a///b" shrink to two and not to one.
    /// </summary>
    [Theory]
    [InlineData("/", HttpMethod.GET, "get/")]
    [InlineData(" info ", HttpMethod.GET, "get/info")]
    [InlineData("/Info", HttpMethod.GET, "get/info")]
    [InlineData("notify", HttpMethod.POST, "post/notify")]
    [InlineData("a///b", HttpMethod.PUT, "put/a//b")]
    public void Route_keys_join_the_method_and_the_lower_cased_path(string path, HttpMethod method, string key)
    {
        Assert.Equal(key, HttpServerModule.CreateHttpRequestHandlerKey(path, method));
    }

    /// <summary>
    /// A path of blanks counts as empty, like "". Assert.Throws accepts the exact exception type
    /// alone, so a type derived from ArgumentException would fail. The valid call shows that the
    /// prefix gets a lower-cased path and a closing slash.
    /// </summary>
    [Fact]
    public void Registering_an_empty_path_or_forming_its_address_is_an_argument_error()
    {
        var module = _web.Web;
        Assert.Equal("path", Assert.Throws<ArgumentException>(() => module.CreateHttpRequestPrefix(" ")).ParamName);
        Assert.Equal("path", Assert.Throws<ArgumentException>(() =>
            module.RegisterHttpGetRequestHandler("", static (_, _) => Task.CompletedTask, false)).ParamName);
        Assert.Equal("http://127.0.0.1:5/live/", module.CreateHttpRequestPrefix("Live", "127.0.0.1", 5));
    }
}
