using Scalo.Engine;
using Scalo.Engine.UI;

namespace Corvenet.Bridges.RoomSync.Character;

/// <summary>
/// The root of the sample character: raises the class-wide callbacks when a character starts on the server, on a
/// client, becomes the local player, and when its object is destroyed. The lists are kept per engine host
/// (<see cref="PlayerCharacterEvents.For"/>); the static accessors reach the calling flow's host. Main thread.
/// </summary>
public class PlayerCharacter : PlayerCharacterBehaviour
{
    private EngineHost? host;

    /// <summary>The current host's list raised when a character starts on the server.</summary>
    public static UiEvent<PlayerCharacter> OnServerCharacterSpawnedEvent => Current.OnServerCharacterSpawnedEvent;

    /// <summary>The current host's list raised when a character starts on a client.</summary>
    public static UiEvent<PlayerCharacter> OnClientCharacterSpawnedEvent => Current.OnClientCharacterSpawnedEvent;

    /// <summary>The current host's list raised when a character becomes the local player.</summary>
    public static UiEvent<PlayerCharacter> OnLocalCharacterSpawnedEvent => Current.OnLocalCharacterSpawnedEvent;

    /// <summary>The current host's list raised when a character's object is destroyed.</summary>
    public static UiEvent<PlayerCharacter> OnCharacterDestroyedEvent => Current.OnCharacterDestroyedEvent;

    private static PlayerCharacterEvents Current => PlayerCharacterEvents.For(EngineHost.Current
        ?? throw new InvalidOperationException("The character callbacks belong to an engine host; none is current on this flow."));

    // The lists of the host the character lives on, never the caller's current one.
    private PlayerCharacterEvents Events => PlayerCharacterEvents.For(host ??= Host);

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        host = Host;
    }

    /// <inheritdoc />
    public override void OnStartServer()
    {
        base.OnStartServer();
        Events.OnServerCharacterSpawnedEvent.Invoke(this);
    }

    /// <inheritdoc />
    public override void OnStartClient()
    {
        base.OnStartClient();
        Events.OnClientCharacterSpawnedEvent.Invoke(this);
    }

    /// <inheritdoc />
    public override void OnStartLocalPlayer()
    {
        base.OnStartLocalPlayer();
        Events.OnLocalCharacterSpawnedEvent.Invoke(this);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (host is not null)
            PlayerCharacterEvents.For(host).OnCharacterDestroyedEvent.Invoke(this);
    }
}
