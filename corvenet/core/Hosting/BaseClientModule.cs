using Scalo.Engine;

namespace Corvenet.Core;

/// <summary>Base of client helper components; derive and override <see cref="OnInitialize"/> to act when the host starts.</summary>
public class BaseClientModule : Component, IBaseClientModule
{
    /// <summary>Level of the module's logger.</summary>
    public LogLevel logLevel = LogLevel.Info;

    /// <summary>The module's logger, named after its type.</summary>
    protected Logger logger = null!;

    /// <inheritdoc />
    public virtual BaseClientBehaviour? ParentBehaviour { get; set; }

    /// <inheritdoc />
    protected override void Awake()
    {
        logger = Cvn.Create.Logger(GetType().Name, logLevel);
    }

    /// <inheritdoc />
    public virtual void OnInitialize(BaseClientBehaviour parentBehaviour) { }
}
