using System.Diagnostics;
using System.Numerics;
using Scalo.Bench.Common;
using Scalo.Engine.Testing;
using Scalo.Game.Player.Character;
using Scalo.Game.Player.Core;
using Scalo.Game.Player.Template;
using Scalo.Engine;
using Scalo.Engine.Physics;
using Scalo.Engine.Rendering;
using Scalo.Game.Player.Look;

namespace Scalo.Bench.Player;

/// <summary>
/// A room host with N player copies (10 and 50 by default) fed by N client hosts in the same process over the
/// loopback transport: every local player runs in a circle (transform, facing and animation traffic) and beats its
/// heart. Prints the server's time and bytes per frame and per player, then one client's frame time with its local
/// player's probe and move. Then one player runs and jumps about the Playground: its controller's physics step (the
/// ground probe, the camera's follow and the move) is timed on its own, beside the client's whole frame.
/// Arguments: [frames (1500)] [player counts (10,50)].
/// </summary>
public sealed class PlayerRoomBenchmark : IPlainBenchmark
{
    /// <inheritdoc />
    public string Name => "PlayerRoom";

    /// <inheritdoc />
    public string Description => "player character: room host us/player/frame and bytes/frame; a client's frame with its local player";

    /// <summary>A HUD whose stick the benchmark sets (the party rooms use it too).</summary>
    internal sealed class Hud : IPlayerHud, IMoveJoystick
    {
        public Hud(EngineHost host)
        {
            host.CreateObject("Main Camera").AddComponent<Camera>();
            ConnectedCamera = host.CreateObject("Rig").AddComponent<VirtualCamera>();
        }

        public VirtualCamera ConnectedCamera { get; }
        public TouchDeltaInput? TouchDeltaInput => null;
        public IMoveJoystick TouchMoveJoystick => this;
        public Vector2 Direction { get; set; } = new(0.3f, 1f);
    }

