using Corvenet.Services.Web.Html;
using Corvenet.Services.Web.Http;
using HttpMethod = Corvenet.Services.Web.Http.HttpMethod;
using Microsoft.AspNetCore.Http;

namespace Corvenet.Services.Tests.Web;

/// <summary>
/// Routes that fail or echo, a second registration of "info", and counts of its initializations and disposals.
/// </summary>
internal sealed class TestController : HttpController
{
    public int Initialized;
    public int Disposed;

    public override void Initialize(HttpServerModule server)
    {
        base.Initialize(server);
        Interlocked.Increment(ref Initialized);
        server.RegisterHttpGetRequestHandler("info", static (_, response) => HttpServerModule.WriteAsync(response, 200, "text/plain", "second"), false);
        server.RegisterHttpGetRequestHandler("boom", static (_, _) => throw new InvalidOperationException("secret detail of the failure"), false);
        server.RegisterHttpPostRequestHandler("boom", static (_, _) => throw new InvalidOperationException("secret detail of the failure"), false);
        server.RegisterHttpGetRequestHandler("page", static (request, response) =>
            HttpServerModule.WriteAsync(response, 200, "text/html", LargePage(request.Query["n"].ToString())), false);
        server.RegisterHttpRequestHandler("echo", HttpMethod.PUT, static async (request, response) =>
        {
            using var reader = new StreamReader(request.Body);
            await HttpServerModule.WriteAsync(response, 200, "text/plain", "put " + await reader.ReadToEndAsync());
        }, false);
    }

    public override void Dispose() => Interlocked.Increment(ref Disposed);

    /// <summary>
    /// A page of a few hundred kilobytes, far beyond what a connection takes in one write, whose text differs with
    /// <paramref name="mark"/> and holds characters of two, three and four UTF-8 bytes.
    /// </summary>
    public static HtmlDocument LargePage(string mark)
    {
        var document = PageFrame.Create("Page " + mark);
        var text = string.Concat(Enumerable.Repeat(mark + " \u00fc\u20ac\ud83d\ude00 ", 12_000));
        document.Body.Add(document, "p", text: text);
        return document;
    }
}
