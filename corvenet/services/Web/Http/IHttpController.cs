namespace Corvenet.Services.Web.Http;

/// <summary>A component under the web module's object that registers routes when the module starts listening.</summary>
public interface IHttpController
{
    /// <summary>Registers the controller's routes on <paramref name="server"/>. Main thread, at every listen.</summary>
    void Initialize(HttpServerModule server);
}
