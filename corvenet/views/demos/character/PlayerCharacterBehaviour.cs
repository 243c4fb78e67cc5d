using Corvenet.Core;
using Scalo.Engine;
using Scalo.Engine.Net;

namespace Corvenet.Bridges.RoomSync.Character;

/// <summary>
/// Base of the sample character's networked components: each gets the toolkit's logger named after its own class
/// (shared by every component of that class) and a readiness test that subclasses replace with their own.
/// Main thread.
/// </summary>
public abstract class PlayerCharacterBehaviour : NetworkBehaviour
{
    /// <summary>Level given to the component's logger when it is made.</summary>
    public LogLevel logLevel = LogLevel.Info;

    /// <summary>The component's named logger; the kit writes nothing through it, it is there for subclasses.</summary>
    protected Logger logger = null!;

    private bool isReady = true;

    /// <summary>Whether the component may do its per-frame work; subclasses test their own references instead of the flag.</summary>
    public virtual bool IsReady
    {
        get => isReady;
        set => isReady = value;
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        logger = Cvn.Create.Logger(GetType().Name, logLevel);
    }

    /// <summary>Whether this copy runs on an active server; server-only operations do nothing elsewhere.</summary>
    protected bool OnActiveServer => IsServer && Identity?.Server is { Active: true };

    /// <summary>Whether the in-room client of this host has reported ready.</summary>
    protected bool ClientIsReady => NetworkSystem.For(Host).Client.IsReady;
}
