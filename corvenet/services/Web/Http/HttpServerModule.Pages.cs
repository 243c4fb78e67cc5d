/*
 * Builds the module's default pages, registers its built-in routes, serves the embedded stylesheet
 * and script, and checks that the listener still answers. Listen calls RegisterBuiltInRoutes after
 * Stop has emptied the route table and before the controllers initialize, so a built-in route wins
 * over a controller's route with the same key. The page methods return whole HTML texts built by
 * FramePage, and they run on request threads, possibly several at once. HeartBeatLoop calls
 * ProbeAsync and runs Listen again when it gets a text back instead of null.
 */
using System.Net.Http.Headers;
using System.Xml;
using Corvenet.Core;
using Corvenet.Services.Web.Html;
using Microsoft.AspNetCore.Http;

namespace Corvenet.Services.Web.Http;

public partial class HttpServerModule
{
    private const string Description = "A web server of the Corvenet toolkit: pages that describe a running server and let its operator act on it.";

    /// <summary>
    /// Read at the first request and then shared by all answers, so nothing may change the array.
    /// Lazy also keeps an exception: an asset that failed to load fails again on later requests
    /// without a new read.
    /// </summary>
    private static readonly Lazy<byte[]> Stylesheet = new(() => ReadAsset("Corvenet.Web.bootstrap.min.css"));
    private static readonly Lazy<byte[]> ScriptBundle = new(() => ReadAsset("Corvenet.Web.bootstrap.bundle.min.js"));

    // One client for every self-check of the process: it sends no credentials and keeps no cookies.
    private static readonly HttpClient Probe = new(new SocketsHttpHandler
    {
        UseCookies = false,
        Credentials = null,
        PreAuthenticate = false,
        UseProxy = false,
        AllowAutoRedirect = false,
    })
    {
        Timeout = HeartBeatTimeout,
    };

    /// <summary>The 401 page.</summary>
    public virtual string Default401Page() => FramePage("401", "401 Unauthorized request",
        "This is default 401 page. You can override it by overloading Default401Page method in HttpServerModule",
        (null, null), ("Input valid credentials", "/"));

    /// <summary>The 404 page.</summary>
    public virtual string Default404Page() => FramePage("404", "404 Page",
        "This is default 404 page. You can override it by overloading Default404Page method in HttpServerModule",
        ("Open master server info page", "info"), ("Open home page", "/"));

    /// <summary>The index page.</summary>
    public virtual string DefaultIndexPageHtml() => FramePage("Home", "Home Page",
        "This is default Index page. You can override it by overloading DefaultIndexPageHtml method in HttpServerModule",
        ("Open master server info page", "info"), ("Open 404 page", "somwhere"));

    /// <summary>
    /// A page of the module's own frame: the toolkit's name and version, a heading, a paragraph and a list of links
    /// (a null text gives an empty item). Derived modules build their own pages with it.
    /// </summary>
    protected static string FramePage(string titlePrefix, string heading, string text, params (string? Text, string? Href)[] links)
    {
        var document = PageFrame.Create(titlePrefix + " | " + Cvn.Name + " " + Cvn.Version);
        document.AddMeta(("name", "description"), ("content", Description));
        document.AddMeta(("name", "author"), ("content", "Corvenet"));
        document.Body.AddClass("vh-100");
        // Each Add returns the new child, so the chain nests the three divs and column is the
        // innermost one.
        var column = document.Body
            .Add(document, "div", "container h-100")
            .Add(document, "div", "row h-100")
            .Add(document, "div", "col align-self-center text-center");
        column.Add(document, "h2", text: Cvn.Name + " " + Cvn.Version);
        column.Add(document, "h3", "display-3", heading);
        column.Add(document, "p", text: text);
        column.Add(document, "p");
        var list = column.Add(document, "ul", "list-unstyled");
        foreach (var (linkText, href) in links)
        {
            var item = list.Add(document, "li");
            // The item stays in the list without a link; the 401 page uses this for a blank line
            // above its only link.
            if (linkText == null)
                continue;
            var anchor = item.Add(document, "a", text: linkText);
            anchor.SetAttribute("href", href ?? "/");
        }
        return document.ToString();
    }

