using Corvenet.Core;
using Scalo.Engine;

namespace Corvenet.Services.Web.Http;

/// <summary>
/// Base of the web module's controllers: a component under the module's object. Each listen (and each restart after a
/// failed self-check) disposes the controllers and initializes them again.
/// </summary>
public abstract class HttpController : Component, IHttpController, IDisposable
{
    /// <summary>Level of the controller's logger.</summary>
    public LogLevel logLevel = LogLevel.Info;

    /// <summary>Whether the controller's routes ask for the web module's credentials.</summary>
    public bool useCredentials = true;

    /// <summary>The controller's logger, named after its type; made at <see cref="Initialize"/>.</summary>
    protected Logger logger = null!;

    /// <summary>Whether the controller's routes ask for credentials.</summary>
    public virtual bool UseCredentials
    {
        get => useCredentials;
        set => useCredentials = value;
    }

    /// <summary>The web module, set at <see cref="Initialize"/>.</summary>
    public virtual HttpServerModule? HttpServer { get; set; }

    /// <summary>The host the web module belongs to, set at <see cref="Initialize"/>.</summary>
    public virtual ServerBehaviour? MasterServer { get; set; }

    /// <summary>Stores the module and its host and makes the logger; derived controllers then register their routes.</summary>
    public virtual void Initialize(HttpServerModule server)
    {
        ArgumentNullException.ThrowIfNull(server);
        HttpServer = server;
        MasterServer = server.Server;
        logger = LogManager.GetLogger(GetType().Name);
        logger.LogLevel = logLevel;
    }

    /// <summary>Releases what the controller holds; called when the module stops or restarts.</summary>
    public virtual void Dispose()
    {
    }
}
