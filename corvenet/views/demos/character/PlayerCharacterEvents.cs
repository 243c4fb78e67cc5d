using Scalo.Engine;
using Scalo.Engine.UI;

namespace Corvenet.Bridges.RoomSync.Character;

/// <summary>
/// The class-wide callback lists of <see cref="PlayerCharacter"/>, one set per engine host: a test's server and
/// clients in one process each hear only their own characters. Main thread of that host.
/// </summary>
public sealed class PlayerCharacterEvents
{
    /// <summary>Raised when a character starts on the server.</summary>
    public UiEvent<PlayerCharacter> OnServerCharacterSpawnedEvent { get; } = new();

    /// <summary>Raised when a character starts on a client (every character, on every client).</summary>
    public UiEvent<PlayerCharacter> OnClientCharacterSpawnedEvent { get; } = new();

    /// <summary>Raised when a character becomes the local player on its owner's client.</summary>
    public UiEvent<PlayerCharacter> OnLocalCharacterSpawnedEvent { get; } = new();

    /// <summary>Raised when a character's object is destroyed, wherever it existed.</summary>
    public UiEvent<PlayerCharacter> OnCharacterDestroyedEvent { get; } = new();

    /// <summary>The lists of <paramref name="host"/>, made on first use.</summary>
    public static PlayerCharacterEvents For(EngineHost host) => HostLocal<PlayerCharacterEvents>.GetOrCreate(host, static _ => new PlayerCharacterEvents());
}
