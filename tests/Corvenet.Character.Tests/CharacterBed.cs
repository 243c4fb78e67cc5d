using System.Numerics;
using Corvenet.Bridges.RoomSync.Character;
using Corvenet.Bridges.RoomSync.Character.Demo;
using Scalo.Engine;
using Scalo.Engine.InputDevices;
using Scalo.Engine.Net;
using Scalo.Engine.Physics;
using Scalo.Engine.Testing;

namespace Corvenet.Character.Tests;

/// <summary>
/// The demo's character template (with axes a test sets) in the demo's yard, on a server and two clients of one
/// manual clock: client 1 owns <see cref="Owner"/>, client 2 observes it. Every host's log is checked at dispose:
/// an exception or error the test did not name fails it.
/// </summary>
public sealed class CharacterBed : IDisposable
{
    private static int templates;
    private readonly List<string> expectedLog = new();

    /// <summary>Makes and starts the bed; <paramref name="tune"/> changes each built character (settings the kit reads when it spawns).</summary>
    public CharacterBed(CharacterDemoView view, Action<GameObject>? tune = null, bool withEffect = true, Action<NetTestBed>? beforeStart = null)
    {
        var template = new NetworkTemplate($"TestCharacter{Interlocked.Increment(ref templates)}", h =>
        {
            var go = CharacterDemoTemplate.Build(h, view, o => o.AddComponent<FixedInput>());
            tune?.Invoke(go);
            return go;
        });
        Bed = new NetTestBed(clients: 2, configure: m => m.PlayerTemplate = template);
        foreach (var peer in Peers)
        {
            if (withEffect)
                CharacterDemoEffects.Register(peer.Host);
            CharacterDemoYard.Build(peer.Host);
        }
        beforeStart?.Invoke(Bed);
        Bed.Start();
        // Client 1's player first, so the spawn order (and the spawn points) are fixed.
        Assert.True(Bed.StepUntil(() => LocalOf(Bed.Clients[0]) is not null && LocalOf(Bed.Clients[1]) is not null), "the players did not spawn");
        Owner = LocalOf(Bed.Clients[0])!;
        Assert.True(Bed.StepUntil(() => Bed.Clients[1].Find<PlayerCharacter>(Owner.NetId) is not null && Bed.Server.Find<PlayerCharacter>(Owner.NetId) is not null));
        Observed = Bed.Clients[1].Find<PlayerCharacter>(Owner.NetId)!;
        OnServer = ServerCopy(Owner.NetId);
    }

    /// <summary>The server and clients.</summary>
    public NetTestBed Bed { get; }

    /// <summary>The owner's copy of its character (client 1).</summary>
    public PlayerCharacter Owner { get; }

    /// <summary>Client 2's copy of client 1's character.</summary>
    public PlayerCharacter Observed { get; }

    /// <summary>The server's copy of client 1's character.</summary>
    public PlayerCharacter OnServer { get; }

    /// <summary>The owner's input.</summary>
    public FixedInput Input => Owner.GetComponent<FixedInput>()!;

    /// <summary>The owner's input system (for keys and the pointer).</summary>
    public InputSystem OwnerInput => InputSystem.For(Bed.Clients[0].Host);

    /// <summary>Every host of the bed.</summary>
    public IEnumerable<NetBedPeer> Peers => Bed.Clients.Prepend(Bed.Server);

    /// <summary>The component <typeparamref name="T"/> of the owner's copy.</summary>
    public T Own<T>() where T : class => Owner.GetComponent<T>()!;

    /// <summary>The server's copy of the character with <paramref name="netId"/>.</summary>
    public PlayerCharacter ServerCopy(uint netId) => Bed.Server.Server.Spawned[netId].GetComponent<PlayerCharacter>()!;

    /// <summary>Lets a log line containing <paramref name="text"/> pass the dispose check.</summary>
    public void Expect(string text) => expectedLog.Add(text);

    /// <summary>Runs frames of 0.02 s for <paramref name="seconds"/>.</summary>
    public void Run(double seconds) => Bed.Step((int)Math.Round(seconds / 0.02));

    /// <summary>Runs one frame of <paramref name="seconds"/>.</summary>
    public void Step(double seconds = 0.02) => Bed.Step(1, seconds);

    /// <summary>Puts the owner's character at <paramref name="at"/>, still and on the ground, and lets the others see it there.</summary>
    public void Reset(Vector3 at)
    {
        Input.Set(0, 0);
        Own<NetworkTransform>().Teleport(at, Quaternion.Identity);
        Run(0.3);
    }

    /// <summary>The client's local character, or null.</summary>
    public static PlayerCharacter? LocalOf(NetBedPeer peer) => peer.Client.LocalPlayer?.GetComponent<PlayerCharacter>();

    /// <summary>Checks every host's log, then shuts the bed down.</summary>
    public void Dispose()
    {
        try
        {
            foreach (var peer in Peers)
                foreach (var e in peer.Logged)
                    if (e.Kind is LogKind.Exception or LogKind.Error && !expectedLog.Exists(t => e.Message.Contains(t, StringComparison.Ordinal)))
                        Assert.Fail($"{peer.Label} logged: {e.Message}\n{e.StackTrace}");
        }
        finally
        {
            Bed.Dispose();
        }
    }
}

/// <summary>An input reader whose movement and mouse axes a test sets; keys and buttons stay the engine's.</summary>
public sealed class FixedInput : PlayerCharacterInput
{
    /// <summary>The axes.</summary>
    public float h, v, mouseX, mouseY;

    /// <summary>Sets the movement axes.</summary>
    public void Set(float horizontal, float vertical) => (h, v) = (horizontal, vertical);

    /// <inheritdoc />
    public override float Horizontal() => h;

    /// <inheritdoc />
    public override float Vertical() => v;

    /// <inheritdoc />
    public override float MouseX() => mouseX;

    /// <inheritdoc />
    public override float MouseY() => mouseY;
}
