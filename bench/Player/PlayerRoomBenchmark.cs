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
/// player's probe and move. Arguments: [frames (1500)] [player counts (10,50)].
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
        return Task.FromResult(0);
    }

    // Its own frame in a profile's stacks, so the server's share of the process can be told apart.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void TickServer(EngineHost host) => host.Tick();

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
            long c0 = Stopwatch.GetTimestamp();
            first.Tick();
            clientTicks += Stopwatch.GetTimestamp() - c0;
            foreach (var c in bed.Clients.Skip(1))
                c.Host.Tick();
        }
        double serverUs = serverTicks * 1e6 / Stopwatch.Frequency / frames;
        double clientUs = clientTicks * 1e6 / Stopwatch.Frequency / frames;
        Console.WriteLine($"{players,3} players: server {serverUs:F1} us/frame = {serverUs / players:F2} us/player/frame, "
            + $"{serverBytes / (double)frames:F0} bytes/frame; a client frame (its local player, {players - 1} copies) {clientUs:F1} us");
    }
}
