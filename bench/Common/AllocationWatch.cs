using System.Diagnostics;
using Microsoft.Diagnostics.NETCore.Client;
using Microsoft.Diagnostics.Tracing;

namespace Scalo.Bench.Common;

/// <summary>
/// Bytes another .NET process allocates between two marks, read from the runtime's own allocation counter
/// (the "alloc-rate" of its System.Runtime counters, which is the difference of the runtime's total allocated bytes
/// between two reports) through the process's diagnostics channel. Reports come every quarter second; the intervals
/// that straddle a mark are counted in proportion to their overlap, so a window of several seconds is within a few
/// percent. The library comes with BenchmarkDotNet.
/// </summary>
internal sealed class AllocationWatch : IDisposable
{
    private const double IntervalSeconds = 0.25;
    private const long GcKeyword = 0x1;

    private readonly EventPipeSession _session;
    private readonly Task _reading;
    private readonly List<(double End, double Seconds, double Bytes)> _reports = new();
    private readonly Lock _gate = new();
    private readonly Dictionary<string, double> _sampledTypes = new(StringComparer.Ordinal);

    private AllocationWatch(EventPipeSession session)
    {
        _session = session;
        _reading = Task.Run(Read);
    }

    /// <summary>Starts watching the process; null (with the reason printed) when its diagnostics channel cannot be opened.</summary>
    /// <remarks>
    /// With <paramref name="sampleTypes"/> the runtime also reports the type of one allocation in about every
    /// 100 KB (its allocation tick), counted by <see cref="TopTypes"/>: what fills the heap, for a profile.
    /// </remarks>
    public static AllocationWatch? TryStart(int processId, bool sampleTypes = false)
    {
        try
        {
            var arguments = new Dictionary<string, string> { ["EventCounterIntervalSec"] = IntervalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) };
            var providers = new List<EventPipeProvider> { new("System.Runtime", System.Diagnostics.Tracing.EventLevel.Informational, (long)System.Diagnostics.Tracing.EventKeywords.None, arguments) };
            if (sampleTypes)
                providers.Add(new EventPipeProvider("Microsoft-Windows-DotNETRuntime", System.Diagnostics.Tracing.EventLevel.Verbose, GcKeyword));
            var session = new DiagnosticsClient(processId).StartEventPipeSession(providers, requestRundown: false);
            return new AllocationWatch(session);
        }
        catch (Exception e) when (e is ServerNotAvailableException or UnsupportedCommandException or IOException or TimeoutException)
        {
            Console.WriteLine("allocation not measured: " + e.Message);
            return null;
        }
    }

    /// <summary>A mark: seconds of the machine's clock, the clock the runtime stamps its reports with.</summary>
    public double Now => ToSeconds(DateTime.UtcNow);

    private static double ToSeconds(DateTime time) => time.ToUniversalTime().Ticks / (double)TimeSpan.TicksPerSecond;

    /// <summary>
    /// Bytes allocated between the marks. Waits (at most two seconds) for the report that covers <paramref name="to"/>.
    /// </summary>
    public async Task<double> BytesBetweenAsync(double from, double to)
    {
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < TimeSpan.FromSeconds(2))
        {
            lock (_gate)
            {
                if (_reports.Count > 0 && _reports[^1].End >= to)
                    break;
            }
            await Task.Delay(50);
        }
        double bytes = 0;
        lock (_gate)
        {
            foreach (var (end, seconds, allocated) in _reports)
            {
                var start = end - seconds;
                var overlap = Math.Min(end, to) - Math.Max(start, from);
                if (overlap > 0 && seconds > 0)
                    bytes += allocated * Math.Min(1, overlap / seconds);
            }
        }
        return bytes;
    }

    private void Read()
    {
        using var source = new EventPipeEventSource(_session.EventStream);
        source.Clr.GCAllocationTick += tick =>
        {
            lock (_gate)
                _sampledTypes[tick.TypeName] = _sampledTypes.GetValueOrDefault(tick.TypeName) + tick.AllocationAmount64;
        };
        source.Dynamic.All += data =>
        {
            if (data.EventName != "EventCounters" || data.PayloadValue(0) is not IDictionary<string, object> outer
                || outer.TryGetValue("Payload", out var inner) is false || inner is not IDictionary<string, object> payload
                || !Equals(payload.TryGetValue("Name", out var name) ? name : null, "alloc-rate"))
                return;
            // The report's own time stamp: the stream delivers reports in bursts, later than they were written.
            var end = ToSeconds(data.TimeStamp);
            var seconds = Convert.ToDouble(payload["IntervalSec"], System.Globalization.CultureInfo.InvariantCulture);
            var bytes = Convert.ToDouble(payload["Increment"], System.Globalization.CultureInfo.InvariantCulture);
            lock (_gate)
                _reports.Add((end, seconds, bytes));
        };
        try { source.Process(); }
        catch (Exception) { /* the process ended or the session was stopped */ }
    }

    /// <summary>The sampled types so far, largest share first, and the sampled bytes of all of them.</summary>
    public (IReadOnlyList<(string Type, double Share)> Types, double Sampled) TopTypes(int count)
    {
        lock (_gate)
        {
            var total = _sampledTypes.Values.Sum();
            var top = _sampledTypes.OrderByDescending(t => t.Value).Take(count).Select(t => (t.Key, t.Value / Math.Max(total, 1))).ToList();
            _sampledTypes.Clear();
            return (top, total);
        }
    }

    public void Dispose()
    {
        try { _session.Stop(); }
        catch (Exception) { /* the process is gone */ }
        _reading.Wait(TimeSpan.FromSeconds(5));
        _session.Dispose();
    }
}
