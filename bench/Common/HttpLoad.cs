/*
 * Loads a local HTTP server with a fixed number of parallel request loops and sums up throughput,
 * latency and server CPU. All loops share one HttpClient and run through warm-up and measurement
 * without a break; a flag decides which finished requests are recorded. RunAsync raises and lowers
 * that flag around the measured span, cancels the loops, and merges their samples once they have
 * ended.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;

namespace Scalo.Bench.Common;

/// <summary>What one HTTP load run measured.</summary>
internal sealed record HttpLoadResult(long Requests, double Seconds, double P50Ms, double P99Ms, double ServerCpuSeconds, long Failed)
{
    public double PerSecond => Seconds > 0 ? Requests / Seconds : 0;

    /// <summary>
    /// Average cores kept busy: 10 CPU seconds over a 5 second span is 2.
    /// </summary>
    public double ServerCores => Seconds > 0 ? ServerCpuSeconds / Seconds : 0;

    /// <summary>
    /// Requests per second of server CPU time, or 0 when no CPU time was seen.
    /// </summary>
    public double PerServerCore => ServerCpuSeconds > 0 ? Requests / ServerCpuSeconds : 0;
}

/// <summary>
/// Keep-alive loopback connections each sending one GET after another: a warm-up, then a measured span in which
/// requests, latencies and the server's CPU (read through <c>serverCpuSeconds</c>) are counted.
/// </summary>
internal static class HttpLoad
{
    public static async Task<HttpLoadResult> RunAsync(int port, string path, AuthenticationHeaderValue? authorization,
        int connections, double seconds, double warmup, Func<double> serverCpuSeconds)
    {
        // The connection cap equals the number of loops, and each loop has one request in flight,
        // so none queues for a connection.
        using var http = new HttpClient(new SocketsHttpHandler
        {
            MaxConnectionsPerServer = connections,
            UseProxy = false,
            UseCookies = false,
            PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
        })
        {
            BaseAddress = new Uri($"http://127.0.0.1:{port}"),
            Timeout = TimeSpan.FromSeconds(10),
        };
        http.DefaultRequestHeaders.Authorization = authorization;

        var measuring = 0;
        // Each loop writes only its own list and count, so these need no lock; they are read after
        // the loops have ended.
        var latencies = new List<long>[connections];
        var counts = new long[connections];
        var failed = 0L;
        using var stop = new CancellationTokenSource();
        var loops = new Task[connections];
        for (var i = 0; i < connections; i++)
        {
            // A copy per iteration, because the lambda would otherwise see the shared, advancing
            // i.
            var slot = i;
            latencies[slot] = new List<long>(1 << 16);
            loops[i] = Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    var started = Stopwatch.GetTimestamp();
                    try
                    {
                        using var response = await http.GetAsync(path, stop.Token);
                        await response.Content.ReadAsByteArrayAsync(stop.Token);
                        if (response.StatusCode != HttpStatusCode.OK)
                            Interlocked.Increment(ref failed);
                    }
                    catch (OperationCanceledException)
                    {
                        return;
                    }
                    catch (HttpRequestException)
                    {
                        // Failures are counted during warm-up too, and a request that throws
                        // leaves no latency sample.
                        Interlocked.Increment(ref failed);
                        continue;
                    }
                    // Checked on completion, so a request begun in warm-up but finished inside the
                    // span counts with its full latency.
                    if (Volatile.Read(ref measuring) == 1)
                    {
                        latencies[slot].Add(Stopwatch.GetTimestamp() - started);
                        counts[slot]++;
                    }
                }
            });
        }

        await Task.Delay(TimeSpan.FromSeconds(warmup));
        var cpuBefore = serverCpuSeconds();
        var clock = Stopwatch.StartNew();
        Volatile.Write(ref measuring, 1);
        await Task.Delay(TimeSpan.FromSeconds(seconds));
        Volatile.Write(ref measuring, 0);
        var elapsed = clock.Elapsed.TotalSeconds;
        // Taken before the loops are cancelled, so the shutdown is not charged to the server.
        var cpu = serverCpuSeconds() - cpuBefore;
        stop.Cancel();
        await Task.WhenAll(loops).WaitAsync(TimeSpan.FromSeconds(10));

        var all = latencies.SelectMany(l => l).Order().ToArray();
        double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
        var p50 = all.Length > 0 ? Ms(all[all.Length / 2]) : 0;
        // With 200 samples the index is 198, the second largest; with none the result is 0.
        var p99 = all.Length > 0 ? Ms(all[Math.Min(all.Length - 1, (int)(all.Length * 0.99))]) : 0;
        return new HttpLoadResult(counts.Sum(), elapsed, p50, p99, cpu, failed);
    }
}
