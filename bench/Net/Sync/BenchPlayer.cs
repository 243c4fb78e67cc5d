/*
 * Template builds a complete player object, with the identity added first, then this behaviour and
 * the transform, so a load run can exercise commands, synced state and movement together.
 */
using Scalo.Engine.Net;

namespace Scalo.Bench.Net.Sync;

/// <summary>The load benchmark's player: an owner-written counter, a command, and an owner-moved transform.</summary>
public sealed class BenchPlayer : NetworkBehaviour
{
    /// <summary>
    /// The handler ignores the value sent and counts the call in Bumps.
    /// </summary>
    public static readonly Command<BenchPlayer, int> Bump =
        Command<BenchPlayer, int>.Declare("Bump", static (self, v, sender) => self.Bumps++);

    public static readonly NetworkTemplate Template = new("BenchPlayer", host =>
    {
        var go = host.CreateObject("BenchPlayer");
        go.AddComponent<NetworkIdentity>();
        go.AddComponent<BenchPlayer>();
        go.AddComponent<NetworkTransform>().Authority = TransformAuthority.Owner;
        return go;
    });

    public readonly SyncVar<int> Counter;
    public int Bumps;

    public BenchPlayer() => Counter = Sync(0, writer: SyncWriter.Owner, name: "Counter");
}
