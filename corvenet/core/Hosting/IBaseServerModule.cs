namespace Corvenet.Core;

/// <summary>A feature of a server host, initialized once its dependencies are.</summary>
public interface IBaseServerModule
{
    /// <summary>Module types (classes, base classes or interfaces) that must be initialized first.</summary>
    IReadOnlyList<Type> Dependencies { get; }

    /// <summary>Module types used when present; they order initialization but never block it for good.</summary>
    IReadOnlyList<Type> OptionalDependencies { get; }

    /// <summary>The host; set just before <see cref="Initialize"/>.</summary>
    ServerBehaviour? Server { set; }

    /// <summary>Called once by the host, on the main thread, after its dependencies are initialized.</summary>
    void Initialize(IServer server);

    /// <summary>The module for dashboards.</summary>
    CvnProperties Info();

    /// <summary>The module as JSON.</summary>
    CvnJson JsonInfo();
}
