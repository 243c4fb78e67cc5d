using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Net;
using Scalo.Engine.Physics;
using Scalo.Engine.Rendering;
using Scalo.Engine.Testing;
using Scalo.Game.Player.Character;
using Scalo.Game.Player.Core;
using Scalo.Game.Player.Look;
using Scalo.Game.Player.Template;

namespace Scalo.Game.Player.Tests;

/// <summary>A movement stick the test sets.</summary>
public sealed class Stick : IMoveJoystick
{
    public Vector2 Direction { get; set; }
}

/// <summary>The HUD's part a test needs: a camera rig looking along +Z, a drag area and a stick.</summary>
public sealed class TestHud : IPlayerHud
{
    public TestHud(EngineHost host)
    {
        var cam = host.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>();
        ConnectedCamera = host.CreateObject("PlayerCamera").AddComponent<VirtualCamera>();
        ConnectedCamera.CameraDistance = PlayerTuning.CameraDistance;
        TouchDeltaInput = host.CreateObject("DragArea").AddComponent<TouchDeltaInput>();
    }

    public VirtualCamera ConnectedCamera { get; }
    public TouchDeltaInput? TouchDeltaInput { get; }
    public Stick Stick { get; } = new();
    public IMoveJoystick TouchMoveJoystick => Stick;
}

/// <summary>
/// A server and clients on one manual clock with the room's player template and a level on every host: a floor
/// (z from −20 to 20, top at y = 0) and a raised ledge (top at y = 1) from z = 30 to z = 40 over the drop beyond it.
/// Each client's local player is initialized with a <see cref="TestHud"/>.
/// </summary>
public sealed class PlayerRig : IDisposable
{
    private readonly List<TestHud> huds = new();

    public PlayerRig(int clients = 1, bool host = false, Action<NetworkManager>? configure = null, Action<NetBedPeer>? beforeStart = null)
    {
        Bed = new NetTestBed(clients, m => { m.PlayerTemplate = PlayerTemplate.Template; configure?.Invoke(m); });
        BuildLevel(Bed.Server.Host);
        foreach (var c in Bed.Clients)
        {
            BuildLevel(c.Host);
            beforeStart?.Invoke(c);
        }
        Bed.Start(host);
        int expected = clients + (host ? 1 : 0);
        Assert.True(Bed.StepUntil(() => Bed.Clients.All(c => c.Client.LocalPlayer is not null && c.Client.Spawned.Count == expected)
            && Bed.Server.Server.Spawned.Count == expected), "the players did not appear");
        foreach (var c in Bed.Clients)
        {
            var hud = new TestHud(c.Host);
            huds.Add(hud);
            c.Client.LocalPlayer!.GetComponent<Controller>()!.InitializeCamera(hud);
        }
    }

    public NetTestBed Bed { get; }

    /// <summary>Client <paramref name="i"/>'s own player.</summary>
    public Controller Local(int i = 0) => Bed.Clients[i].Client.LocalPlayer!.GetComponent<Controller>()!;

    /// <summary>The stick of client <paramref name="i"/>.</summary>
    public Stick Stick(int i = 0) => huds[i].Stick;

    /// <summary>The HUD of client <paramref name="i"/>.</summary>
    public TestHud Hud(int i = 0) => huds[i];

    /// <summary>The copy of client <paramref name="owner"/>'s player on host <paramref name="on"/>.</summary>
    public Controller CopyOf(int owner, NetBedPeer on) => on.Find<Controller>(Local(owner).NetId)!;

    /// <summary>Steps until client <paramref name="i"/>'s player stands on the ground and has settled.</summary>
    public void Settle(int i = 0)
    {
        Assert.True(Bed.StepUntil(() => Local(i).isGrounded && !Local(i).isFalling, 200), "the player never stood");
        Bed.Step(10);
    }

    /// <summary>Places client <paramref name="i"/>'s player (feet) at <paramref name="feet"/> and lets it settle.</summary>
    public void Place(Vector3 feet, int i = 0)
    {
        Local(i).Teleport(feet - Vector3.UnitY, false);
        Settle(i);
    }

    /// <summary>Adds a client after the start and steps until it holds every player.</summary>
    public NetBedPeer Join(Action<NetBedPeer>? beforeStart = null)
    {
        var c = Bed.AddClient();
        BuildLevel(c.Host);
        beforeStart?.Invoke(c);
        c.Manager.StartClient();
        int expected = Bed.Server.Server.Spawned.Count + 1;
        Assert.True(Bed.StepUntil(() => c.Client.LocalPlayer is not null && c.Client.Spawned.Count == expected), "the late client did not join");
        return c;
    }

    private static void BuildLevel(EngineHost host)
    {
        Box(host, "Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        Box(host, "Ledge", new Vector3(0, 0.5f, 35), new Vector3(10, 1, 10));
    }

    public static GameObject Box(EngineHost host, string name, Vector3 center, Vector3 size)
    {
        var go = host.CreateObject(name);
        go.Transform.Position = center;
        go.Transform.LocalScale = size;
        go.AddComponent<BoxCollider>();
        return go;
    }

    public void Dispose() => Bed.Dispose();
}
