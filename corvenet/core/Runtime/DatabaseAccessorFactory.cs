using Scalo.Engine;

namespace Corvenet.Core;

/// <summary>
/// Base of the components that set up database accessors: a scene places one, and the modules that need a store
/// (accounts, profiles) call <see cref="CreateAccessors"/> from their initialization. A factory builds nothing by
/// itself.
/// </summary>
public abstract class DatabaseAccessorFactory : Component
{
    /// <summary>The note shown on the component in the editor.</summary>
    public readonly HelpBox header = new("This script is a factory, which sets up database accessors for the game");

    /// <summary>Level of the factory's logger.</summary>
    public LogLevel logLevel = LogLevel.Info;

    /// <summary>The factory's logger, named after its concrete type; given to the accessors it builds.</summary>
    protected Logger logger = null!;

    /// <summary>Makes the logger.</summary>
    protected override void Awake()
    {
        logger = LogManager.GetLogger(GetType().Name);
        logger.LogLevel = logLevel;
    }

    /// <summary>Builds the factory's accessors and registers each with <c>Cvn.Server.DbAccessors</c>.</summary>
    public abstract void CreateAccessors();
}
