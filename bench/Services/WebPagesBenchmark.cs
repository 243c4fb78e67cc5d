using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Corvenet.Core;
using Corvenet.Services.Web.Http;
using Corvenet.Services.Web.Pages;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Logging;
using Scalo.Bench.Common;
using Scalo.Bench.Net;
using Scalo.Engine;

namespace Scalo.Bench.Services;

/// <summary>
/// The master's web module under load: 64 keep-alive loopback connections each sending one request after another
/// for a fixed time, against (1) a bare Kestrel endpoint answering "Ok", (2) the web module's protected small route
/// answering the same bytes (Basic credentials checked on every request) and (3) the info page, built per request.
/// Each server runs in a child process. Prints requests per second, p50/p99 latency and server CPU.
/// </summary>
public sealed class WebPagesBenchmark : IPlainBenchmark
{
    private const string User = "bench";
    private const string Secret = "bench-secret-pass";

    private const double DefaultWarmup = 8;

    // Both servers run as the master executable runs (see app/Scalo.App.csproj): the workstation collector in its
    // concurrent form, and thread-pool workers that do not spin for work. "--gc server" gives them the server
    // collector instead, as the other load servers have.
    private static readonly Dictionary<string, string> MasterRuntime = new()
    {
        ["DOTNET_gcServer"] = "0",
        ["DOTNET_gcConcurrent"] = "1",
        ["DOTNET_ThreadPool_UnfairSemaphoreSpinLimit"] = "0",
    };

    private static readonly Dictionary<string, string> ServerCollector = new() { ["DOTNET_gcServer"] = "1" };

    public string Name => "WebPages";

    public string Description => "Web module vs bare Kestrel: protected small route and info page [--connections 64] [--seconds 5] [--warmup 8] [--gc master|server]";

    public async Task<int> RunAsync(string[] args)
    {
        var serve = BenchArgs.Text(args, "--serve", null);
        if (serve != null)
            return await ServeAsync(serve);
        // A page built per request runs a few hundred methods; under load the runtime takes seconds to bring them to
        // their final compiled form, and a shorter warm-up measures the instrumented first forms instead of a master
        // that has been up for a while.
        var (connections, seconds, warmup) = HttpLoadSettings.Read(args, DefaultWarmup);
        BuildPagesInProcess();

        var gc = BenchArgs.Text(args, "--gc", "master");
        var runtime = gc == "server" ? ServerCollector : MasterRuntime;
        Console.WriteLine(gc == "server" ? "servers run with the server collector" : "servers run with the master's runtime settings");
        var results = new List<Result>
        {
            await RunAgainstAsync("bare", "/small", false, connections, seconds, warmup, runtime),
            await RunAgainstAsync("web", "/small", true, connections, seconds, warmup, runtime),
            await RunAgainstAsync("web", "/info", true, connections, seconds, warmup, runtime),
        };

        Console.WriteLine();
        Console.WriteLine($"{"server",-6} {"path",-7} {"requests/s",12} {"p50 ms",8} {"p99 ms",8} {"server cores",13} {"req/s per core",15} {"failed",7}");
        foreach (var r in results)
            Console.WriteLine($"{r.Server,-6} {r.Path,-7} {r.PerSecond,12:N0} {r.P50Ms,8:F2} {r.P99Ms,8:F2} {r.Cores,13:F2} {r.PerCore,15:N0} {r.Failed,7}");
        Console.WriteLine($"protected small route / bare: {results[1].PerSecond / results[0].PerSecond:P1} of the requests per second, " +
                          $"{results[1].PerCore / results[0].PerCore:P1} per server core");
        return 0;
    }

