/*
 * Sends commands from clients to the server's copy of a player and reads what that copy's
 * `CallProbe` recorded in `Got`. Senders that hold a copy go through the command's own `Send`; a
 * connection without one builds the `CallMessage` itself, so the server alone has to turn it down.
 * Between remote peers the bed must be stepped before `Got` is read, while a host needs no step.
 * `QuietManager` supplies the client that is connected but never ready.
 */
using Scalo.Engine.Testing;

namespace Scalo.Engine.Net.Tests;

public class CommandTests
{
    // Who sends a command on client 1's player, with the command needing authority or not: does the server run it?
    [Theory]
    [InlineData("owner", true, true)]
    [InlineData("owner", false, true)]
    [InlineData("other", true, false)]
    [InlineData("other", false, true)]
    [InlineData("unauthenticated", true, false)]
    [InlineData("unauthenticated", false, false)]
    [InlineData("not ready", true, false)]
    [InlineData("not ready", false, false)]
    public void The_server_runs_a_command_only_from_senders_it_accepts(string sender, bool authority, bool runs)
    {
        using var bed = new NetTestBed(2, Templates.Players, addManager: go => go.AddComponent<QuietManager>());
        bed.Start();
        // Both clients need both players: the "other" case sends through client 2's copy of client
        // 1's player.
        Assert.True(bed.StepUntil(() => bed.Clients.All(c => c.Client.Spawned.Count == 2)));
        var serverCopy = bed.PlayerOf(0).GetComponent<CallProbe>()!;
        var command = authority ? CallProbe.OwnerCommand : CallProbe.AnyCommand;
        NetBedPeer from;
        if (sender is "owner" or "other")
        {
            from = bed.Clients[sender == "owner" ? 0 : 1];
            command.Send(from.Find<CallProbe>(serverCopy.NetId)!, 3);
            if (sender == "other" && authority)
                Assert.Contains(from.Logged, e => e.Message.Contains("does not own it", StringComparison.Ordinal));
        }
        else
        {
            // A third client that has no copy of the object crafts the command by hand.
            bed.Server.Server.AuthenticateOnConnect = sender != "unauthenticated";
            from = bed.AddClient();
            ((QuietManager)from.Manager).SkipReady = true;
            // `SkipReady` must be set before this, since `OnClientConnect` reads it when the
            // connection opens.
            from.Manager.StartClient();
            Assert.True(bed.StepUntil(() => from.Client.IsConnected));
            bed.Step(2);
            // The four bytes are the int 3, low byte first, the same argument the other branch
            // sends.
            from.Client.Connection!.Send(new CallMessage
            {
                NetId = serverCopy.NetId,
                Component = (byte)serverCopy.ComponentIndex,
                CallId = command.Id,
                Arguments = new ArraySegment<byte>(new byte[] { 3, 0, 0, 0 }),
            });
        }
        bed.Step(5);
        Assert.Equal(runs, serverCopy.Got.Count == 1);
        if (sender == "unauthenticated")
            Assert.True(bed.Server.HasLogged("the connection is not authenticated"));
        if (sender == "not ready")
            Assert.True(bed.Server.HasLogged("before it was ready"));
        if (runs)
        {
            // The recorded id has to be the sender's, not the owner's: with "other" and no
            // authority needed, it is the connection whose identity is client 2's player, though
            // the command ran on client 1's.
            int id = bed.Server.Server.Connections.Values.Single(c => c.Identity?.NetId == (sender == "owner" ? serverCopy.NetId : bed.Clients[1].Client.LocalPlayer!.NetId)).ConnectionId;
            Assert.Equal($"{(authority ? "cmd" : "any")} 3 from {id}", serverCopy.Got[0]);
        }
    }

    [Fact]
    public void A_host_owner_runs_its_command_at_once_on_the_shared_copy()
    {
        using var bed = Templates.WithPlayers(0, host: true);
        var player = bed.Server.Client.LocalPlayer!.GetComponent<CallProbe>()!;
        CallProbe.ThreeArgs.Send(player, (1, 2.5f, "x"));
        // No step comes before this check, so the command must have run inside `Send`.
        Assert.Equal(new[] { "three 1 2.5 x" }, player.Got);
    }

    [Fact]
    public void Three_arguments_travel_in_order()
    {
        using var bed = Templates.WithPlayers(1);
        CallProbe.ThreeArgs.Send(bed.Clients[0].Client.LocalPlayer!.GetComponent<CallProbe>()!, (-4, 0.25f, "héllo"));
        bed.Step(3);
        // All three arguments end up in one string, so a swapped or misread one fails the
        // comparison.
        Assert.Equal(new[] { "three -4 0.25 héllo" }, bed.PlayerOf(0).GetComponent<CallProbe>()!.Got);
    }
}

/// <summary>A manager that can hold its client back from reporting ready.</summary>
public sealed class QuietManager : NetworkManager
{
    public bool SkipReady;

    public override void OnClientConnect(NetworkConnection connection)
    {
        // The base call reports ready; without it the client stays connected but not ready.
        if (!SkipReady)
            base.OnClientConnect(connection);
    }
}
