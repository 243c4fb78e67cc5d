using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Net;
using Scalo.Engine.Rendering;
using Scalo.Engine.Testing;
using Scalo.Game.Levels.Building;
using Scalo.Game.Levels.Course;
using Scalo.Game.Player.Character;
using Scalo.Game.Player.Core;
using Scalo.Game.Player.Look;
using Scalo.Game.Player.Template;
using Scalo.Game.Shell.Save;
using Scalo.Game.Shell.Tasks;

namespace Scalo.Game.Levels.Tests;

/// <summary>A movement stick the test sets.</summary>
public sealed class Stick : IMoveJoystick
{
    public Vector2 Direction { get; set; }
}

/// <summary>The HUD's part a test needs: a camera rig, a drag area, a stick and a run timer.</summary>
public sealed class TestHud : IPlayerHud, IRunTimer
{
    public TestHud(EngineHost host)
    {
        ConnectedCamera = host.CreateObject("PlayerCamera").AddComponent<VirtualCamera>();
        ConnectedCamera.CameraDistance = PlayerTuning.CameraDistance;
        TouchDeltaInput = host.CreateObject("DragArea").AddComponent<TouchDeltaInput>();
    }

    public VirtualCamera ConnectedCamera { get; }
    public TouchDeltaInput? TouchDeltaInput { get; }
    public Stick Stick { get; } = new();
    public IMoveJoystick TouchMoveJoystick => Stick;
    public IRunTimer? RunTimer => this;
    public bool isEnabled { get; set; } = true;
}

/// <summary>
/// The Course on a room server and its clients on one manual clock, with the room's player template: every host
/// builds the level from its file, each client has a save system (its record in the client's settings), a task
/// list and a <see cref="TestHud"/>. Each host is made current while it builds and ticks, so the game's per-host
/// statics answer for the host at work.
/// </summary>
public sealed class CourseRig : IDisposable
{
    private readonly List<TestHud> huds = new();

    public CourseRig(int clients = 1, bool host = false, Action<NetBedPeer>? beforeStart = null, Action<NetBedPeer>? beforeServerStart = null,
        bool settle = true, Action<EngineOptions>? options = null)
    {
        Bed = new NetTestBed(clients, m => m.PlayerTemplate = PlayerTemplate.Template, options);
        File = LevelContent.Load("Course");
        Build(Bed.Server);
        beforeServerStart?.Invoke(Bed.Server);
        if (host)
            AddClientParts(Bed.Server);
        foreach (var c in Bed.Clients)
        {
            Build(c);
            AddClientParts(c);
            beforeStart?.Invoke(c);
        }
        Bed.Server.Host.MakeCurrent();
        Assert.True(host ? Bed.Server.Manager.StartHost() : Bed.Server.Manager.StartServer(), "the server did not start");
        foreach (var c in Bed.Clients)
        {
            c.Host.MakeCurrent();
            c.Manager.StartClient();
        }
        if (!settle)
            return;
        int expected = clients + (host ? 1 : 0);
        Assert.True(StepUntil(() => Peers.All(p => p.Client.LocalPlayer is not null) && Bed.Server.Server.Spawned.Count(s => s.Value.GetComponent<Controller>() is not null) == expected),
            "the players did not appear");
        foreach (var p in Peers)
        {
            p.Host.MakeCurrent();
            var hud = new TestHud(p.Host);
            huds.Add(hud);
            Local(p).InitializeCamera(hud);
        }
        Step(5);
    }

    public NetTestBed Bed { get; }

    public LevelFile File { get; }

    /// <summary>The peers with a local player: the clients, or the host alone.</summary>
    public IEnumerable<NetBedPeer> Peers => Bed.Clients.Count > 0 ? Bed.Clients : [Bed.Server];

    public Controller Local(int i = 0) => Local(Peers.ElementAt(i));

    public Controller Local(NetBedPeer p) => p.Client.LocalPlayer!.GetComponent<Controller>()!;

    public Stick Stick(int i = 0) => huds[i].Stick;

    public TestHud Hud(int i = 0) => huds[i];

    public NetBedPeer Peer(int i = 0) => Peers.ElementAt(i);

    /// <summary>The copy of client <paramref name="owner"/>'s player on <paramref name="on"/>.</summary>
    public Controller CopyOf(int owner, NetBedPeer on) => on.Find<Controller>(Local(owner).NetId)!;

    /// <summary>Where the file puts <paramref name="id"/>.</summary>
    public Vector3 At(string id) => File.Get(id).WorldPosition;

    public SaveSystem Saves(int i = 0) => Peer(i).Host.FindObjectOfType<SaveSystem>()!;

    public TaskManager Tasks(int i = 0) => Peer(i).Host.FindObjectOfType<TaskManager>()!;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Bed.Clock.Advance(0.02);
            Tick(Bed.Server);
            foreach (var c in Bed.Clients)
                Tick(c);
        }
    }

    public void Run(double seconds) => Step((int)Math.Round(seconds / 0.02));

    public bool StepUntil(Func<bool> condition, int maxFrames = 500)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            Step();
        }
        return condition();
    }

    /// <summary>Places client <paramref name="i"/>'s player with its feet at <paramref name="feet"/> and lets it land.</summary>
    public void Place(Vector3 feet, int i = 0)
    {
        Local(i).Teleport(feet - Vector3.UnitY, false);
        Assert.True(StepUntil(() => Local(i).isGrounded && !Local(i).isFalling, 200), "the player never stood");
        Step(5);
    }

    /// <summary>Steers client <paramref name="i"/>'s player towards <paramref name="target"/> (horizontally) until it is within <paramref name="near"/>.</summary>
    public bool Walk(Vector3 target, int i = 0, float near = 0.6f, int maxFrames = 600, bool jump = false)
    {
        var player = Local(i);
        for (int f = 0; f < maxFrames; f++)
        {
            var d = target - player.Transform.Position;
            d.Y = 0;
            if (d.Length() < near)
            {
                Stick(i).Direction = Vector2.Zero;
                player.InputJump(false);
                return true;
            }
            Stick(i).Direction = StickFor(player, Vector3.Normalize(d));
            if (jump)
                player.InputJump(true);
            Step();
        }
        Stick(i).Direction = Vector2.Zero;
        player.InputJump(false);
        return false;
    }

    private static Vector2 StickFor(Controller player, Vector3 world) => Scalo.Game.Player.Look.StickAim.For(player, world);

    private static void Tick(NetBedPeer p)
    {
        if (p.Host.State != HostState.Running)
            return;
        p.Host.MakeCurrent();
        p.Host.Tick();
    }

    private void Build(NetBedPeer p)
    {
        p.Host.MakeCurrent();
        // As a room loads it: the level is the active scene, named as in the build list.
        p.Host.Scenes.SetActiveScene(p.Host.Scenes.CreateScene(File.Name));
        LevelBuilder.Build(p.Host, File);
    }

    private static void AddClientParts(NetBedPeer p)
    {
        p.Host.MakeCurrent();
        var shell = p.Host.CreateObject("Shell");
        shell.AddComponent<SaveSystem>();
        shell.AddComponent<TaskManager>();
    }

    public void Dispose() => Bed.Dispose();
}
