using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Net;
using Scalo.Engine.Testing;
using Scalo.Game.Player.Character;
using Scalo.Game.Player.Tests;
using Scalo.Game.Player.Template;

namespace Scalo.Game.Modes.Tests;

/// <summary>
/// A server host and client hosts on one manual clock over the loopback transport, each with the room's player
/// template, the arena's templates and the arena built before the start; every client's player is initialized.
/// <typeparamref name="TMode"/> is the arena's mode component, reached per host.
/// </summary>
public sealed class ModeRig<TMode> : IDisposable where TMode : NetworkBehaviour
{
    private readonly Func<EngineHost, TMode> build;
    private readonly Action<NetworkManager>? templates;
    private readonly Dictionary<EngineHost, TMode> modes = new();

    public ModeRig(int clients, Func<EngineHost, TMode> build, Action<NetworkManager>? templates = null, bool host = false)
    {
        this.build = build;
        this.templates = templates;
        Bed = new NetTestBed(clients, m => { m.PlayerTemplate = PlayerTemplate.Template; templates?.Invoke(m); });
        Build(Bed.Server);
        foreach (var c in Bed.Clients)
            Build(c);
        Bed.Start(host);
        int expected = clients + (host ? 1 : 0);
        Assert.True(Bed.StepUntil(() => Bed.Clients.All(c => c.Client.LocalPlayer is not null && c.Client.Spawned.Values.Count(i => i.GetComponent<Controller>() is not null) == expected)),
            "the players did not appear");
        foreach (var c in Bed.Clients)
            Init(c);
        if (host)
            Init(Bed.Server);
        Bed.Step(5);
    }

    public NetTestBed Bed { get; }

    public NetBedPeer Server => Bed.Server;

    /// <summary>The server's mode.</summary>
    public TMode Mode => modes[Bed.Server.Host];

    /// <summary>The mode on a host.</summary>
    public TMode ModeOn(NetBedPeer peer) => modes[peer.Host];

    /// <summary>Client <paramref name="i"/>'s own player.</summary>
    public Controller Local(int i) => Bed.Clients[i].Client.LocalPlayer!.GetComponent<Controller>()!;

    /// <summary>The server's copy of client <paramref name="i"/>'s player.</summary>
    public Controller OnServer(int i) => Bed.Server.Server.Spawned[Local(i).NetId].GetComponent<Controller>()!;

    /// <summary>Puts client <paramref name="i"/>'s player (feet) at <paramref name="feet"/> and steps until the server's copy is there.</summary>
    public void Place(int i, Vector3 feet)
    {
        Local(i).Teleport(feet - Vector3.UnitY, false);
        Assert.True(Bed.StepUntil(() => Vector3.Distance(OnServer(i).Transform.Position, Local(i).Transform.Position) < 0.05f
            && Vector3.Distance(Local(i).Transform.Position, feet) < 0.6f, 200), $"player {i} did not arrive at {feet}: it is at {Local(i).Transform.Position}");
        Bed.Step(3);
    }

    /// <summary>Adds a client after the start and steps until it holds its player.</summary>
    public NetBedPeer Join()
    {
        var c = Bed.AddClient();
        Build(c);
        c.Host.MakeCurrent();
        c.Manager.StartClient();
        Assert.True(Bed.StepUntil(() => c.Client.LocalPlayer is not null), "the late client did not join");
        Init(c);
        return c;
    }

    /// <summary>Steps whole seconds (frames of 0.05 s).</summary>
    public void Seconds(double seconds) => Bed.Step((int)Math.Round(seconds / 0.05), 0.05);

    /// <summary>Steps (frames of 0.05 s) until <paramref name="condition"/> holds, at most <paramref name="seconds"/>.</summary>
    public bool Until(Func<bool> condition, double seconds) => Bed.StepUntil(condition, (int)Math.Ceiling(seconds / 0.05), 0.05);

    private void Build(NetBedPeer peer)
    {
        peer.Host.MakeCurrent();
        modes[peer.Host] = build(peer.Host);
    }

    private static void Init(NetBedPeer peer)
    {
        peer.Host.MakeCurrent();
        var hud = new TestHud(peer.Host);
        peer.Client.LocalPlayer!.GetComponent<Controller>()!.InitializeCamera(hud);
    }

    public void Dispose() => Bed.Dispose();
}
