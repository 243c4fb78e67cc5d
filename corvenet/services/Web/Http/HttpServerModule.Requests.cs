using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using Corvenet.Core;
using Microsoft.AspNetCore.Http;

namespace Corvenet.Services.Web.Http;

public partial class HttpServerModule
{
    /// <summary>The body of a 500 answer; what failed goes to the log only.</summary>
    public const string InternalErrorText = "Internal server error";

    /// <summary>The body of a POST or PUT to a path without a route.</summary>
    public const string NoControllerText = "There is no such controller";

    private const string Realm = "Corvenet";

    private static readonly Encoding Utf8 = new UTF8Encoding(false);

    /// <summary>The request's raw path up to the first "?".</summary>
    public static string ClearRawUrl(HttpRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var raw = request.HttpContext.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpRequestFeature>()?.RawTarget
                  ?? request.Path.Value ?? string.Empty;
        var query = raw.IndexOf('?');
        return query >= 0 ? raw[..query] : raw;
    }

    /// <summary>
    /// Writes a whole answer: status, content type with UTF-8, content length and body. Every answer of the module and
    /// its controllers goes through here.
    /// </summary>
    public static Task WriteAsync(HttpResponse response, int status, string contentType, string body)
    {
        ArgumentNullException.ThrowIfNull(response);
        var bytes = Utf8.GetBytes(body ?? string.Empty);
        response.StatusCode = status;
        response.ContentType = contentType + "; charset=utf-8";
        response.ContentLength = bytes.Length;
        return response.Body.WriteAsync(bytes, 0, bytes.Length, response.HttpContext.RequestAborted);
    }

    /// <summary>Answers the GET of a route, or 404 with <see cref="Default404Page"/>.</summary>
    public virtual Task HttpGetRequestHandler(HttpRequest request, HttpResponse response) =>
        handlers.TryGetValue(RequestKey(request, HttpMethod.GET), out var handler)
            ? handler(request, response)
            : WriteAsync(response, StatusCodes.Status404NotFound, "text/html", Default404Page());

    /// <summary>Answers the POST of a route, or 400 "There is no such controller".</summary>
    public virtual Task HttpPostRequestHandler(HttpRequest request, HttpResponse response)
    {
        logger.Debug("HTTP Post Request: [" + ClearRawUrl(request) + "]");
        return handlers.TryGetValue(RequestKey(request, HttpMethod.POST), out var handler)
            ? handler(request, response)
            : WriteAsync(response, StatusCodes.Status400BadRequest, "application/json", NoControllerText);
    }

    /// <summary>Answers the PUT of a route, or 400 "There is no such controller".</summary>
    public virtual Task HttpPutRequestHandler(HttpRequest request, HttpResponse response)
    {
        logger.Debug("HTTP Put Request: [" + ClearRawUrl(request) + "]");
        return handlers.TryGetValue(RequestKey(request, HttpMethod.PUT), out var handler)
            ? handler(request, response)
            : WriteAsync(response, StatusCodes.Status400BadRequest, "application/json", NoControllerText);
    }

    private static string RequestKey(HttpRequest request, HttpMethod method) =>
        CreateHttpRequestHandlerKey(ClearRawUrl(request), method);

    /// <summary>
    /// Every request: the method normalised once, one route key for the credentials check and the dispatch, then the
    /// method's handler. A failing handler answers 500 and serving goes on.
    /// </summary>
    private async Task HandleRequestAsync(HttpContext context)
    {
        var request = context.Request;
        var response = context.Response;
        HttpMethod method;
        switch (request.Method.ToUpperInvariant())
        {
            case "GET": method = HttpMethod.GET; break;
            case "POST": method = HttpMethod.POST; break;
            case "PUT": method = HttpMethod.PUT; break;
            default:
                response.Headers.Allow = "GET, POST, PUT";
                await WriteAsync(response, StatusCodes.Status405MethodNotAllowed, "text/plain", "Method not allowed").ConfigureAwait(false);
                return;
        }

        var key = RequestKey(request, method);
        var header = request.Headers.Authorization.ToString();
        var protectedRoute = credentials.TryGetValue(key, out var needs) && needs;
        if (protectedRoute || (!credentials.ContainsKey(key) && header.Length > 0))
        {
            if (protectedRoute && header.Length == 0)
            {
                response.Headers.WWWAuthenticate = $"Basic realm=\"{Realm}\", charset=\"UTF-8\"";
                await WriteAsync(response, StatusCodes.Status401Unauthorized, "text/html", Default401Page()).ConfigureAwait(false);
                return;
            }
            if (!AcceptsCredentials(header))
            {
                await WriteAsync(response, StatusCodes.Status401Unauthorized, "text/html", Default401Page()).ConfigureAwait(false);
                return;
            }
        }

        try
        {
            var answer = method switch
            {
                HttpMethod.GET => HttpGetRequestHandler(request, response),
                HttpMethod.POST => HttpPostRequestHandler(request, response),
                _ => HttpPutRequestHandler(request, response),
            };
            await answer.ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException || !context.RequestAborted.IsCancellationRequested)
        {
            logger.Error($"{method} [{ClearRawUrl(request)}] failed: {e}");
            if (!response.HasStarted)
            {
                response.Headers.Clear();
                await WriteAsync(response, StatusCodes.Status500InternalServerError, "text/plain", InternalErrorText).ConfigureAwait(false);
            }
        }
    }

    /// <summary>
    /// Whether the Basic credentials in <paramref name="header"/> are the configured pair. An empty configured name or
    /// password accepts nothing. Both sides are compared as SHA-256 digests in constant time, so neither the length
    /// nor the first differing character shows in the time taken.
    /// </summary>
    private bool AcceptsCredentials(string header)
    {
        var name = username;
        var secret = password;
        if (string.IsNullOrEmpty(name) || string.IsNullOrEmpty(secret))
            return false;
        if (!AuthenticationHeaderValue.TryParse(header, out var parsed)
            || !string.Equals(parsed.Scheme, "Basic", StringComparison.OrdinalIgnoreCase)
            || string.IsNullOrEmpty(parsed.Parameter))
            return false;
        string pair;
        try
        {
            pair = Utf8.GetString(Convert.FromBase64String(parsed.Parameter));
        }
        catch (FormatException)
        {
            return false;
        }
        var colon = pair.IndexOf(':');
        if (colon < 0)
            return false;
        var nameMatches = SameSecret(pair[..colon], name);
        var secretMatches = SameSecret(pair[(colon + 1)..], secret);
        return nameMatches & secretMatches;
    }

    private static bool SameSecret(string given, string expected) =>
        CryptographicOperations.FixedTimeEquals(SHA256.HashData(Utf8.GetBytes(given)), SHA256.HashData(Utf8.GetBytes(expected)));
}
