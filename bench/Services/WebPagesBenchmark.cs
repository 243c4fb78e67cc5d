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

    public string Name => "WebPages";

    public string Description => "Web module vs bare Kestrel: protected small route and info page [--connections 64] [--seconds 5] [--warmup 1]";

    public async Task<int> RunAsync(string[] args)
    {
        var serve = BenchArgs.Text(args, "--serve", null);
        if (serve != null)
            return await ServeAsync(serve);
        var (connections, seconds, warmup) = HttpLoadSettings.Read(args);

        var results = new List<Result>
        {
            await RunAgainstAsync("bare", "/small", false, connections, seconds, warmup),
            await RunAgainstAsync("web", "/small", true, connections, seconds, warmup),
            await RunAgainstAsync("web", "/info", true, connections, seconds, warmup),
        };

        Console.WriteLine();
        Console.WriteLine($"{"server",-6} {"path",-7} {"requests/s",12} {"p50 ms",8} {"p99 ms",8} {"server cores",13} {"req/s per core",15} {"failed",7}");
        foreach (var r in results)
            Console.WriteLine($"{r.Server,-6} {r.Path,-7} {r.PerSecond,12:N0} {r.P50Ms,8:F2} {r.P99Ms,8:F2} {r.Cores,13:F2} {r.PerCore,15:N0} {r.Failed,7}");
        Console.WriteLine($"protected small route / bare: {results[1].PerSecond / results[0].PerSecond:P1} of the requests per second, " +
                          $"{results[1].PerCore / results[0].PerCore:P1} per server core");
        return 0;
    }

    private static async Task<Result> RunAgainstAsync(string server, string path, bool credentials, int connections, double seconds, double warmup)
    {
        using var child = LoadServer.Start("WebPages", ["--serve", server]);
        var authorization = credentials
            ? new AuthenticationHeaderValue("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes(User + ":" + Secret)))
            : null;
        var run = await HttpLoad.RunAsync(child.Port, path, authorization, connections, seconds, warmup, child.CpuSeconds);
        child.Kill();
        Console.WriteLine($"{server} {path}: {run.Requests:N0} requests in {run.Seconds:F1} s, server CPU {run.ServerCpuSeconds:F2} s");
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
            LogManager.GlobalLogLevel = Corvenet.Core.LogLevel.Off;
            var loop = new Scalo.Engine.Testing.EngineLoopThread();
            loop.Host.MakeProcessHost();
            HttpServerModule web = null!;
            loop.Invoke(() =>
            {
                var root = new GameObject("Master");
                root.AddComponent(new MasterServerBehaviour { serverIp = "127.0.0.1", serverPort = 0 });
                var holder = new GameObject("Web", root.Transform);
                web = holder.AddComponent(new HttpServerModule { httpPort = 0, username = User, password = Secret, logLevel = Corvenet.Core.LogLevel.Warn });
                new GameObject("Info", holder.Transform).AddComponent(new CvnInfoHttpController());
                new GameObject("Small", holder.Transform).AddComponent(new SmallRouteController());
            });
            var waited = Stopwatch.StartNew();
            while (loop.Invoke(() => web.ListeningPort) == 0)
            {
                if (waited.Elapsed > TimeSpan.FromSeconds(30))
                    return 1;
                await Task.Delay(20);
            }
            port = loop.Invoke(() => web.ListeningPort);
            stop = loop.Dispose;
        }

        Console.WriteLine("PORT " + port.ToString(CultureInfo.InvariantCulture));
        Console.Out.Flush();
        await Console.In.ReadToEndAsync();
        stop();
        return 0;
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
