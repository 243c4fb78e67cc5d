using System.Buffers;
using System.Security.Cryptography;
using System.Text;
using Corvenet.Core;
using Corvenet.Services.Web.Html;
using Microsoft.AspNetCore.Http;

namespace Corvenet.Services.Web.Http;

public partial class HttpServerModule
{
    /// <summary>The body of a 500 answer; what failed goes to the log only.</summary>
    public const string InternalErrorText = "Internal server error";

    /// <summary>The body of a POST or PUT to a path without a route.</summary>
    public const string NoControllerText = "There is no such controller";

    /// <summary>The start of the answer to a login that is held off after wrong ones; the wait follows.</summary>
    public const string TooManyLoginsText = "Too many wrong logins: ";

    private const string Realm = "Corvenet";

    /// <summary>
    /// Wrong logins per connection and address ("-cvnGuessLongestDelay"), made on first use. Without a configured
    /// pair there is nothing to guess and every login answers 401.
    /// </summary>
    public GuessThrottle LoginGuesses =>
        LazyInitializer.EnsureInitialized(ref loginGuesses, () => GuessThrottle.FromArgs("web logins", Cvn.Args, logger));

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
        var text = (body ?? string.Empty).AsSpan();
        var bytes = ArrayPool<byte>.Shared.Rent(Utf8.GetMaxByteCount(text.Length));
        return WritePooledAsync(response, status, contentType, bytes, Utf8.GetBytes(text, bytes));
    }

    /// <summary>
    /// Writes <paramref name="page"/> as a whole answer, like the text form: the page goes straight from its tree
    /// into a pooled buffer, without a string of its own.
    /// </summary>
    public static Task WriteAsync(HttpResponse response, int status, string contentType, HtmlDocument page)
    {
        ArgumentNullException.ThrowIfNull(response);
        ArgumentNullException.ThrowIfNull(page);
        var bytes = RentUtf8(page, out var length);
        return WritePooledAsync(response, status, contentType, bytes, length);
    }

    /// <summary>The page as UTF-8 in a buffer rented from the shared pool, which the caller returns.</summary>
    internal static byte[] RentUtf8(HtmlDocument page, out int length)
    {
        var text = new PageText(HtmlDocument.InitialPageCapacity);
        try
        {
            page.Write(ref text);
            var bytes = ArrayPool<byte>.Shared.Rent(Utf8.GetMaxByteCount(text.Written.Length));
            length = Utf8.GetBytes(text.Written, bytes);
            return bytes;
        }
        finally
        {
            text.Dispose();
        }
    }

    // The module's own content types keep one header text each instead of a new one per answer.
    private static string WithCharset(string contentType) => contentType switch
    {
        "text/html" => "text/html; charset=utf-8",
        "application/json" => "application/json; charset=utf-8",
        "text/plain" => "text/plain; charset=utf-8",
        _ => contentType + "; charset=utf-8",
    };

    // The buffer goes back to the pool only once the write has finished with it, however it ended.
    private static async Task WritePooledAsync(HttpResponse response, int status, string contentType, byte[] bytes, int length)
    {
        try
        {
            response.StatusCode = status;
            response.ContentType = WithCharset(contentType);
            response.ContentLength = length;
            await response.Body.WriteAsync(bytes.AsMemory(0, length), response.HttpContext.RequestAborted).ConfigureAwait(false);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(bytes);
        }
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
            // A held-off login is not checked at all, so its answer tells nothing about the pair.
            var guesses = ExpectedCredentials() != null ? LoginGuesses : null;
            var connection = context.Connection.Id;
            var address = context.Connection.RemoteIpAddress;
            if (guesses != null && !guesses.MayGuess(connection, address, out var wait))
            {
                response.Headers.RetryAfter = GuessThrottle.WaitSeconds(wait).ToString(System.Globalization.CultureInfo.InvariantCulture);
                await WriteAsync(response, StatusCodes.Status429TooManyRequests, "text/plain", TooManyLoginsText + GuessThrottle.WaitText(wait)).ConfigureAwait(false);
                return;
            }
            if (!AcceptsCredentials(header))
            {
                guesses?.Failed(connection, address);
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
    /// nor the first differing character shows in the time taken. Protected routes ask this on every request, so
    /// it works on the stack and allocates nothing.
    /// </summary>
    private bool AcceptsCredentials(string header)
    {
        var expected = ExpectedCredentials();
        if (expected == null)
            return false;
        var value = header.AsSpan().Trim();
        var gap = value.IndexOfAny(' ', '\t');
        if (gap <= 0 || !value[..gap].Equals("Basic", StringComparison.OrdinalIgnoreCase))
            return false;
        var encoded = value[(gap + 1)..].TrimStart();
        if (encoded.Length == 0)
            return false;
        byte[]? rented = null;
        var decoded = encoded.Length <= StackCredentialsLength
            ? stackalloc byte[StackCredentialsLength]
            : rented = ArrayPool<byte>.Shared.Rent(encoded.Length);
        try
        {
            if (!Convert.TryFromBase64Chars(encoded, decoded, out var written))
                return false;
            var pair = decoded[..written];
            var colon = pair.IndexOf((byte)':');
            if (colon < 0)
                return false;
            Span<byte> digest = stackalloc byte[SHA256.HashSizeInBytes];
            SHA256.HashData(pair[..colon], digest);
            var nameMatches = CryptographicOperations.FixedTimeEquals(digest, expected.NameDigest);
            SHA256.HashData(pair[(colon + 1)..], digest);
            var secretMatches = CryptographicOperations.FixedTimeEquals(digest, expected.SecretDigest);
            return nameMatches & secretMatches;
        }
        finally
        {
            // What was sent holds a password: it goes back to the pool wiped.
            if (rented != null)
                ArrayPool<byte>.Shared.Return(rented, clearArray: true);
        }
    }

    private const int StackCredentialsLength = 512;

    /// <summary>
    /// The digests of the configured pair, made again whenever the name or password was set since; null when either
    /// is empty.
    /// </summary>
    private CredentialDigests? ExpectedCredentials()
    {
        var name = username;
        var secret = password;
        if (string.IsNullOrEmpty(name) || string.IsNullOrEmpty(secret))
            return null;
        var known = Volatile.Read(ref credentialDigests);
        if (known != null && ReferenceEquals(known.Name, name) && ReferenceEquals(known.Secret, secret))
            return known;
        known = new CredentialDigests(name, secret, SHA256.HashData(Utf8.GetBytes(name)), SHA256.HashData(Utf8.GetBytes(secret)));
        Volatile.Write(ref credentialDigests, known);
        return known;
    }

    // A class, not a record: nothing may ever print the pair it was made from.
    private sealed class CredentialDigests(string name, string secret, byte[] nameDigest, byte[] secretDigest)
    {
        public string Name { get; } = name;
        public string Secret { get; } = secret;
        public byte[] NameDigest { get; } = nameDigest;
        public byte[] SecretDigest { get; } = secretDigest;
    }
}
