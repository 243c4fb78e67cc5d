using System.Reflection;
using BenchmarkDotNet.Running;
using Scalo.Bench.Common;

namespace Scalo.Bench;

/// <summary>
/// Runs a plain benchmark when the first argument names one, and otherwise hands the arguments to
/// BenchmarkDotNet's switcher (for example <c>--filter *Serialization*</c>).
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var plain = typeof(Program).Assembly.GetTypes()
            .Where(t => !t.IsAbstract && typeof(IPlainBenchmark).IsAssignableFrom(t))
            .Select(t => (IPlainBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();

        if (args.Length > 0 && args[0] == "--list-plain")
        {
            foreach (var b in plain)
                Console.WriteLine($"{b.Name,-28} {b.Description}");
            return 0;
        }

        if (args.Length > 0)
        {
            var chosen = plain.FirstOrDefault(b => string.Equals(b.Name, args[0], StringComparison.OrdinalIgnoreCase));
            if (chosen != null)
                return await chosen.RunAsync(args[1..]);
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
