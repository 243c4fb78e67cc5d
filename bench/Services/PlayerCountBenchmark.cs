/*
 * Compares the HTTP throughput of a player-count endpoint with that of a bare Kestrel endpoint
 * sending a fixed answer. RunAsync starts each server as a child process through the --serve
 * argument, one after the other, and loads both with the same settings. ServeAsync is the child's
 * side: it prints its port once it is ready, serves until its input closes, and in the count case
 * then prints the totals of CountingMatchmaker, which RunAsync shows as the report.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Corvenet.Core;
using Corvenet.Rooms;
using Corvenet.Services.Web.Http;
using Corvenet.Services.Web.Status;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Logging;
using Scalo.Bench.Common;
using Scalo.Bench.Net;
using Scalo.Engine;

namespace Scalo.Bench.Services;

/// <summary>
/// GETs of "/player_count" over 64 keep-alive loopback connections, against (1) a bare Kestrel endpoint answering the
/// same JSON and (2) the player-count endpoint of a process whose client connection is signed in to a master that
/// lists two rooms. Each server runs in a child process; the second counts the games requests its master received
/// and the most that were in flight at once. Prints requests per second, latency and the ratio to the bare rate.
/// </summary>
public sealed class PlayerCountBenchmark : IPlainBenchmark
{
    /// <summary>
    /// Has to match what the two rooms of CountingMatchmaker add up to, so that both servers send
    /// the same JSON: 3 + 5 players, 10 + 10 places, 2 rooms.
    /// </summary>
    private const string Answer = """{"PlayerCount":8,"MaxPlayerCount":20,"RoomsCount":2,"IP":""}""";

    public string Name => "PlayerCount";

    public string Description => "Player-count endpoint vs bare Kestrel answering the same JSON [--connections 64] [--seconds 5] [--warmup 1]";

    public async Task<int> RunAsync(string[] args)
    {
        var serve = BenchArgs.Text(args, "--serve", null);
        if (serve != null)
            return await ServeAsync(serve);
        var (connections, seconds, warmup) = HttpLoadSettings.Read(args);

        HttpLoadResult bare, counted;
        // The using block ends the bare child's use before the second starts, so the two loads
        // don't compete for the processor.
        using (var child = LoadServer.Start(Name, ["--serve", "bare"]))
        {
            bare = await HttpLoad.RunAsync(child.Port, PlayerCountEndpoint.Path, null, connections, seconds, warmup, child.CpuSeconds);
            child.Finish();
        }
        IReadOnlyList<string> report;
        using (var child = LoadServer.Start(Name, ["--serve", "count"]))
        {
            counted = await HttpLoad.RunAsync(child.Port, PlayerCountEndpoint.Path, null, connections, seconds, warmup, child.CpuSeconds);
            // Finish has to come after the load: the child writes its totals only when its input
            // closes, and report holds those lines.
            report = child.Finish();
        }

        Console.WriteLine();
        Console.WriteLine($"{"server",-12} {"requests/s",12} {"p50 ms",8} {"p99 ms",8} {"server cores",13} {"failed",7}");
        foreach (var (name, r) in new[] { ("bare", bare), ("player count", counted) })
            Console.WriteLine($"{name,-12} {r.PerSecond,12:N0} {r.P50Ms,8:F2} {r.P99Ms,8:F2} {r.ServerCores,13:F2} {r.Failed,7}");
        foreach (var line in report)
            Console.WriteLine("master: " + line);
        Console.WriteLine($"player count / bare: {counted.PerSecond / bare.PerSecond:P1} of the requests per second");
        return 0;
    }

    private static async Task<int> ServeAsync(string kind)
    {
        LogManager.GlobalLogLevel = Corvenet.Core.LogLevel.Off;
        if (kind == "bare")
        {
            var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
            builder.Logging.ClearProviders();
            builder.WebHost.UseKestrelCore();
            builder.WebHost.ConfigureKestrel(o =>
            {
                o.AddServerHeader = false;
                // Port 0 lets the system pick a free port; the real one is read from the running
                // app below.
                o.Listen(IPAddress.Loopback, 0);
            });
            var app = builder.Build();
            app.Run(context => HttpServerModule.WriteAsync(context.Response, 200, "application/json", Answer));
            await app.StartAsync();
            Console.WriteLine("PORT " + WebSocketMessages.PortOf(app).ToString(CultureInfo.InvariantCulture));
            Console.Out.Flush();
            // Waits until the parent closes the input, which is the signal to stop.
            await Console.In.ReadToEndAsync();
            await app.StopAsync();
            return 0;
        }

        var loop = new Scalo.Engine.Testing.EngineLoopThread();
        loop.Host.MakeProcessHost();
        var matchmaker = new CountingMatchmaker();
        MasterServerBehaviour master = null!;
        loop.Invoke(() =>
        {
            _ = Cvn.Security;
            var root = new GameObject("Master");
            master = root.AddComponent(new MasterServerBehaviour { serverIp = "127.0.0.1", serverPort = 0 });
            new GameObject("Matchmaker", root.Transform).AddComponent(matchmaker);
        });
        // The master was given port 0, so its real port can be read only once it is running.
        if (!await Until(() => loop.Invoke(() => master.IsRunning)))
            return 1;
        var masterPort = loop.Invoke(() => master.Port);
        loop.Invoke(() =>
        {
            var connection = Cvn.Client.Connection!;
            // Taken from the master itself, so both ends use the same password.
            connection.Password = master.password;
            connection.Connect("127.0.0.1", masterPort, 10f);
        });
        // The status endpoint is created only after the client is connected, as its answers rest
        // on what the master lists.
        if (!await Until(() => loop.Invoke(() => Cvn.Client.Connection!.IsConnected)))
            return 1;
        ServerStatusAPI status = null!;
        loop.Invoke(() => status = new GameObject("Player count").AddComponent(new ServerStatusAPI { address = "127.0.0.1", port = 0 }));
        // Endpoint may still be null, which counts as port 0, so the wait ends only at a real
        // port.
        if (!await Until(() => loop.Invoke(() => status.Endpoint?.Port ?? 0) > 0))
            return 1;
        Console.WriteLine("PORT " + loop.Invoke(() => status.Endpoint!.Port).ToString(CultureInfo.InvariantCulture));
        Console.Out.Flush();
        await Console.In.ReadToEndAsync();
        Console.WriteLine($"games requests received: {matchmaker.Requests:N0}, most in flight at once: {matchmaker.MostInFlight}");
        Console.Out.Flush();
        loop.Dispose();
        return 0;
    }

    /// <summary>
    /// Polls about every 20 ms for up to 30 s and returns false on timeout, which ServeAsync turns
    /// into exit code 1. A condition that already holds returns at once.
    /// </summary>
    private static async Task<bool> Until(Func<bool> condition)
    {
        var waited = Stopwatch.StartNew();
        while (!condition())
        {
            if (waited.Elapsed > TimeSpan.FromSeconds(30))
                return false;
            await Task.Delay(20);
        }
        return true;
    }


    /// <summary>A matchmaker listing two rooms, 3 of 10 and 5 of 10 players, that counts the requests it gets.</summary>
    private sealed class CountingMatchmaker : MatchmakerModule
    {
        private readonly List<GameInfoPacket> _games =
        [
            new GameInfoPacket { Id = 1, Name = "one", OnlinePlayers = 3, MaxPlayers = 10 },
            new GameInfoPacket { Id = 2, Name = "two", OnlinePlayers = 5, MaxPlayers = 10 },
        ];

        private long _requests;
        private int _inFlight;
        private int _mostInFlight;

        public long Requests => Interlocked.Read(ref _requests);

        public int MostInFlight => Volatile.Read(ref _mostInFlight);

        protected override void FindGamesRequestHandler(IIncomingMessage message)
        {
            Interlocked.Increment(ref _requests);
            var now = Interlocked.Increment(ref _inFlight);
            int most;
            // Raises the maximum without a lock. If now is 3 and the maximum 2, the exchange
            // stores 3; if another thread stored 4 first, the exchange fails, the loop rereads 4
            // and stops, so the maximum never falls.
            while ((most = Volatile.Read(ref _mostInFlight)) < now && Interlocked.CompareExchange(ref _mostInFlight, now, most) != most)
            {
            }
            message.Respond(_games.ToBytes(), ResponseStatus.Success);
            // Lowered only after Respond returns, so the request counts as in flight while its
            // answer is being made.
            Interlocked.Decrement(ref _inFlight);
        }
    }
}
