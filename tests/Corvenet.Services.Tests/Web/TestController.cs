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
        server.RegisterHttpRequestHandler("echo", HttpMethod.PUT, static async (request, response) =>
        {
            using var reader = new StreamReader(request.Body);
            await HttpServerModule.WriteAsync(response, 200, "text/plain", "put " + await reader.ReadToEndAsync());
        }, false);
    }

    public override void Dispose() => Interlocked.Increment(ref Disposed);
}