    /// <inheritdoc />
    public Task<int> RunAsync(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0]) : 1500;
        var counts = args.Length > 1 ? args[1].Split(',').Select(int.Parse).ToArray() : new[] { 10, 50 };
        foreach (int n in counts)
            Run(n, frames);
        RunPlayground(frames);
        return Task.FromResult(0);
    }

    // Its own frame in a profile's stacks, so the server's share of the process can be told apart.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void TickServer(EngineHost host) => host.Tick();

    /// <summary>
    /// Takes the local player's physics-step and frame callbacks out of the loop's lists and runs them itself, in the
    /// same passes, timed: the probe is the frame callback's work, the camera's follow and the move the physics step's.
    /// </summary>
    private sealed class TimedController : Component
    {
        private readonly List<System.Reflection.FieldInfo> lists = new();
        public Controller? Player;
        public readonly List<double> StepMicroseconds = new();
        private long stepTicks;

        public void Take(Controller player)
        {
            Player = player;
            Unlist();
        }

        // The loop lists a component again when it is switched back on (a respawn): take it out each time.
        private void Unlist()
        {
            if (Player is null || (Player.FixedSlot < 0 && Player.UpdateSlot < 0))
                return;
            foreach (var name in new[] { "fixedList", "updateList" })
            {
                var field = typeof(EngineHost).GetField(name, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
                var list = field.GetValue(Host)!;
                list.GetType().GetMethod("Remove", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance)!
                    .Invoke(list, new object[] { Player });
            }
        }

        protected override void FixedUpdate()
        {
            if (Player is null || !Player.EnabledCallbacksActive)
                return;
            Unlist();
            long t0 = Stopwatch.GetTimestamp();
            Player.CallFixedUpdate();
            stepTicks = Stopwatch.GetTimestamp() - t0;
        }

        protected override void Update()
        {
            if (Player is null || !Player.EnabledCallbacksActive)
                return;
            Unlist();
            long t0 = Stopwatch.GetTimestamp();
            Player.CallUpdate();
            // One physics step per frame here (0.02 s frames): this frame's probe closes the step.
            StepMicroseconds.Add((stepTicks + Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency);
            stepTicks = 0;
        }
    }

    private static void RunPlayground(int frames)
    {
        using var bed = new NetTestBed(1, m => m.PlayerTemplate = PlayerTemplate.Template);
        Scalo.Game.Player.Playground.PlaygroundLevel.Build(bed.Server.Host);
        var client = bed.Clients[0];
        Scalo.Game.Player.Playground.PlaygroundLevel.Build(client.Host);
        // The keyboard HUD would bind the player to keys nobody presses: the benchmark's stick drives it instead.
        EngineObject.Destroy(client.Host.FindObjectOfType<Scalo.Game.Player.Core.DesktopHud>()!.GameObject);
        bed.Start();
        bed.StepUntil(() => client.Client.LocalPlayer is not null, 2000);
        var hud = new Hud(client.Host);
        var player = client.Client.LocalPlayer!.GetComponent<Controller>()!;
        player.InitializeCamera(hud);
        var timed = client.Host.CreateObject("TimedController").AddComponent<TimedController>();
        bed.Step(1);
        timed.Take(player);
        int teleports = 0;
        void Drive(int f)
        {
            // A slow circle over the floor, the steps and the ramp, with a jump every two seconds.
            float a = f * 0.004f;
            hud.Direction = new Vector2(MathF.Cos(a), MathF.Sin(a));
            player.InputJump(f % 100 < 10);
            // Back to the start when it strays off the ground it should run on (over the drop, past the edges).
            var p = player.Transform.Position;
            if (p.Y < -0.5f || MathF.Abs(p.X) > 16f || p.Z < -12f || p.Z > 26f)
            {
                player.Teleport(Scalo.Game.Player.Playground.PlaygroundLevel.SpawnPoint, false);
                teleports++;
            }
        }
        for (int f = 0; f < 600; f++)
        {
            Drive(f);
            bed.Step(1);
        }
        timed.StepMicroseconds.Clear();
        long clientTicks = 0;
        for (int f = 0; f < frames; f++)
        {
            Drive(600 + f);
            bed.Clock.Advance(0.02);
            bed.Server.Host.Tick();
            long c0 = Stopwatch.GetTimestamp();
            client.Host.Tick();
            clientTicks += Stopwatch.GetTimestamp() - c0;
        }
        var steps = timed.StepMicroseconds;
        double frameUs = clientTicks * 1e6 / Stopwatch.Frequency / frames;
        Console.WriteLine($"Playground: the local player's physics step (probe, camera follow, move) median {Stats.Median(steps):F2} us, "
            + $"mean {steps.Average():F2} us over {steps.Count} steps; its client's whole frame {frameUs:F1} us; "
            + $"{teleports} returns to the start; load average {CoreAffinity.LoadAverage():F1}");
    }

    private static void Floor(EngineHost host)
    {
        var go = host.CreateObject("Floor");
        go.Transform.Position = new Vector3(0, -0.5f, 0);
        go.Transform.LocalScale = new Vector3(400, 1, 400);
        go.AddComponent<BoxCollider>();
    }

    private static void Run(int players, int frames)
    {
        using var bed = new NetTestBed(players, m => m.PlayerTemplate = PlayerTemplate.Template);
        Floor(bed.Server.Host);
        foreach (var c in bed.Clients)
            Floor(c.Host);
        bed.Start();
        bed.StepUntil(() => bed.Clients.All(c => c.Client.LocalPlayer is not null), 2000);
        var huds = new List<Hud>();
        foreach (var c in bed.Clients)
        {
            var hud = new Hud(c.Host);
            huds.Add(hud);
            c.Client.LocalPlayer!.GetComponent<Controller>()!.InitializeCamera(hud);
        }
        // Past the room's one-off checks of a new player (its game version after ten seconds): steady state only.
        bed.Step(600);

        long serverTicks = 0, clientTicks = 0, serverBytes = 0;
        var serverFrames = new double[frames];
        var clock = bed.Clock;
        var first = bed.Clients[0].Host;
        for (int f = 0; f < frames; f++)
        {
            float a = f * 0.01f;
            for (int i = 0; i < huds.Count; i++)
                huds[i].Direction = new Vector2(MathF.Cos(a + i), MathF.Sin(a + i));
            clock.Advance(0.02);
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            TickServer(bed.Server.Host);
            long t1 = Stopwatch.GetTimestamp();
            serverBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            serverTicks += t1 - t0;
            serverFrames[f] = (t1 - t0) * 1e6 / Stopwatch.Frequency;
            long c0 = Stopwatch.GetTimestamp();
            first.Tick();
            clientTicks += Stopwatch.GetTimestamp() - c0;
            foreach (var c in bed.Clients.Skip(1))
                c.Host.Tick();
        }
        double serverUs = serverTicks * 1e6 / Stopwatch.Frequency / frames;
        double clientUs = clientTicks * 1e6 / Stopwatch.Frequency / frames;
        // The median leaves out the frames a loaded machine took the core away in the middle of.
        double medianUs = Stats.Median(serverFrames);
        Console.WriteLine($"{players,3} players: server median {medianUs:F1} us/frame = {medianUs / players:F2} us/player/frame "
            + $"(mean {serverUs / players:F2}), {serverBytes / (double)frames:F0} bytes/frame; "
            + $"a client frame (its local player, {players - 1} copies) {clientUs:F1} us; load average {CoreAffinity.LoadAverage():F1}");
    }
}
