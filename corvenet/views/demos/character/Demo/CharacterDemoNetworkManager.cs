using Scalo.Engine;
using Scalo.Engine.Net;

namespace Corvenet.Bridges.RoomSync.Character.Demo;

/// <summary>The demo's network manager: each new player appears at a spawn point of its own, beside the ones before.</summary>
public sealed class CharacterDemoNetworkManager : NetworkManager
{
    private int spawned;

    /// <inheritdoc />
    public override void OnServerAddPlayer(NetworkConnection connection)
    {
        if (connection.Identity is not null || PlayerTemplate is null || !connection.IsReady)
        {
            base.OnServerAddPlayer(connection); // the base refuses these, with its reason logged
            return;
        }
        var go = PlayerTemplate.Instantiate(Host);
        go.Name = $"{PlayerTemplate.Name} [connection {connection.ConnectionId}]";
        go.Transform.Position = CharacterDemoYard.SpawnFor(spawned++);
        Server.AddPlayerForConnection(connection, go);
    }
}
