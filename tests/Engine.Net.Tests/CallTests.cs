/*
 * Checks the calls a server sends to the copies of an object on its clients: which copies run
 * them, how they order against variable changes, and what happens on the wrong side or on a second
 * declaration. Each networked test builds a bed with players through Templates, uses the static
 * calls of CallProbe, and reads the Got list in which each copy records what it ran. Sent calls
 * arrive only after the bed has been stepped.
 */
using Scalo.Engine.Testing;

namespace Scalo.Engine.Net.Tests;

public class CallTests
{
    // Each call kind in each arrangement, and how often each copy ran it: server(host's one copy) c1 c2.
    [Theory]
    [InlineData("all", false, "c1", "server=0 c1=1 c2=1")]
    [InlineData("others", false, "c1", "server=0 c1=0 c2=1")]
    [InlineData("one", false, "c1", "server=0 c1=1 c2=0")]
    [InlineData("all", true, "host", "server=1 c1=1 c2=1")]
    [InlineData("others", true, "host", "server=0 c1=1 c2=1")]
    [InlineData("one", true, "host", "server=1 c1=0 c2=0")]
    [InlineData("all", true, "c1", "server=1 c1=1 c2=1")]
    [InlineData("others", true, "c1", "server=1 c1=0 c2=1")]
    [InlineData("one", true, "c1", "server=0 c1=1 c2=0")]
    public void A_call_runs_once_on_each_copy_it_is_meant_for(string kind, bool hostMode, string owner, string expected)
    {
        using var bed = Templates.WithPlayers(2, hostMode);
        // The host's own player belongs to the client inside the server peer, so its id comes from
        // there; otherwise the first client's player is the owner.
        uint netId = owner == "host" ? bed.Server.Client.LocalPlayer!.NetId : bed.Clients[0].Client.LocalPlayer!.NetId;
        // The call is sent from the server's copy in each arrangement; the owner decides just
        // which copy "others" leaves out and which one "one" reaches.
        var server = bed.Server.Server.Spawned[netId].GetComponent<CallProbe>()!;
        switch (kind)
        {
            case "all": CallProbe.ToAll.Send(server, 7); break;
            case "others": CallProbe.ToOthers.Send(server, 7); break;
            default: CallProbe.ToOne.Send(server, server.ConnectionToClient, 7); break;
        }
        bed.Step(5);
        // A host has a single copy for its server and client roles, so a call may count once there
        // and not twice. With "others" and the host as owner that copy is left out, giving 0, 1,
        // 1. A dedicated server runs none of these calls and stays at 0.
        int Count(NetBedPeer p) => p.Find<CallProbe>(netId)!.Got.Count;
        Assert.Equal(expected, $"server={Count(bed.Server)} c1={Count(bed.Clients[0])} c2={Count(bed.Clients[1])}");
    }

    [Fact]
    public void A_call_after_a_change_arrives_after_it()
    {
        using var bed = Templates.WithPlayers(1);
        var server = bed.PlayerOf(0);
        var sync = server.GetComponent<SyncProbe>()!;
        var client = bed.Clients[0].Client.LocalPlayer!;
        string? seen = null;
        client.GetComponent<SyncProbe>()!.Hooks.Clear();
        sync.SyncInterval = 10f; // the change alone would wait ten seconds
        sync.ServerValue.Value = 42;
        CallProbe.ToAll.Send(server.GetComponent<CallProbe>()!, 1);
        // The value is taken at the first check after the call has run, and ??= keeps it. A call
        // that overtook the change would record the older value and fail, even if 42 arrived a
        // step later. If no call arrives, seen stays null and fails too.
        bed.StepUntil(() =>
        {
            if (client.GetComponent<CallProbe>()!.Got.Count > 0)
                seen ??= client.GetComponent<SyncProbe>()!.ServerValue.Value.ToString();
            return seen is not null;
        }, 20);
        Assert.Equal("42", seen);
    }

    [Fact]
    public void A_call_on_the_wrong_side_is_logged_and_dropped()
    {
        using var bed = Templates.WithPlayers(1);
        var client = bed.Clients[0].Client.LocalPlayer!.GetComponent<CallProbe>()!;
        var server = bed.PlayerOf(0).GetComponent<CallProbe>()!;

        CallProbe.ToAll.Run(server, 1); // a client call's handler run on a dedicated server
        CallProbe.OwnerCommand.Run(client, 1, client.ConnectionToServer!); // a command's handler run on a client

        // Empty lists show that neither handler body ran, and each error must appear in the log of
        // the peer where the call was made.
        Assert.Empty(server.Got);
        Assert.Empty(client.Got);
        Assert.Contains(bed.Server.Logged, e => e.Kind == LogKind.Error && e.Message == "RPC ToAll called on server.");
        Assert.Contains(bed.Clients[0].Logged, e => e.Kind == LogKind.Error && e.Message == "Command OwnerCommand called on client.");
    }

    [Fact]
    public void Declaring_a_call_twice_is_refused()
    {
        // CallProbe already has an int call named ToAll, so reusing the name must throw at the
        // declaration, before anything is sent.
        var e = Assert.Throws<InvalidOperationException>(() =>
            ClientCall<CallProbe, int>.Declare("ToAll", static (_, _) => { }));
        Assert.Contains("declared twice", e.Message);
    }
}
