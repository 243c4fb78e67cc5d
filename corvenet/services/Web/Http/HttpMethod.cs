namespace Corvenet.Services.Web.Http;

/// <summary>The methods a route can be registered for; the upper-case name starts the route key.</summary>
public enum HttpMethod
{
    /// <summary>Reads a page.</summary>
    GET = 0,

    /// <summary>Sends data to a controller.</summary>
    POST = 1,

    /// <summary>Stores data at a controller.</summary>
    PUT = 2,

    /// <summary>Registered routes only; the server answers it 405.</summary>
    DELETE = 3,
}
