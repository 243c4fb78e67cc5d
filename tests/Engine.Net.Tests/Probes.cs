/*
 * Supplies the components, templates and bed set-ups that the network tests share. SyncProbe and
 * CallProbe write what reaches a copy into plain lists, so a test can compare content, order and
 * count on any peer. Templates builds objects carrying these probes, and WithPlayers registers
 * them, starts a bed and steps it until the players are on all copies. PlayerOf then leads from a
 * client's index to the server's object by way of the shared net id.
 */
using Scalo.Engine.Net;
using Scalo.Engine.Testing;

namespace Scalo.Engine.Net.Tests;

/// <summary>A component with one server-written and one owner-written variable that records its hooks.</summary>
public sealed class SyncProbe : NetworkBehaviour
{
    public readonly SyncVar<int> ServerValue;
    public readonly SyncVar<int> OwnerValue;
    public readonly SyncVar<string> Text;
    /// <summary>
    /// One entry is added per hook run and the probe itself never clears the list, so a test
    /// interested only in later runs clears it first.
    /// </summary>
    public readonly List<string> Hooks = new();
    public readonly List<string> Journal = new();

    public SyncProbe()
    {
        // With no writer given, this variable belongs to the server. The hook text holds old and
        // new value, so a change from 0 to 11 reads "server 0->11".
        ServerValue = Sync(0, (o, n) => Hooks.Add($"server {o}->{n}"), name: "ServerValue");
        OwnerValue = Sync(0, (o, n) => Hooks.Add($"owner {o}->{n}"), SyncWriter.Owner, "OwnerValue");
        // Text has no hook, so changing it leaves Hooks untouched.
        Text = Sync("", name: "Text");
    }

    public override void OnStartServer() => Journal.Add("server");
    public override void OnStartClient() => Journal.Add("client");
    public override void OnStartLocalPlayer() => Journal.Add("local");
    public override void OnStopClient() => Journal.Add("stop client");
    public override void OnStopServer() => Journal.Add("stop server");
}

/// <summary>A component with a command of each kind and a call of each kind, recording what arrives.</summary>
public sealed class CallProbe : NetworkBehaviour
{
    /// <summary>
    /// The handler is static and receives the component as c, so one declaration serves all
    /// instances and captures none of them.
    /// </summary>
    public static readonly ClientCall<CallProbe, int> ToAll =
        ClientCall<CallProbe, int>.Declare("ToAll", static (c, v) => c.Got.Add($"all {v}"));

    public static readonly ClientCall<CallProbe, int> ToOthers =
        ClientCall<CallProbe, int>.Declare("ToOthers", static (c, v) => c.Got.Add($"others {v}"), excludeOwner: true);

    public static readonly TargetCall<CallProbe, int> ToOne =
        TargetCall<CallProbe, int>.Declare("ToOne", static (c, v) => c.Got.Add($"one {v}"));

    /// <summary>
    /// The sender's connection id goes into the entry, so a test can check who called as well as
    /// what arrived.
    /// </summary>
    public static readonly Command<CallProbe, int> OwnerCommand =
        Command<CallProbe, int>.Declare("OwnerCommand", static (c, v, sender) => c.Got.Add($"cmd {v} from {sender.ConnectionId}"));

    public static readonly Command<CallProbe, int> AnyCommand =
        Command<CallProbe, int>.Declare("AnyCommand", static (c, v, sender) => c.Got.Add($"any {v} from {sender.ConnectionId}"), requiresAuthority: false);

    /// <summary>
    /// Several arguments travel as one tuple, since a command takes a single value type.
    /// </summary>
    public static readonly Command<CallProbe, (int, float, string)> ThreeArgs =
        Command<CallProbe, (int, float, string)>.Declare("ThreeArgs", static (c, a, sender) => c.Got.Add($"three {a.Item1} {a.Item2} {a.Item3}"));

    public readonly List<string> Got = new();
}

/// <summary>Templates and bed set-ups the tests share.</summary>
public static class Templates
{
    public static readonly NetworkTemplate Player = new("TestPlayer", host =>
    {
        var go = host.CreateObject("Player");
        go.AddComponent<NetworkIdentity>();
        go.AddComponent<SyncProbe>();
        go.AddComponent<CallProbe>();
        return go;
    });

    public static readonly NetworkTemplate Crate = new("TestCrate", host =>
    {
        var go = host.CreateObject("Crate");
        go.AddComponent<NetworkIdentity>();
        go.AddComponent<SyncProbe>();
        return go;
    });

    public static void Players(NetworkManager m)
    {
        m.PlayerTemplate = Player;
        m.AddSpawnTemplate(Crate);
    }

    /// <summary>A bed whose clients have their players on every copy.</summary>
    public static NetTestBed WithPlayers(int clients, bool host = false, Action<NetworkManager>? more = null)
    {
        // The extra set-up runs after Players, so it can override what Players has set.
        var bed = new NetTestBed(clients, m => { Players(m); more?.Invoke(m); });
        bed.Start(host);
        // With two clients and a host this is 3, and the server and each client must all reach it.
        // Without the wait below, a test could still find LocalPlayer null.
        int expected = clients + (host ? 1 : 0);
        Assert.True(bed.StepUntil(() => bed.Server.Server.Spawned.Count == expected
            && bed.Clients.All(c => c.Client.LocalPlayer is not null && c.Client.Spawned.Count == expected)), "players did not appear");
        return bed;
    }

    /// <summary>The server's copy of the player of client <paramref name="index"/>.</summary>
    public static NetworkIdentity PlayerOf(this NetTestBed bed, int index) =>
        bed.Server.Server.Spawned[bed.Clients[index].Client.LocalPlayer!.NetId];
}
