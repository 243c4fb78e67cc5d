using System.Diagnostics;
using System.Numerics;
using Scalo.Bench.Common;
using Scalo.Engine;
using Scalo.Engine.Net;
using Scalo.Engine.Physics;
using Scalo.Engine.Rendering;
using Scalo.Engine.Testing;
using Scalo.Game.Levels.Movers;
using Scalo.Game.Player.Character;
using Scalo.Game.Player.Core;
using Scalo.Game.Player.Look;
using Scalo.Game.Player.Template;
using Scalo.Game.Player.Timing;

namespace Scalo.Bench.Player;

/// <summary>
/// The moving world on one client and on the room host: 200 turning (a quarter also sliding) movers and 20 rolling
/// balls, the local player standing on a turning platform, the room clock published by the host. Prints the
/// client's cost per mover per frame (a frame is one physics step here) over the same room without movers, its
/// bytes allocated per frame, and the room host's frame time with and without the movers (the balls run there,
/// the turning movers idle). Arguments: [frames (1500)].
/// </summary>
public sealed class MovingWorldBenchmark : IPlainBenchmark
{
    private const int Movers = 200, Balls = 20;

    /// <inheritdoc />
    public string Name => "MovingWorld";

    /// <inheritdoc />
    public string Description => "moving level objects: client us per mover per step and bytes, room host frame with and without them";

    private static readonly NetworkTemplate Clock = new("BenchClock", host =>
    {
        var go = host.CreateObject("ServerTiming");
        go.AddComponent<NetworkIdentity>();
        go.AddComponent<ServerTiming>();
        return go;
    });

    /// <inheritdoc />
    public Task<int> RunAsync(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0]) : 1500;
        var bare = Run(false, frames);
        var world = Run(true, frames);
        double perMover = (world.ClientUs - bare.ClientUs) / (Movers + Balls);
        Console.WriteLine($"client frame: {bare.ClientUs:F1} us bare, {world.ClientUs:F1} us with {Movers} movers and {Balls} balls "
            + $"= {perMover:F3} us per mover per step; {world.ClientBytes:F0} bytes allocated per frame with them ({bare.ClientBytes:F0} bare)");
        Console.WriteLine($"room host frame: {bare.ServerUs:F1} us bare, {world.ServerUs:F1} us with them = {world.ServerUs / bare.ServerUs:F3}x");
        return Task.FromResult(0);
    }

    private static void Build(EngineHost host, bool movers)
    {
        var floor = host.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.Transform.LocalScale = new Vector3(400, 1, 400);
        floor.AddComponent<BoxCollider>();
        if (!movers)
            return;
        for (int i = 0; i < Movers; i++)
        {
            var go = host.CreateObject("Mover" + i);
            go.Transform.Position = i == 0 ? new Vector3(0, 0.5f, 0) : new Vector3(20 + i % 20 * 6, 2, i / 20 * 6);
            go.Transform.LocalScale = new Vector3(4, 1, 4);
            go.AddComponent<BoxCollider>();
            Transform? far = null;
            if (i % 4 == 1)
            {
                far = host.CreateObject("Far" + i).Transform;
                far.Position = go.Transform.Position + new Vector3(0, 0, 3);
            }
            go.AddComponent(new Rotation { rotationAxis = 20 + i % 7, movePosition = far, moveSpeed = 1 });
        }
        for (int b = 0; b < Balls; b++)
        {
            var a = host.CreateObject("BallA" + b).Transform;
            var z = host.CreateObject("BallB" + b).Transform;
            a.Position = new Vector3(-20, 0.5f, -10 - b * 3);
            z.Position = new Vector3(20, 0.5f, -10 - b * 3);
            host.CreateObject("Ball" + b).AddComponent(new RollingBall { waypoints = [a, z], speed = 4 });
        }
    }

    private static (double ClientUs, double ClientBytes, double ServerUs) Run(bool movers, int frames)
    {
        using var bed = new NetTestBed(1, m => { m.PlayerTemplate = PlayerTemplate.Template; m.AddSpawnTemplate(Clock); });
        Build(bed.Server.Host, movers);
        Build(bed.Clients[0].Host, movers);
        bed.Start();
        bed.Server.Server.Spawn(Clock.Instantiate(bed.Server.Host));
        bed.StepUntil(() => bed.Clients[0].Client.LocalPlayer is not null, 2000);
        var client = bed.Clients[0];
        var player = client.Client.LocalPlayer!.GetComponent<Controller>()!;
        player.InitializeCamera(new PlayerRoomBenchmark.Hud(client.Host) { Direction = Vector2.Zero });
        player.Teleport(new Vector3(1, 0.5f, 0), false); // on the first turning platform
        // A steady state: the runtime compiles hot methods again, optimised, only after they have run a while;
        // measured from the start, a short run would count the first, slower code.
        bed.Step(3000);

        long serverTicks = 0, clientTicks = 0, clientBytes = 0;
        for (int f = 0; f < frames; f++)
        {
            bed.Clock.Advance(0.02);
            long t0 = Stopwatch.GetTimestamp();
            bed.Server.Host.Tick();
            long t1 = Stopwatch.GetTimestamp();
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            client.Host.Tick();
            clientBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            clientTicks += Stopwatch.GetTimestamp() - t1;
            serverTicks += t1 - t0;
        }
        if (movers && player.groundObject?.Name != "Mover0")
            Console.WriteLine($"note: the player stands on {player.groundObject?.Name ?? "nothing"}, not on the turning platform");
        double us(long ticks) => ticks * 1e6 / Stopwatch.Frequency / frames;
        return (us(clientTicks), clientBytes / (double)frames, us(serverTicks));
    }
}