    /// <summary>
    /// Registering with false stores a flag for the key, so HandleRequestAsync skips the login
    /// check even when a request carries an Authorization header. The self-check depends on this,
    /// as it sends no credentials.
    /// </summary>
    private void RegisterBuiltInRoutes()
    {
        RegisterHttpGetRequestHandler("/", IndexAsync, false);
        RegisterHttpGetRequestHandler(checkHeartBeatUrl, static (_, response) => WriteAsync(response, StatusCodes.Status200OK, "text/html", "Ok"), false);
        foreach (var path in defaultIndexPage)
            RegisterHttpGetRequestHandler(path, IndexAsync, false);
        // The lambda reads Value, so the asset is loaded by the first request for it and not while
        // Listen runs.
        RegisterHttpGetRequestHandler(PageFrame.StylesheetPath, static (_, response) => WriteAssetAsync(response, "text/css", Stylesheet.Value), false);
        RegisterHttpGetRequestHandler(PageFrame.ScriptPath, static (_, response) => WriteAssetAsync(response, "text/javascript", ScriptBundle.Value), false);
    }

    private Task IndexAsync(HttpRequest request, HttpResponse response) =>
        WriteAsync(response, StatusCodes.Status200OK, "text/html", DefaultIndexPageHtml());

    private static Task WriteAssetAsync(HttpResponse response, string contentType, byte[] bytes)
    {
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = contentType + "; charset=utf-8";
        response.ContentLength = bytes.Length;
        // The pages load these with crossorigin "anonymous"; a fixed version never changes under its path.
        response.Headers.AccessControlAllowOrigin = "*";
        // The age is 365 days in seconds (365 * 86400). Browsers may keep their copy that long
        // without asking again, so changed content needs a new path.
        response.Headers.CacheControl = "public, max-age=31536000, immutable";
        return response.Body.WriteAsync(bytes, 0, bytes.Length, response.HttpContext.RequestAborted);
    }

    /// <summary>The bytes of an asset built into the toolkit.</summary>
    /// <exception cref="InvalidOperationException">No such asset.</exception>
    internal static byte[] ReadAsset(string name)
    {
        using var stream = typeof(HttpServerModule).Assembly.GetManifestResourceStream(name)
                           ?? throw new InvalidOperationException("The asset " + name + " is not in the build");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        // ToArray gives exactly the bytes written, which WriteAssetAsync relies on for the content
        // length; the stream's inner buffer can be longer.
        return copy.ToArray();
    }

    /// <summary>Asks the heartbeat page; null when it answered, else what went wrong.</summary>
    private async Task<string?> ProbeAsync()
    {
        try
        {
            // ListeningPort is the bound port, which differs from httpPort when that is 0. The
            // prefix ends in "/", which would give the key "get/live/" where the route "live" is
            // stored as "get/live", so it is trimmed.
            var url = CreateHttpRequestPrefix(checkHeartBeatUrl, httpAddress, ListeningPort).TrimEnd('/');
            using var request = new HttpRequestMessage(System.Net.Http.HttpMethod.Get, url);
            request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/html"));
            // Only the headers are awaited, since the status alone decides.
            using var answer = await Probe.SendAsync(request, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            // Redirects are not followed, so a 302 counts as a failure, as does a 404, which gives
            // "status 404".
            return answer.IsSuccessStatusCode ? null : $"status {(int)answer.StatusCode}";
        }
        catch (TaskCanceledException)
        {
            // No cancellation token is passed to SendAsync, so this is the client's own timeout.
            return $"no answer within {HeartBeatTimeout.TotalMilliseconds:0} ms";
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or UriFormatException)
        {
            // HeartBeatLoop reads the task's Result, which would throw there; returning the
            // message lets it log the failure and restart.
            return e.Message;
        }
    }
}
