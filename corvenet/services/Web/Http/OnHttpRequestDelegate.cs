using Microsoft.AspNetCore.Http;

namespace Corvenet.Services.Web.Http;

/// <summary>
/// Answers one request: writes the status, headers and body of <paramref name="response"/> (see
/// <see cref="HttpServerModule.WriteAsync"/>). Called on the web server's worker threads, possibly for several requests
/// at once.
/// </summary>
public delegate Task OnHttpRequestDelegate(HttpRequest request, HttpResponse response);
