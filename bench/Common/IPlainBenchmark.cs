namespace Scalo.Bench.Common;

/// <summary>
/// A benchmark that measures whole-system figures (throughput, latency percentiles, memory) that do not fit
/// BenchmarkDotNet's per-method model: load runs against real servers on loopback. Found by reflection and
/// run by name: <c>dotnet run -c Release --project bench -- &lt;Name&gt; [args]</c>. It prints its own figures.
/// </summary>
public interface IPlainBenchmark
{
    /// <summary>The name it is run by on the command line.</summary>
    string Name { get; }

    /// <summary>A line for the list printed by <c>--list-plain</c>.</summary>
    string Description { get; }

    /// <summary>Runs the benchmark and returns the process exit code.</summary>
    Task<int> RunAsync(string[] args);
}
