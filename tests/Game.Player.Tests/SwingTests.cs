/*
 * Spawns a networked object with a rigidbody and a hinge on the server, then checks that the
 * client's copy has lost both while the server's object keeps them. One template describes the
 * object, so the difference has to arise after it is built.
 */
using Scalo.Engine;
using Scalo.Engine.Net;
using Scalo.Engine.Physics;
using Scalo.Engine.Testing;
using Scalo.Game.Player.Props;

namespace Scalo.Game.Player.Tests;

public sealed class SwingTests
{
    private static readonly NetworkTemplate Swing = new("TestSwing", host =>
    {
        var go = host.CreateObject("Swing");
        go.AddComponent<NetworkIdentity>();
        go.AddComponent<NetworkTransform>();
        go.AddComponent<BoxCollider>();
        var rb = go.AddComponent<Rigidbody>();
        var joint = go.AddComponent<HingeJoint>();
        // `rb` is filled in here, so the null found on the client's copy shows that the reference
        // was dropped along with the body.
        go.AddComponent(new KacheliSync { rb = rb, joint = joint });
        return go;
    });

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Only_where_the_room_is_served_does_the_swing_keep_its_body_and_hinge(bool deviceHost)
    {
        using var bed = new NetTestBed(1, m => m.AddSpawnTemplate(Swing)).Start(deviceHost);
        var go = Swing.Instantiate(bed.Server.Host);
        bed.Server.Server.Spawn(go);
        var client = bed.Clients[0];
        Assert.True(bed.StepUntil(() => client.Client.Spawned.ContainsKey(go.GetComponent<NetworkIdentity>()!.NetId)));
        // Leaves two steps for the removal, which need not fall in the step where the spawn
        // appears.
        bed.Step(2);

        Assert.NotNull(go.GetComponent<Rigidbody>());
        Assert.NotNull(go.GetComponent<HingeJoint>());
        var copy = client.Find<KacheliSync>(go.GetComponent<NetworkIdentity>()!.NetId)!;
        Assert.Null(copy.GameObject.GetComponent<Rigidbody>());
        Assert.Null(copy.GameObject.GetComponent<HingeJoint>());
        Assert.Null(copy.rb);
    }
}
