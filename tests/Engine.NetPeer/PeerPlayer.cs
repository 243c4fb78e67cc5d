/*
 * Defines the networked player object: the template assembles its identity, this behaviour and an
 * owner-controlled transform, and the constructor registers the two synced values that the
 * callbacks below and the owner write.
 */
using Scalo.Engine.Net;

namespace Scalo.Engine.NetPeer;

/// <summary>The peers' player: an owner-written value, a server-written label and an owner-moved transform.</summary>
public sealed class PeerPlayer : NetworkBehaviour
{
    public static readonly NetworkTemplate Template = new("PeerPlayer", host =>
    {
        var go = host.CreateObject("PeerPlayer");
        go.AddComponent<NetworkIdentity>();
        go.AddComponent<PeerPlayer>();
        go.AddComponent<NetworkTransform>().Authority = TransformAuthority.Owner;
        return go;
    });

    public static readonly Command<PeerPlayer, int> Shout =
        Command<PeerPlayer, int>.Declare("Shout", static (self, v, sender) => self.Label.Value = $"shouted {v}");

    public readonly SyncVar<int> Value;
    public readonly SyncVar<string> Label;

    public PeerPlayer()
    {
        Value = Sync(0, writer: SyncWriter.Owner, name: "Value");
        Label = Sync("", name: "Label");
    }

    /// <summary>
    /// The label is set on the server and reaches clients as a synced value; without an owning
    /// connection it is just "player ".
    /// </summary>
    public override void OnStartServer() => Label.Value = $"player {ConnectionToClient?.ConnectionId}";
}
