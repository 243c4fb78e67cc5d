/*
 * Compares the server's frame cost in several party arenas with its cost on a plain floor.
 * RunAsync warms up, measures the bare room, then measures the arenas one by one and divides by
 * the bare figure. Run and BridgeBuild both get a populated, settled room from Room and dispose it
 * themselves. The hosts share one process, so a host is made current before it is built or ticked
 * directly.
 */
using System.Diagnostics;
using System.Numerics;
using Scalo.Bench.Common;
using Scalo.Engine;
using Scalo.Engine.Net;
using Scalo.Engine.Physics;
using Scalo.Engine.Testing;
using Scalo.Game.Levels.Modes.Glass;
using Scalo.Game.Levels.Modes.HotPotato;
using Scalo.Game.Levels.Modes.RedGreen;
using Scalo.Game.Levels.Modes.Zombie;
using Scalo.Game.Player.Character;
using Scalo.Bench.Player;
using Scalo.Game.Player.Template;

namespace Scalo.Bench.Modes;

/// <summary>
/// The room step with each party arena and its mode against a bare floor: a room host and N client hosts (10 by
/// default) in one process over the loopback transport, every player at its arena's spawn point (the hot potato's
/// round starts within the run). Prints the server's time per player and frame and its ratio to the bare room, and
/// the time to build a glass bridge. Arguments: [frames (1500)] [players (10)].
/// </summary>
public sealed class PartyRoomBenchmark : IPlainBenchmark
{
    /// <inheritdoc />
    public string Name => "PartyRoom";

    /// <inheritdoc />
    public string Description => "party arenas: room host us/player/frame against a bare room; glass bridge build time";

    /// <inheritdoc />
    public Task<int> RunAsync(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0]) : 1500;
        int players = args.Length > 1 ? int.Parse(args[1]) : 10;
        Run("(warm-up)", players, Math.Min(frames, 200), Floor); // the first room pays for the JIT
        // Measured before the arenas because it is their divisor. Player and frame counts are the
        // same, so the per-frame ratio is also the per-player ratio.
        double bare = Run("bare floor", players, frames, Floor);
        foreach (var (name, build) in new (string, Action<EngineHost>)[]
        {
            (GlassBridgeArena.SceneName, h => GlassBridgeArena.Build(h)),
            (HotPotatoArena.SceneName, h => HotPotatoArena.Build(h)),
            (RedGreenArena.SceneName, h => RedGreenArena.Build(h)),
            (ZombieArena.SceneName, h => ZombieArena.Build(h)),
        })
        {
            double us = Run(name, players, frames, build);
            Console.WriteLine($"    {name}: {us / bare:F2} x the bare room");
        }
        BridgeBuild(players);
        return Task.FromResult(0);
    }

    private static void Floor(EngineHost host)
    {
        var go = host.CreateObject("Floor");
        // A unit box scaled to height 1 and centred at -0.5 has its top at y = 0.
        go.Transform.Position = new Vector3(0, -0.5f, 0);
        go.Transform.LocalScale = new Vector3(400, 1, 400);
        go.AddComponent<BoxCollider>();
    }

    /// <summary>
    /// The arena is built on the server and on the clients before the bed starts. The caller owns
    /// the returned bed and must dispose it.
    /// </summary>
    private static NetTestBed Room(int players, Action<EngineHost> build)
    {
        var bed = new NetTestBed(players, m => { m.PlayerTemplate = PlayerTemplate.Template; GlassBridgeArena.AddTemplates(m); });
        bed.Server.Host.MakeCurrent();
        build(bed.Server.Host);
        foreach (var c in bed.Clients)
        {
            c.Host.MakeCurrent();
            build(c.Host);
        }
        bed.Start();
        // The loop below dereferences LocalPlayer, so the clients must have their players first.
        bed.StepUntil(() => bed.Clients.All(c => c.Client.LocalPlayer is not null), 2000);
        foreach (var c in bed.Clients)
        {
            c.Host.MakeCurrent();
            var player = c.Client.LocalPlayer!.GetComponent<Controller>()!;
            player.InitializeCamera(new PlayerRoomBenchmark.Hud(c.Host) { Direction = Vector2.Zero }); // standing
            player.Respawn(true); // at the arena's spawn point
        }
        // Lets the respawned players settle before anything is measured.
        bed.Step(200);
        return bed;
    }

    private static double Run(string name, int players, int frames, Action<EngineHost> build)
    {
        using var bed = Room(players, build);
        long serverTicks = 0, serverBytes = 0;
        for (int f = 0; f < frames; f++)
        {
            // One advance per frame serves server and clients alike; 1500 frames simulate 30 s.
            bed.Clock.Advance(0.02);
            bed.Server.Host.MakeCurrent();
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            bed.Server.Host.Tick();
            serverTicks += Stopwatch.GetTimestamp() - t0;
            serverBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            // Clients tick outside the timed span, but they must still run to keep their side of
            // the room going.
            foreach (var c in bed.Clients)
            {
                c.Host.MakeCurrent();
                c.Host.Tick();
            }
        }
        // Ticks become microseconds per frame: 3,000,000 ticks at 10 MHz over 1500 frames is 200
        // us, or 20 us per player with 10 players.
        double us = serverTicks * 1e6 / Stopwatch.Frequency / frames;
        Console.WriteLine($"{name,-12} {players} players: server {us:F1} us/frame = {us / players:F2} us/player/frame, {serverBytes / (double)frames:F0} bytes/frame");
        return us;
    }

    /// <summary>
    /// Reports the mean of 200 builds, not the best. Only GenerateBridge is timed; the step after
    /// it lets the room process the new bridge.
    /// </summary>
    private static void BridgeBuild(int players)
    {
        using var bed = Room(players, h => GlassBridgeArena.Build(h));
        bed.Server.Host.MakeCurrent();
        var spawner = bed.Server.Host.FindObjectOfType<GlassSpawner>()!;
        const int builds = 200;
        long ticks = 0;
        for (int i = 0; i < builds; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            spawner.GenerateBridge(i, players);
            ticks += Stopwatch.GetTimestamp() - t0;
            bed.Step(1);
            // Stepping also runs the clients, so the server is made current again before the next
            // build.
            bed.Server.Host.MakeCurrent();
        }
        Console.WriteLine($"glass bridge build (10 panels and their spawns to {players} clients, the last bridge cleared first): {ticks * 1e3 / Stopwatch.Frequency / builds:F3} ms");
    }
}