    private static async Task<Result> RunAgainstAsync(string server, string path, bool credentials, int connections, double seconds, double warmup,
        IReadOnlyDictionary<string, string> runtime)
    {
        using var child = LoadServer.Start("WebPages", ["--serve", server], environment: runtime);
        var authorization = credentials
            ? new AuthenticationHeaderValue("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes(User + ":" + Secret)))
            : null;
        var run = await HttpLoad.RunAsync(child.Port, path, authorization, connections, seconds, warmup, child.CpuSeconds);
        child.Kill();
        Console.WriteLine($"{server} {path}: {run.Requests:N0} requests in {run.Seconds:F1} s, server CPU {run.ServerCpuSeconds:F2} s, load average {CoreAffinity.LoadAverage():F1}");
        return new Result(server, path, run.PerSecond, run.P50Ms, run.P99Ms, run.ServerCores, run.PerServerCore, run.Failed);
    }

    private static async Task<int> ServeAsync(string kind)
    {
        int port;
        Action stop;
        if (kind == "bare")
        {
            var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
            builder.Logging.ClearProviders();
            builder.WebHost.UseKestrelCore();
            builder.WebHost.ConfigureKestrel(o =>
            {
                o.AddServerHeader = false;
                o.Listen(IPAddress.Loopback, 0);
            });
            var app = builder.Build();
            app.Run(context => HttpServerModule.WriteAsync(context.Response, 200, "text/html", "Ok"));
            await app.StartAsync();
            port = WebSocketMessages.PortOf(app);
            stop = () => app.StopAsync().GetAwaiter().GetResult();
        }
        else
        {
            var master = await StartMasterAsync();
            if (master == null)
                return 1;
            port = master.Value.Port;
            stop = master.Value.Loop.Dispose;
        }

        Console.WriteLine("PORT " + port.ToString(CultureInfo.InvariantCulture));
        Console.Out.Flush();
        await Console.In.ReadToEndAsync();
        stop();
        return 0;
    }


    /// <summary>
    /// A master with the web module, its info controller and the small route, listening on a free loopback port;
    /// null when it did not start listening within 30 s.
    /// </summary>
    private static async Task<(Scalo.Engine.Testing.EngineLoopThread Loop, int Port, CvnInfoHttpController Info)?> StartMasterAsync()
    {
        LogManager.GlobalLogLevel = Corvenet.Core.LogLevel.Off;
        var loop = new Scalo.Engine.Testing.EngineLoopThread();
        loop.Host.MakeProcessHost();
        HttpServerModule web = null!;
        CvnInfoHttpController info = null!;
        loop.Invoke(() =>
        {
            var root = new GameObject("Master");
            root.AddComponent(new MasterServerBehaviour { serverIp = "127.0.0.1", serverPort = 0 });
            var holder = new GameObject("Web", root.Transform);
            web = holder.AddComponent(new HttpServerModule { httpPort = 0, username = User, password = Secret, logLevel = Corvenet.Core.LogLevel.Warn });
            info = new GameObject("Info", holder.Transform).AddComponent(new CvnInfoHttpController());
            new GameObject("Small", holder.Transform).AddComponent(new SmallRouteController());
        });
        var waited = Stopwatch.StartNew();
        while (loop.Invoke(() => web.ListeningPort) == 0)
        {
            if (waited.Elapsed > TimeSpan.FromSeconds(30))
            {
                loop.Dispose();
                return null;
            }
            await Task.Delay(20);
        }
        return (loop, loop.Invoke(() => web.ListeningPort), info);
    }

    /// <summary>
    /// The info page built and written on one thread of this process, without the network: time and bytes allocated per page,
    /// figures that the machine's load disturbs far less than the served ones.
    /// </summary>
    private static void BuildPagesInProcess()
    {
        var master = StartMasterAsync().GetAwaiter().GetResult() ?? throw new InvalidOperationException("The master did not start");
        using var loop = master.Loop;
        var (perPage, bytes) = Task.Run(() =>
        {
            for (var i = 0; i < 3000; i++)
                BuildPage(master.Info);
            const int pages = 5000;
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var cpu = ThreadCpuClock.NowMicroseconds();
            var clock = Stopwatch.StartNew();
            for (var i = 0; i < pages; i++)
                BuildPage(master.Info);
            var micros = clock.Elapsed.TotalMicroseconds / pages;
            var cpuMicros = ThreadCpuClock.Available ? (ThreadCpuClock.NowMicroseconds() - cpu) / pages : double.NaN;
            return ((micros, cpuMicros), (GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)pages);
        }).GetAwaiter().GetResult();
        Console.WriteLine($"info page built in process: {perPage.micros:F1} us ({perPage.cpuMicros:F1} us of the thread's CPU) and {bytes:N0} B " +
                          $"allocated per page (load average {CoreAffinity.LoadAverage():F1})");
    }

    // What the info route does per request before the bytes go out: the page built and written as UTF-8.
    private static void BuildPage(CvnInfoHttpController info)
    {
        var bytes = HttpServerModule.RentUtf8(info.InfoPage(string.Empty), out _);
        System.Buffers.ArrayPool<byte>.Shared.Return(bytes);
    }

    private sealed record Result(string Server, string Path, double PerSecond, double P50Ms, double P99Ms, double Cores, double PerCore, long Failed);

    /// <summary>A protected route answering the bytes the bare endpoint answers.</summary>
    private sealed class SmallRouteController : HttpController
    {
        public override void Initialize(HttpServerModule server)
        {
            base.Initialize(server);
            server.RegisterHttpGetRequestHandler("small", static (_, response) => HttpServerModule.WriteAsync(response, 200, "text/html", "Ok"), true);
        }
    }
}
